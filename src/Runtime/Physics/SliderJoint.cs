/*
 * Holds the body to one line of travel with a prismatic constraint, and adds a servo on the same
 * axis to act as the spring. Build fixes the axis and limits into the constraints, so their
 * setters call Rebuild after storing a value. Spring settings are instead read on each ApplyDrive,
 * which is why changing them needs no rebuild. Build also records the rest point and axis in the
 * connected body's frame, and Position measures from these.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Ridgeflip.Runtime.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeflip.Runtime;

/// <summary>
/// Lets the body slide along <see cref="Axis"/> (local) without turning, optionally between limits and
/// with a spring towards a target offset (a suspension).
/// </summary>
public sealed class SliderJoint : Joint
{
    private Vector3 _axis = Vector3.UnitY;
    private bool _useLimits;
    private float _minDistance = -0.5f;
    private float _maxDistance = 0.5f;
    private bool _useSpring;
    private JointSpring _spring = new();

    [NotCopied] private Vector3 _restInConnected;
    [NotCopied] private LinearAxisServo? _servo;
    [NotCopied] private Vector3 _axisInConnected;
    /// <summary>
    /// Last spring values that passed the finite check; KeepSettingsFinite falls back to them.
    /// </summary>
    private (float, float, float) _goodSpring;

    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (Accept(value, GuardedCall.Axis))
            {
                _axis = value;
                Rebuild();
            }
        }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            Rebuild();
        }
    }

    public float MinDistance
    {
        get => _minDistance;
        set
        {
            if (Accept(value, GuardedCall.MinDistance))
            {
                _minDistance = value;
                Rebuild();
            }
        }
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            if (Accept(value, GuardedCall.MaxDistance))
            {
                _maxDistance = value;
                Rebuild();
            }
        }
    }

    public bool UseSpring
    {
        get => _useSpring;
        set => _useSpring = value;
    }

    /// <summary>Force per unit of offset from the target (units along the axis) and damping per unit per second.</summary>
    public JointSpring Spring
    {
        get => _spring;
        set
        {
            // Null stands for a default spring, so _spring is never null here or in ApplyDrive.
            var spring = value ?? new JointSpring();
            if (Accept(spring.NonFinite(), GuardedCall.Spring))
            {
                _spring = spring;
                _goodSpring = spring.Values;
            }
        }
    }

    /// <summary>Offset along the axis from where the joint was made.</summary>
    public float Position
    {
        get
        {
            if (BodyA is null)
            {
                return 0f;
            }
            var qb = JointMath.Orientation(BodyB);
            // Working in the connected body's frame means that moving or turning both bodies
            // together leaves the result unchanged.
            var local = Vector3.Transform(BodyA.Position.ToN() - JointMath.Position(BodyB), Quaternion.Inverse(qb));
            return Vector3.Dot(local - _restInConnected, _axisInConnected);
        }
    }

    /// <summary>
    /// The spring object is kept by reference, so its values can change without passing through the
    /// setter. They are checked again here, and a non-finite set is replaced as a whole by the last
    /// good one.
    /// </summary>
    internal override void KeepSettingsFinite()
    {
        if (StillFinite(_spring.NonFinite(), GuardedCall.SpringInPlace, nameof(Spring)))
        {
            _goodSpring = _spring.Values;
        }
        else
        {
            _spring.Values = _goodSpring;
        }
    }

    internal override void Build(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor, List<Constraint> constraints)
    {
        var axis = JointMath.Normalized(Transform.TransformDirection(_axis));
        // The engine measures the connected body's offset from this one, the opposite sign of Position.
        var limit = _useLimits ? LinearLimit.FromMinMax(-MathF.Max(_minDistance, _maxDistance), -MathF.Min(_minDistance, _maxDistance)) : LinearLimit.Full;
        var joint = new PrismaticJoint(world, a, b, worldAnchor.ToJ(), axis, limit, pinned: true);
        foreach (var c in joint.Constraints)
        {
            constraints.Add(c);
        }
        var connected = JointMath.Connected(world, b);
        _restInConnected = JointMath.PointIn(connected, a.Position.ToN());
        _axisInConnected = JointMath.DirectionIn(connected, axis.ToN());
        // The spring: a servo along the axis on the connected body, from this body's rest point to its centre.
        _servo = world.CreateConstraint<LinearAxisServo>(b, a);
        // Both anchors are this body's current centre, so the servo's offset starts at zero, as
        // Position does.
        _servo.Initialize(axis, a.Position, a.Position);
        constraints.Add(_servo);
    }

    internal override void ApplyDrive(float dt)
    {
        if (_servo is not { IsValid: true } servo)
        {
            return;
        }
        // With no stiffness and no damping the servo stays in place but gets no force. A damper
        // alone, such as Spring 0 and Damper 5, still drives it.
        if (!_useSpring || (_spring.Spring <= 0f && _spring.Damper <= 0f))
        {
            if (servo.MaximumForce != 0f)
            {
                servo.MaximumForce = 0f;
            }
            return;
        }
        // Softness and bias depend on the step length, so they are worked out again on each call.
        var (softness, bias) = JointMath.SoftSpring(_spring.Spring, _spring.Damper, dt);
        // Lifts the zero cap left by the idle branch; softness and bias then shape the force.
        servo.MaximumForce = float.PositiveInfinity;
        servo.Softness = softness;
        servo.Bias = bias;
        if (servo.TargetPosition != _spring.TargetPosition)
        {
            servo.TargetPosition = _spring.TargetPosition;
        }
    }
}
