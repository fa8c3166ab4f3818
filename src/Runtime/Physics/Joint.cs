using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Ridgeflip.Runtime.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeflip.Runtime;

/// <summary>
/// Base of the joints: ties the rigid body on this object to <see cref="ConnectedBody"/> (or to the world
/// when that is null) at <see cref="Anchor"/>, given in this object's local space.
/// </summary>
/// <remarks>
/// The joint is made when both bodies are in the world, from their poses at that moment; limits and targets
/// count from that pose. The two bodies do not collide with each other unless <see cref="EnableCollision"/>
/// is set. A destroyed joint frees its bodies when the destruction takes effect (the end of the frame).
/// </remarks>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private bool _enableCollision;

    [NotCopied] internal bool Dirty;
    [NotCopied] private List<Constraint>? _constraints;
    [NotCopied] private BodyLink? _linkA;
    [NotCopied] private BodyLink? _linkB;
    [NotCopied] private bool _pairAdded;
    [NotCopied] private RefusalLatch _refused;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Rebuild();
        }
    }

    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (Accept(value, GuardedCall.Anchor))
            {
                _anchor = value;
                Rebuild();
            }
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>True while the joint holds its bodies in the world.</summary>
    public bool IsBuilt => _constraints is not null;

    /// <summary>This object's body, or null.</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>();

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    /// <summary>Makes the joint again from the current poses at the next step.</summary>
    protected void Rebuild()
    {
        if (Created && !IsDestroyed)
        {
            Host.Physics.MarkJointDirty(this);
        }
    }

    internal bool UsesLink(BodyLink link) => _linkA == link || _linkB == link;

    /// <summary>Adds the body this joint ties <paramref name="link"/> to, when it holds one and it is not listed yet.</summary>
    internal void AddPartner(BodyLink link, List<BodyLink> group)
    {
        if (_constraints is null)
        {
            return;
        }
        var other = link == _linkA ? _linkB : link == _linkB ? _linkA : null;
        if (other is not null && !group.Contains(other))
        {
            group.Add(other);
        }
    }

    /// <summary>
    /// Settings objects can be changed in place, past the joint's setters; before each step a joint puts any
    /// non-finite value there back to the last finite one it saw, and reports it like a refused setter.
    /// </summary>
    internal virtual void KeepSettingsFinite()
    {
    }

    /// <summary>True when the value may be kept; otherwise the refusal is reported (once until a good value comes).</summary>
    private protected bool Accept(Vector3 value, GuardedCall call)
    {
        if (PhysicsGuard.IsFinite(value))
        {
            _refused.Clear(call);
            return true;
        }
        Refuse(call, PhysicsGuard.Fault(value));
        return false;
    }

    private protected bool Accept(float value, GuardedCall call)
    {
        if (float.IsFinite(value))
        {
            _refused.Clear(call);
            return true;
        }
        Refuse(call, PhysicsGuard.Fault(value));
        return false;
    }

    /// <summary>For a settings object given to a setter: <paramref name="bad"/> is its first non-finite member, or null.</summary>
    private protected bool Accept((string Member, float Value)? bad, GuardedCall call)
    {
        if (bad is not { } b)
        {
            _refused.Clear(call);
            return true;
        }
        Refuse(call, $"{b.Member} {PhysicsGuard.Fault(b.Value)}");
        return false;
    }

    /// <summary>
    /// For a settings object read at a step: true when its values are all finite (to be kept as the last good
    /// ones); otherwise the caller puts the last good ones back, and this reports it once.
    /// </summary>
    private protected bool StillFinite((string Member, float Value)? bad, GuardedCall call, string property)
    {
        if (bad is not { } b)
        {
            _refused.Clear(call);
            return true;
        }
        Host.Physics.Refuse(this, ref _refused, call, PhysicsGuard.Fault(b.Value), $"{property}.{b.Member}", "put back to its last finite value");
        return false;
    }

    private void Refuse(GuardedCall call, string fault) => Host.Physics.Refuse(this, ref _refused, call, fault);

    internal bool Touches(Rigidbody rb) => rb == _connectedBody || rb.SceneObject == SceneObject;

    internal void TryBuild(PhysicsWorld world)
    {
        var own = Body?.Link;
        if (own is null || IsDestroyed)
        {
            return;
        }
        BodyLink? other = null;
        if (_connectedBody.Exists())
        {
            other = _connectedBody.Link;
            if (other is null)
            {
                return;
            }
        }
        else if (_connectedBody is not null)
        {
            return;
        }
        KeepSettingsFinite();
        var engine = world.Engine;
        var b2 = other?.Body ?? engine.NullBody;
        var anchor = Transform.TransformPoint(_anchor);
        _constraints = [];
        Build(engine, own.Body, b2, anchor, _constraints);
        _linkA = own;
        _linkB = other;
        if (other is not null && !_enableCollision)
        {
            world.AddJointPair(own, other);
            _pairAdded = true;
        }
        own.Body.SetActivationState(true);
        other?.Body.SetActivationState(true);
    }

    internal void Teardown(PhysicsWorld world)
    {
        if (_constraints is null)
        {
            return;
        }
        var engine = world.Engine;
        foreach (var c in _constraints)
        {
            if (c.IsValid)
            {
                engine.Remove(c);
            }
        }
        _constraints = null;
        if (_pairAdded && _linkA is not null && _linkB is not null)
        {
            world.RemoveJointPair(_linkA, _linkB);
        }
        _pairAdded = false;
        _linkA = null;
        _linkB = null;
    }

    /// <summary>Creates the engine constraints between <paramref name="a"/> and <paramref name="b"/>.</summary>
    internal abstract void Build(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor, List<Constraint> constraints);

    /// <summary>Springs and drives, applied as forces before each substep.</summary>
    internal virtual void ApplyDrive(float dt)
    {
    }

    private protected JBody? BodyA => _linkA?.Body;

    internal BodyLink? LinkA => _linkA;

    internal BodyLink? LinkB => _linkB;

    private protected JBody? BodyB => _linkB?.Body;
}
