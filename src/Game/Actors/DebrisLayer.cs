using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// Placed in a scene with breakables the bike rides through: sets up the debris layer as the scene loads, before any
/// shard can fly, so that the pieces of a smashed crate fall to the ground without upsetting the ride.
/// </summary>
public sealed class DebrisLayer : Component
{
    protected override void OnCreate() => ActorLayers.EnsureDebrisLayer(Host.Physics);
}
