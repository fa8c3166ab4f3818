using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>The layer the gun's bullets fly on, and its place in the collision matrix.</summary>
public static class ActorLayers
{
    public const string BulletLayer = "Bullet";
    public const string BulletTag = "Bullet";

    /// <summary>The layer number content puts bullets on.</summary>
    public const int BulletLayerNumber = 10;

    /// <summary>
    /// Names the bullet layer unless the project already named it, and keeps bullets off the bike, the rider and
    /// each other: a shot that touched the rider would count as a crash, and a stream of bullets would stop itself.
    /// </summary>
    public static int EnsureBulletLayer(PhysicsWorld physics)
    {
        int bullet = EnsureRiderProofLayer(physics, BulletLayer, BulletLayerNumber);
        physics.IgnoreLayerCollision(bullet, bullet);
        return bullet;
    }

    public const string DebrisLayer = "Debris";

    /// <summary>The layer number content puts loose debris (a smashed crate's shards) on.</summary>
    public const int DebrisLayerNumber = 11;

    /// <summary>
    /// Names the debris layer unless the project already named it, and keeps debris off the bike and the rider: a
    /// shard under a wheel would throw the bike, and one touching the rider would count as a crash.
    /// </summary>
    public static int EnsureDebrisLayer(PhysicsWorld physics) => EnsureRiderProofLayer(physics, DebrisLayer, DebrisLayerNumber);

    // Names the layer at its number unless the project already named it, and keeps it off the bike and the rider.
    private static int EnsureRiderProofLayer(PhysicsWorld physics, string name, int number)
    {
        ArgumentNullException.ThrowIfNull(physics);
        BikeScene.EnsureLayers(physics);
        var layers = physics.Layers;
        if (layers.NameToLayer(name) < 0 && layers.LayerToName(number).Length == 0)
        {
            layers.SetName(number, name);
        }
        int layer = layers.Require(name);
        physics.IgnoreLayerCollision(layer, layers.Require(BikeScene.MotorcycleLayer));
        physics.IgnoreLayerCollision(layer, layers.Require(BikeScene.RagdollLayer));
        return layer;
    }

    /// <summary>Puts an object and everything below it on a layer.</summary>
    public static void SetLayerRecursively(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children)
        {
            SetLayerRecursively(child.SceneObject, layer);
        }
    }
}
