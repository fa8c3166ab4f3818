using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ridgeflip.Runtime.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeflip.Runtime;

/// <summary>
/// A body moved by the physics world. Its colliders are those on its object and below it, down to the next
/// rigid body.
/// </summary>
/// <remarks>
/// The body's pose follows its transform both ways: physics writes the pose after each step, and moving the
/// transform (or one above it) teleports the body at the next step. A kinematic body is not moved by physics
/// but pushes dynamic bodies; it keeps the velocity it had or was given, and moves with it again once made
/// dynamic. Rotation lock and per-axis constraints act on world axes; the lock adds to the constraints and
/// turning it off leaves them in place. The body turns about its <see cref="CenterOfMass"/> (the object's
/// origin unless set), and position locks hold that point. A value the engine cannot take (not finite; a speed
/// past 1e5 or a position past 1e7 units) is ignored with one error in the log, and the body keeps the state
/// it had.
/// </remarks>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private RigidbodyConstraints _constraints;
    private float _maxAngularVelocity = 50f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _sleepThreshold = DefaultSleepThreshold;
    private float _sleepDelay = DefaultSleepDelay;
    private Vector3 _centerOfMass;

    /// <summary>The engine's own sleep settings, which every body keeps unless told otherwise.</summary>
    public const float DefaultSleepThreshold = 0.1f;

    public const float DefaultSleepDelay = 1f;

    [NotCopied] internal BodyLink? Link;
    [NotCopied] internal Vector3 PendingForce;
    [NotCopied] internal Vector3 PendingTorque;
    [NotCopied] internal Vector3 PendingAcceleration;
    [NotCopied] internal Vector3 PendingAngularAcceleration;
    [NotCopied] internal bool PendingQueued;
    [NotCopied] private RefusalLatch _refused;

    private JBody? Body => Link?.Body;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Mass of '{Name}' must be positive and finite.");
            }
            _mass = value;
            if (Link is not null)
            {
                Link.MassDirty = true;
                PhysicsWorld.ApplyMass(Link);
            }
        }
    }

    /// <summary>Not moved by physics; keeps the velocity it carries for when it becomes dynamic again.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            if (Body is { } b)
            {
                if (value)
                {
                    _velocity = b.Velocity.ToN();
                    _angularVelocity = b.AngularVelocity.ToN();
                }
                _isKinematic = value;
                ApplyMotionType(b);
                MarkDampingStale();
                Host.Physics.MarkFrozenStale();
            }
            else
            {
                _isKinematic = value;
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is { } b)
            {
                b.AffectedByGravity = value;
            }
        }
    }

    /// <summary>A locked body does not rotate at all (added to <see cref="Constraints"/>).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            ApplyAllowedMotion();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            ApplyAllowedMotion();
        }
    }

    /// <summary>Cap on the angular speed, radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            _maxAngularVelocity = MathF.Max(0f, value);
            if (Link is not null)
            {
                Host.Physics.MarkSpinCapStale();
            }
        }
    }

    /// <summary>Linear drag per second: each step scales the velocity by 1 / (1 + drag dt).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (Accept(value, GuardedCall.Drag))
            {
                _drag = MathF.Max(0f, value);
                MarkDampingStale();
            }
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (Accept(value, GuardedCall.AngularDrag))
            {
                _angularDrag = MathF.Max(0f, value);
                MarkDampingStale();
            }
        }
    }

    /// <summary>Velocity of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b && !_isKinematic ? b.Velocity.ToN() : _velocity;
        set
        {
            if (!AcceptSpeed(value, GuardedCall.Velocity))
            {
                return;
            }
            _velocity = Mask(value, linear: true);
            if (Body is { } b && !_isKinematic)
            {
                b.Velocity = value.ToJ();
            }
        }
    }

    /// <summary>Angular velocity, radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b && !_isKinematic ? b.AngularVelocity.ToN() : _angularVelocity;
        set
        {
            if (!AcceptSpeed(value, GuardedCall.AngularVelocity))
            {
                return;
            }
            _angularVelocity = Mask(value, linear: false);
            if (Body is { } b && !_isKinematic)
            {
                b.AngularVelocity = value.ToJ();
            }
        }
    }

    /// <summary>The body's world position; setting it teleports the body and its object.</summary>
    public Vector3 Position
    {
        get => Link is { } l ? l.OriginPosition : Transform.Position;
        set
        {
            if (!PhysicsGuard.IsPosition(value))
            {
                Refuse(GuardedCall.Position, PhysicsGuard.Fault(value));
                return;
            }
            _refused.Clear(GuardedCall.Position);
            Transform.Position = value;
            Host.Physics.EnsureSynced();
        }
    }

    public Quaternion Rotation
    {
        get => Body is { } b ? b.Orientation.ToN() : Transform.Rotation;
        set
        {
            if (!PhysicsGuard.IsRotation(value))
            {
                Refuse(GuardedCall.Rotation, PhysicsGuard.Fault(value));
                return;
            }
            _refused.Clear(GuardedCall.Rotation);
            Transform.Rotation = value;
            Host.Physics.EnsureSynced();
        }
    }

    /// <summary>
    /// The point the body turns about and is weighed at, in the object's local space (scaled with the object);
    /// zero, the default, is the object's origin. <see cref="Position"/> and the transform stay the origin.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!PhysicsGuard.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Centre of mass of '{Name}' must be finite.");
            }
            if (value == _centerOfMass)
            {
                return;
            }
            _centerOfMass = value;
            if (Link is not null)
            {
                Host.Physics.Registry.Reframe(Link);
            }
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is { } b ? b.Position.ToN() : Transform.TransformPoint(_centerOfMass);

    /// <summary>
    /// Below this speed (units a second) and this spin (radians a second) a body counts as still; a body still
    /// for <see cref="SleepDelay"/> seconds, with everything it touches, sleeps until something wakes it.
    /// </summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            CheckSleepSetting(value);
            _sleepThreshold = value;
            if (Body is { } b)
            {
                ApplySleep(b);
            }
        }
    }

    /// <summary>Seconds a body must stay below <see cref="SleepThreshold"/> before it sleeps.</summary>
    public float SleepDelay
    {
        get => _sleepDelay;
        set
        {
            CheckSleepSetting(value);
            _sleepDelay = value;
            if (Body is { } b)
            {
                ApplySleep(b);
            }
        }
    }

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force, GuardedCall.AddForce) || Body is not { } b || _isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                Host.Physics.NotePending(this);
                b.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                Host.Physics.NotePending(this);
                b.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                b.ApplyImpulse(force.ToJ());
                break;
            case ForceMode.VelocityChange:
                b.Velocity = (b.Velocity.ToN() + force).ToJ();
                break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!AcceptAt(force, position) || Body is not { } b || _isKinematic)
        {
            return;
        }
        var arm = position - b.Position.ToN();
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                PendingTorque += Vector3.Cross(arm, force);
                Host.Physics.NotePending(this);
                b.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                PendingTorque += Vector3.Cross(arm, force * _mass);
                Host.Physics.NotePending(this);
                b.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                b.ApplyImpulse(force.ToJ(), position.ToJ());
                break;
            case ForceMode.VelocityChange:
                b.ApplyImpulse((force * _mass).ToJ(), position.ToJ());
                break;
        }
    }

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Accept(force, GuardedCall.AddRelativeForce))
        {
            AddForce(Vector3.Transform(force, Rotation), mode);
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(torque, GuardedCall.AddTorque) || Body is not { } b || _isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                Host.Physics.NotePending(this);
                b.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                Host.Physics.NotePending(this);
                b.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                {
                    var inv = b.Data.InverseInertiaWorld;
                    var t = torque.ToJ();
                    var dw = JVector.Transform(t, inv.ToMatrix());
                    b.AngularVelocity = b.AngularVelocity + dw;
                    b.SetActivationState(true);
                    break;
                }
            case ForceMode.VelocityChange:
                b.AngularVelocity = (b.AngularVelocity.ToN() + torque).ToJ();
                b.SetActivationState(true);
                break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Accept(torque, GuardedCall.AddRelativeTorque))
        {
            AddTorque(Vector3.Transform(torque, Rotation), mode);
        }
    }

    // A refused value is reported once per call until that call gets a good one (RefusalLatch); the body keeps
    // the state it had.
    private bool Accept(Vector3 v, GuardedCall call)
    {
        if (PhysicsGuard.IsFinite(v))
        {
            _refused.Clear(call);
            return true;
        }
        Refuse(call, PhysicsGuard.Fault(v));
        return false;
    }

    private bool Accept(float v, GuardedCall call)
    {
        if (float.IsFinite(v))
        {
            _refused.Clear(call);
            return true;
        }
        Refuse(call, PhysicsGuard.Fault(v));
        return false;
    }

    private bool AcceptSpeed(Vector3 v, GuardedCall call)
    {
        if (PhysicsGuard.IsSpeed(v))
        {
            _refused.Clear(call);
            return true;
        }
        Refuse(call, PhysicsGuard.Fault(v));
        return false;
    }

    private bool AcceptAt(Vector3 force, Vector3 position)
    {
        if (PhysicsGuard.IsFinite(force) && PhysicsGuard.IsFinite(position))
        {
            _refused.Clear(GuardedCall.AddForceAtPosition);
            return true;
        }
        Refuse(GuardedCall.AddForceAtPosition, PhysicsGuard.IsFinite(force) ? $"position {PhysicsGuard.Fault(position)}" : $"force {PhysicsGuard.Fault(force)}");
        return false;
    }

    private void Refuse(GuardedCall call, string fault) => Host.Physics.Refuse(this, ref _refused, call, fault);

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    /// <summary>Remembers the engine's velocities while the body is out of the world.</summary>
    internal void KeepVelocities()
    {
        if (Body is { } b && !_isKinematic)
        {
            _velocity = b.Velocity.ToN();
            _angularVelocity = b.AngularVelocity.ToN();
        }
    }

    /// <summary>Puts the component's settings on a freshly created body.</summary>
    internal void Configure(JBody b)
    {
        b.AffectedByGravity = _useGravity;
        b.AllowedMotion = AllowedMotion();
        ApplySleep(b);
        ApplyMotionType(b);
    }

    private void CheckSleepSetting(float value)
    {
        if (!(value >= 0f && value <= 1e5f))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Sleep settings of '{Name}' must be from 0 to 1e5.");
        }
    }

    private void ApplySleep(JBody b)
    {
        b.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
        b.DeactivationTime = TimeSpan.FromSeconds(_sleepDelay);
    }

    private void MarkDampingStale()
    {
        if (Link is not null)
        {
            Host.Physics.MarkDampingStale();
        }
    }

    internal void ApplyDamping(JBody b, float dt)
    {
        float lin = _drag * dt / (1f + (_drag * dt));
        float ang = _angularDrag * dt / (1f + (_angularDrag * dt));
        b.Damping = (lin, ang);
    }

    private void ApplyMotionType(JBody b)
    {
        if (_isKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            b.Velocity = _velocity.ToJ();
            b.AngularVelocity = _angularVelocity.ToJ();
            b.SetActivationState(true);
        }
    }

    /// <summary>The position axes that are locked, as a mask (1 locked, 0 free) per axis.</summary>
    internal Vector3 FrozenPositionAxes
    {
        get
        {
            var c = Effective;
            return new Vector3(
                (c & RigidbodyConstraints.FreezePositionX) != 0 ? 1f : 0f,
                (c & RigidbodyConstraints.FreezePositionY) != 0 ? 1f : 0f,
                (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 1f : 0f);
        }
    }

    internal bool HasFrozenPosition => (Effective & RigidbodyConstraints.FreezePosition) != 0;

    private void ApplyAllowedMotion()
    {
        if (Link is not null)
        {
            Host.Physics.MarkFrozenStale();
        }
        if (Body is { } b)
        {
            b.AllowedMotion = AllowedMotion();
            if (_isKinematic)
            {
                _velocity = Mask(_velocity, linear: true);
                _angularVelocity = Mask(_angularVelocity, linear: false);
            }
        }
    }

    private RigidbodyConstraints Effective => _constraints | (_freezeRotation ? RigidbodyConstraints.FreezeRotation : 0);

    /// <summary>The rotation locks, for the engine; position locks are constraints of the wrapper's own.</summary>
    /// <remarks>
    /// The engine's own position locks zero a body's inverse mass along the locked axis. A body held in a plane
    /// that way, with its turns out of the plane locked too, then has next to no response along the plane's
    /// normal: a contact whose friction direction lies along it gets an effective mass of rounding noise, and the
    /// reciprocal overflows into infinity times zero (not-a-number) in the solver. Held by a plane constraint to
    /// the world instead, the body keeps its mass in every direction.
    /// </remarks>
    // Flags are tested with masks: HasFlag boxes the value until the method is optimised, and these run every step.
    private MotionAxes AllowedMotion()
    {
        var c = Effective;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }
        return axes;
    }

    private Vector3 Mask(Vector3 v, bool linear)
    {
        var c = Effective;
        var (x, y, z) = linear
            ? (RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ)
            : (RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);
        return new Vector3((c & x) != 0 ? 0f : v.X, (c & y) != 0 ? 0f : v.Y, (c & z) != 0 ? 0f : v.Z);
    }
}
