/*
 * Checks how a trigger platform takes the player along: the player becomes a child of the platform
 * when a part of it enters the trigger box, and a root object again when a part leaves. Each test
 * builds a small scene in an ActorWorld, moves the player between two fixed points and runs a few
 * frames so that physics can report the overlap before the parent is read. The test class joins
 * the shared collection because xUnit does not run tests of one collection in parallel.
 */
using System.Numerics;
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Actors;

[Collection(GameStaticsCollection.Name)]
public class PlatformTriggerTests
{
    /// <summary>
    /// The trigger box is 4 wide, so x = 0 is well inside it and x = 10 well outside, even with the
    /// part's own half width of 0.25.
    /// </summary>
    private static readonly Vector3 Inside = new(0f, 0.5f, 0f);
    private static readonly Vector3 Outside = new(10f, 0.5f, 0f);

    /// <summary>
    /// Entry looks at the part's name and exit at its tag, so the two can disagree. A part named
    /// "body" but untagged attaches the player on entry and leaves it attached on exit, which is
    /// the second row.
    /// </summary>
    [Theory]
    [InlineData("body", "body", true, false)]
    [InlineData("body", "Untagged", true, true)]
    [InlineData("chassis", "body", false, false)]
    [InlineData("chassis", "Untagged", false, false)]
    public void Entry_tests_the_name_body_and_exit_the_tag_body(string partName, string partTag, bool attachedInside, bool attachedAfterLeaving)
    {
        using var w = new ActorWorld();
        var platform = w.Host.CreateObject("platform");
        var volume = platform.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(4f, 2f, 4f);
        platform.AddComponent<childscript>();

        var player = w.Host.CreateObject("player");
        player.Tag = BikeScene.PlayerTag;
        player.Transform.Position = Outside;
        var part = player.CreateChild(partName);
        part.Tag = partTag;
        // A kinematic body is not pulled down by gravity, so the part stays where the test puts
        // the player.
        part.AddComponent<Rigidbody>().IsKinematic = true;
        part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        w.Frames(2);
        Assert.Null(player.Transform.Parent);

        player.Transform.Position = Inside;
        w.Frames(2);
        Assert.Equal(attachedInside, player.Transform.Parent == platform.Transform);
        Assert.Equal(Inside, player.Transform.Position);

        player.Transform.Position = Outside;
        w.Frames(2);
        Assert.Equal(attachedAfterLeaving, player.Transform.Parent == platform.Transform);
        // Measured in world space, so a parent change that kept the local position instead would
        // show up here once the platform is away from the origin.
        Assert.True(Vector3.Distance(Outside, player.Transform.Position) < 1e-5f, "the world position moved on re-parenting");
    }

    [Fact]
    public void Entering_again_while_attached_and_leaving_while_a_root_object_change_nothing()
    {
        using var w = new ActorWorld();
        var platform = w.Host.CreateObject("platform");
        var volume = platform.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(4f, 2f, 4f);
        platform.AddComponent<childscript>();
        var player = w.Host.CreateObject("player");
        player.Tag = BikeScene.PlayerTag;
        player.Transform.Position = Outside;
        // Two parts give two entries and two exits. The second entry finds the player already
        // attached, and the second exit finds it already a root object.
        foreach (var name in new[] { "body", "body" })
        {
            var part = player.CreateChild(name);
            part.Tag = "body";
            part.AddComponent<Rigidbody>().IsKinematic = true;
            part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        }
        w.Frames(1);
        player.Transform.Position = Inside;
        w.Frames(2);
        Assert.Same(platform.Transform, player.Transform.Parent);
        player.Transform.Position = Outside;
        w.Frames(2);
        Assert.Null(player.Transform.Parent);
        Assert.DoesNotContain(w.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
