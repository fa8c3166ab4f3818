using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>Spawns the bike at the scene object "cube" as soon as the level scene is created.</summary>
public sealed class Instantiate : Component
{
    public SceneObject bike = null!;
    public SceneObject? mobilebuttons;

    protected override void OnCreate()
    {
        var spawn = BikeScene.Require(Host, BikeScene.SpawnPoint);
        Instantiate(bike, spawn.Transform.Position, Quaternion.Identity);
    }
}
