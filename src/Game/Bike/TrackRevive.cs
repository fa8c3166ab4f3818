using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The test track's revive button: respawns at the last checkpoint and removes the crashed bike, in the
/// order the rewarded-video revive uses, so the revive can be tried and scripted without an advertisement.
/// It shows only while the bike lies crashed.
/// </summary>
public sealed class TrackRevive : Component
{
    private readonly List<Component> _parts = [];

    protected override void OnUpdate()
    {
        bool show = Motorcycle_Controller.crashed;
        SceneObject.GetComponentsInChildren(_parts, includeInactive: true);
        foreach (var part in _parts)
        {
            if (part is UiGraphic or UiButton)
            {
                part.Enabled = show;
            }
        }
    }

    public void Revive()
    {
        Checkpoint.Reset(Host);
        Destroy(Host.FindWithTag(BikeScene.PlayerTag));
    }
}
