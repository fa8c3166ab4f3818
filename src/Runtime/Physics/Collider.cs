using System.Numerics;
using Jitter2.Collision.Shapes;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

/// <summary>
/// Base of the collider components: a shape in the physics world, sized by the object's world scale.
/// </summary>
/// <remarks>
/// A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or above it (several
/// colliders under one body make a compound body); without one it is static. A trigger has no contact
/// response and reports enter and exit instead. Changes of shape settings take effect from the next step.
/// </remarks>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;
    private Vector3 _center;

    [NotCopied] internal bool Registered;
    [NotCopied] internal long Sequence;
    [NotCopied] internal BodyLink? Link;
    [NotCopied] internal List<RigidBodyShape>? Shapes;
    [NotCopied] internal ShapeFrame BuiltFrame;
    [NotCopied] internal bool ShapeDirty;
    [NotCopied] internal bool ShapesAttached;

    // Contact and trigger pairs naming this collider, so that dropping its pairs can skip the search when there are none.
    [NotCopied] internal int PairRefs;
    [NotCopied] internal int TriggerPairRefs;

    /// <summary>No contact response; enter and exit are reported to both sides instead.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                MarkShapeDirty();
            }
        }
    }

    /// <summary>Friction coefficient; a touching pair uses the larger of its two values (a compound body uses its first collider's).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _friction = value;
            ApplyMaterial();
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1; combined like <see cref="Friction"/>.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            ApplyMaterial();
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (IsDestroyed || !Registered)
            {
                return null;
            }
            Host.Physics.EnsureSynced();
            return Link?.Owner;
        }
    }

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    /// <summary>Rebuilds the shape at the next step (a size or mesh changed).</summary>
    protected void MarkShapeDirty()
    {
        if (Registered && !IsDestroyed)
        {
            Host.Physics.MarkDirty(this);
        }
    }

    private void ApplyMaterial()
    {
        if (Link is not null)
        {
            PhysicsWorld.ApplyMaterial(Link);
        }
    }

    /// <summary>Shape kind and size for the debug view, in the collider's own scaled space.</summary>
    internal abstract ShapeDescription DescribeShape(Vector3 scale);

    /// <summary>Builds this collider's shapes in <paramref name="frame"/>; an empty list is a collider without shape.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, bool forDynamicBody, List<RigidBodyShape> output);

    /// <summary>True for shapes made of triangles, which only static and kinematic bodies may carry.</summary>
    internal virtual bool IsTriangleSoup => false;
}
