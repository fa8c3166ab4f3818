using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    /// <summary>The tag of the collider's object.</summary>
    public string Tag => Collider.Tag;
}
