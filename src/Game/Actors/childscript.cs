using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// A moving platform's trigger: the bike's body entering it (by name) makes the player's bike a child of the
/// platform, so it is carried; the body leaving it (by tag) makes the bike a root object again. Both keep the
/// bike's world pose.
/// </summary>
/// <remarks>The bike's "body" object needs both the name and the tag "body"; an object with only the name stays attached.</remarks>
// Content names the component by this lower-case name.
#pragma warning disable CS8981
public sealed class childscript : Component
#pragma warning restore CS8981
{
    public const string BodyName = "body";
    public const string BodyTag = "body";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Name == BodyName)
        {
            Player().Transform.SetParent(Transform, keepWorldPose: true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(BodyTag))
        {
            Player().Transform.SetParent(null, keepWorldPose: true);
        }
    }

    private SceneObject Player()
        => Host.FindWithTag(BikeScene.PlayerTag) ?? throw new InvalidOperationException($"The scene has no active object tagged '{BikeScene.PlayerTag}'.");
}
