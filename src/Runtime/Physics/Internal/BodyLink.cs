using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// One Jitter2 body and what it stands for: a rigid body component, or a single collider that has no rigid
/// body above it (a static body placed at the collider's transform).
/// </summary>
internal sealed class BodyLink(JBody body, Rigidbody? owner, Collider? staticCollider, long sequence)
{
    public JBody Body { get; } = body;

    public Rigidbody? Owner { get; } = owner;

    public Collider? StaticCollider { get; } = staticCollider;

    /// <summary>Registration order; events and hashes are ordered by it so runs repeat exactly.</summary>
    public long Sequence { get; } = sequence;

    /// <summary>The transform the body follows; a component never changes objects, so it is kept.</summary>
    public Transform Transform { get; } = owner is not null ? owner.Transform : staticCollider!.Transform;

    public List<Collider> Colliders { get; } = [];

    /// <summary>Every collider sits on the body's own transform, so only that transform needs watching.</summary>
    public bool CollidersOnOwnTransform { get; private set; } = true;

    public void AddCollider(Collider c)
    {
        Colliders.Add(c);
        CollidersOnOwnTransform &= c.Transform == Transform;
    }

    public void RemoveCollider(Collider c)
    {
        Colliders.Remove(c);
        CollidersOnOwnTransform = Colliders.TrueForAll(x => x.Transform == Transform);
    }

    public bool MassDirty { get; set; }

    /// <summary>
    /// The centre of mass in the body's frame (turned, not scaled), where the engine body stands; zero for most
    /// bodies, and then every pose passes between transform and engine untouched.
    /// </summary>
    public Vector3 Offset { get; private set; }

    /// <summary>Takes the owner's centre of mass at the transform's current scale; true when it moved.</summary>
    public bool UpdateOffset()
    {
        var offset = Owner is { CenterOfMass: var c } && c != Vector3.Zero ? c * Transform.LossyScale : Vector3.Zero;
        if (offset == Offset)
        {
            return false;
        }
        Offset = offset;
        return true;
    }

    /// <summary>Where the engine body stands for an object origin at this pose.</summary>
    public Vector3 BodyPosition(Vector3 origin, Quaternion rotation)
        => Offset == Vector3.Zero ? origin : origin + Vector3.Transform(Offset, rotation);

    /// <summary>The object origin of the engine body's current pose.</summary>
    public Vector3 OriginPosition
    {
        get
        {
            var p = Body.Position.ToN();
            return Offset == Vector3.Zero ? p : p - Vector3.Transform(Offset, Body.Orientation.ToN());
        }
    }

    /// <summary>Linear velocity at the start of the current step (for the relative velocity of a collision).</summary>
    public Vector3 StartVelocity { get; set; }

    public int Depth { get; set; }

    /// <summary>Where a body with locked position axes stood before the engine step in progress.</summary>
    public Vector3 HeldPosition { get; set; }

    /// <summary>The position axes held by <see cref="PositionLocks"/> (1 locked, 0 free).</summary>
    public Vector3 LockedAxes { get; set; }

    /// <summary>One plane constraint to the world per locked position axis.</summary>
    public List<Jitter2.Dynamics.Constraints.Constraint>? PositionLocks { get; set; }

    /// <summary>The pose after the last step (or teleport) that left the body sound; a runaway body goes back here.</summary>
    public JVector GoodPosition;

    public JQuaternion GoodOrientation = JQuaternion.Identity;

    /// <summary>Fixed time before which a further reset of this body is not reported again.</summary>
    public double QuietUntil = double.NegativeInfinity;

    /// <summary>Refused transform poses, reported once until a good one arrives.</summary>
    public RefusalLatch Refused;

    public void KeepGoodPose()
    {
        GoodPosition = Body.Position;
        GoodOrientation = Body.Orientation;
    }

    public bool IsStatic => Owner is null;
}

/// <summary>What a Jitter2 shape belongs to; looked up by shape id in filters, contacts and queries.</summary>
internal sealed class ShapeEntry(RigidBodyShape shape, Collider collider, BodyLink link)
{
    public RigidBodyShape Shape { get; } = shape;

    public Collider Collider { get; } = collider;

    public BodyLink Link { get; } = link;
}
