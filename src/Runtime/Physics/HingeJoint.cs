using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Ridgeflip.Runtime.Physics;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Ridgeflip.Runtime;

/// <summary>Turns about <see cref="Axis"/> (local) through the anchor, optionally within limits and with a spring.</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private JointLimits _limits = new();
    private bool _useSpring;
    private JointSpring _spring = new();

    [NotCopied] private Quaternion _restRelative;
    [NotCopied] private TwistServo? _servo;
    [NotCopied] private float _servoTarget;
    [NotCopied] private Vector3 _axisInConnected;
    private (float, float, float) _goodSpring;
    private (float, float) _goodLimits = (-45f, 45f);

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

    /// <summary>Limits in degrees; assign a new value (or set <see cref="UseLimits"/>) for a change to take effect.</summary>
    public JointLimits Limits
    {
        get => _limits;
        set
        {
            var limits = value ?? new JointLimits();
            if (Accept(limits.NonFinite(), GuardedCall.Limits))
            {
                _limits = limits;
                _goodLimits = limits.Values;
                Rebuild();
            }
        }
    }

    public bool UseSpring
    {
        get => _useSpring;
        set => _useSpring = value;
    }

    /// <summary>Torque per radian away from the target angle (degrees), and damping per radian per second.</summary>
    public JointSpring Spring
    {
        get => _spring;
        set
        {
            var spring = value ?? new JointSpring();
            if (Accept(spring.NonFinite(), GuardedCall.Spring))
            {
                _spring = spring;
                _goodSpring = spring.Values;
            }
        }
    }

    /// <summary>This body's turn about the axis relative to the connected body since the joint was made, degrees.</summary>
    public float Angle
    {
        get
        {
            if (BodyA is null)
            {
                return 0f;
            }
            return JointMath.TwistDegrees(CurrentDelta(), _axisInConnected);
        }
    }

    private Quaternion CurrentDelta()
    {
        var qa = BodyA!.Orientation.ToN();
        var qb = JointMath.Orientation(BodyB);
        var rel = Quaternion.Inverse(qb) * qa;
        return Quaternion.Normalize(rel * Quaternion.Inverse(_restRelative));
    }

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
        // Limits are read only when the joint is made; this runs then too.
        if (StillFinite(_limits.NonFinite(), GuardedCall.LimitsInPlace, nameof(Limits)))
        {
            _goodLimits = _limits.Values;
        }
        else
        {
            _limits.Values = _goodLimits;
        }
    }

    internal override void Build(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor, List<Constraint> constraints)
    {
        var axis = JointMath.Normalized(Transform.TransformDirection(_axis));
        var limit = _useLimits ? AngularLimit.FromDegree(-_limits.Max, -_limits.Min) : AngularLimit.Full;
        var hinge = new JHinge(world, a, b, worldAnchor.ToJ(), axis, limit, Jitter2.Dynamics.Constraints.JointDrive.None);
        foreach (var c in hinge.Constraints)
        {
            constraints.Add(c);
        }
        // The spring: a servo on the hinge axis, idle until a spring is switched on.
        _servo = world.CreateConstraint<TwistServo>(a, b);
        _servo.Initialize(axis);
        _servoTarget = 0f;
        constraints.Add(_servo);
        var connected = JointMath.Connected(world, b);
        _restRelative = Quaternion.Inverse(JointMath.Orientation(connected)) * a.Orientation.ToN();
        _axisInConnected = JointMath.DirectionIn(connected, axis.ToN());
    }

    internal override void ApplyDrive(float dt)
    {
        if (_servo is not { IsValid: true } servo)
        {
            return;
        }
        if (!_useSpring || (_spring.Spring <= 0f && _spring.Damper <= 0f))
        {
            if (servo.MaximumTorque != 0f)
            {
                servo.MaximumTorque = 0f;
            }
            return;
        }
        var (softness, bias) = JointMath.SoftSpring(_spring.Spring, _spring.Damper, dt);
        servo.MaximumTorque = float.PositiveInfinity;
        servo.Softness = softness;
        servo.Bias = bias;
        // The engine counts the turn the other way round; its target must also lie within half a turn.
        float target = -Math.Clamp(_spring.TargetPosition * (MathF.PI / 180f), -MathF.PI, MathF.PI);
        if (target != _servoTarget)
        {
            _servoTarget = target;
            servo.TargetAngle = (JAngle)target;
        }
    }
}
