using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The test track's revive button: respawns at the last checkpoint and removes the crashed bike, in the
/// order the rewarded-video revive uses, so the revive can be tried and scripted without an advertisement.
/// </summary>
public sealed class TrackRevive : Component
{
    public void Revive()
    {
        Checkpoint.Reset();
        Destroy(Host.FindWithTag(BikeScene.PlayerTag));
    }
}
