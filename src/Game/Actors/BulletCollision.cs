using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>A bullet: the first collision removes it and leaves a hit effect at the struck object's origin.</summary>
public sealed class BulletCollision : Component
{
    public SceneObject hitparticle = null!;

    protected override void OnCollisionBegin(Collision collision)
    {
        Destroy(SceneObject);
        var struck = collision.Transform;
        Instantiate(hitparticle, struck.Position, struck.Rotation);
    }
}
