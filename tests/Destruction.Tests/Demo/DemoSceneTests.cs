/*
 * Loads the real demo scene through a GameSession and checks that its layout and its two
 * destruction buttons work together. One test inspects the breakables before anything moves,
 * adding up their worst-case shard counts and checking their components. The others let the scene
 * run, press a button by its caption, run on, and then count what is left.
 */
using Ridgeflip.Session;
using Ridgeflip.Runtime;

namespace Destruction.Standard.Tests.Demo;

/// <summary>The shipped demonstration scene, loaded in process from the content next to the tests.</summary>
public sealed class DemoSceneTests
{
    /// <summary>
    /// A content error fails the test here, before the scene is loaded. The caller owns the
    /// returned session and must dispose it.
    /// </summary>
    private static GameSession Load(int seed = 4)
    {
        var session = GameSession.Create(new HostOptions { Seed = seed }, Path.Combine(AppContext.BaseDirectory, "content"), null);
        Assert.Empty(session.Content.Errors);
        session.Host.Scenes.LoadNow(DestructionModule.DemoScene);
        return session;
    }

    [Fact]
    public void EveryBreakableCanBreakAtOnceWithinThePool()
    {
        using var session = Load();
        var host = session.Host;
        var fractures = host.FindObjectsOfType<BoxFracture>();
        Assert.NotEmpty(fractures);
        // A fracture makes at most shards.max - 1 pieces; all of them together must leave the reserve slot.
        Assert.InRange(fractures.Sum(f => f.shards.max - 1), 1, 799);
        Assert.All(fractures, f =>
        {
            Assert.NotNull(f.GetComponent<Trigger>());
            Assert.NotNull(f.GetComponent<Rigidbody>());
            Assert.NotNull(f.GetComponent<BoxCollider>());
        });
        // Height -7 separates the foundations from the rest, so the scene needs breakables on both
        // sides for the two buttons to differ.
        Assert.Contains(fractures, f => f.Transform.LocalPosition.Y < -7f);
        Assert.Contains(fractures, f => f.Transform.LocalPosition.Y > -7f);
    }

    [Fact]
    public void FlattenLeavesShardsInTheColoursOfWhatTheyBrokeFrom()
    {
        using var session = Load();
        var host = session.Host;
        // Colours are collected before the press because the breakables no longer exist
        // afterwards.
        var colours = host.FindObjectsOfType<BoxFracture>().Select(f => f.GetComponent<MeshRenderer>()!.Color).ToHashSet();
        host.Run(40);
        host.Gui.Press("Flatten");
        host.Run(60);

        Assert.Equal(0, DestructionModule.LiveBreakables(host));
        var shards = host.AllObjects().Where(o => o.Name == "Split shard").ToList();
        Assert.Equal(ShardPool.ShardsUsed(host), shards.Count);
        Assert.All(shards, s => Assert.Contains(s.GetComponent<MeshRenderer>()!.Color, colours));
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void DestroyFoundationsBreaksEveryFoundation()
    {
        using var session = Load();
        var host = session.Host;
        // ToList fixes the selection now. A lazy query would be evaluated after the break, against
        // objects that are already gone.
        var foundations = host.FindObjectsOfType<BoxFracture>().Where(f => f.Transform.LocalPosition.Y < -7f).ToList();
        int before = DestructionModule.LiveBreakables(host);
        host.Run(40);
        host.Gui.Press("Destroy Foundations");
        host.Run(60);

        Assert.All(foundations, f => Assert.False(f.SceneObject.Exists()));
        // Only a range can be required: the upper bound counts the foundations as gone, other
        // pieces may break as well, and at least one must survive.
        Assert.InRange(DestructionModule.LiveBreakables(host), 1, before - foundations.Count);
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
