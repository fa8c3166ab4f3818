using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>One point of a contact: where, the normal pointing towards the receiving collider, and the depth.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>A collision that began in the last physics step, as seen by one of its two colliders.</summary>
/// <remarks>Made for each side when it is delivered and never reused, so a receiver may keep it.</remarks>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider thisCollider, Collider other, Vector3 impulse, float stepTime, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Impulse = impulse;
        ImpactForce = stepTime > 0f ? impulse / stepTime : Vector3.Zero;
        RelativeVelocity = relativeVelocity;
        _contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other side's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other body's transform, or the other collider's when it has no body.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;

    /// <summary>Total impulse the receiving side got from this pair during the step.</summary>
    public Vector3 Impulse { get; }

    /// <summary>The summed impact force: <see cref="Impulse"/> divided by the step time.</summary>
    public Vector3 ImpactForce { get; }

    /// <summary>Velocity of the other side relative to this one at the first contact, before the step.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];
}
