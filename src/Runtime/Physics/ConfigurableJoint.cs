using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Ridgeflip.Runtime.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeflip.Runtime;

/// <summary>
/// A joint whose linear and angular axes (this object's local x, y, z when it is made) are each locked,
/// limited or free, with a linear drive that pulls this body towards <see cref="TargetPosition"/>.
/// </summary>
/// <remarks>
/// The target is this body's offset from its rest position (where it was when the joint was made), in the
/// connected body's axes (world axes without one); the drive is a spring with damping, capped at its maximum
/// force, acting on the free and limited axes. Limited linear axes hold within <see cref="LinearLimit"/> of
/// the rest position when one axis or all three are limited; other combinations of limited axes act as free.
/// An angular axis that is limited acts as free.
/// </remarks>
public sealed class ConfigurableJoint : Joint
{
    private JointMotion _xMotion = JointMotion.Free;
    private JointMotion _yMotion = JointMotion.Free;
    private JointMotion _zMotion = JointMotion.Free;
    private JointMotion _angularXMotion = JointMotion.Free;
    private JointMotion _angularYMotion = JointMotion.Free;
    private JointMotion _angularZMotion = JointMotion.Free;
    private float _linearLimit = 1f;
    private Vector3 _targetPosition;
    private JointDrive _linearDrive = new();

    [NotCopied] private LinearServo? _servo;
    private (float, float, float) _goodDrive = (0f, 0f, float.MaxValue);

    public JointMotion XMotion { get => _xMotion; set { _xMotion = value; Rebuild(); } }

    public JointMotion YMotion { get => _yMotion; set { _yMotion = value; Rebuild(); } }

    public JointMotion ZMotion { get => _zMotion; set { _zMotion = value; Rebuild(); } }

    public JointMotion AngularXMotion { get => _angularXMotion; set { _angularXMotion = value; Rebuild(); } }

    public JointMotion AngularYMotion { get => _angularYMotion; set { _angularYMotion = value; Rebuild(); } }

    public JointMotion AngularZMotion { get => _angularZMotion; set { _angularZMotion = value; Rebuild(); } }

    public float LinearLimit
    {
        get => _linearLimit;
        set
        {
            if (Accept(value, GuardedCall.LinearLimit))
            {
                _linearLimit = MathF.Max(0f, value);
                Rebuild();
            }
        }
    }

    /// <summary>Where the drive pulls this body: an offset from its rest position in the connected body's axes.</summary>
    public Vector3 TargetPosition
    {
        get => _targetPosition;
        set
        {
            if (Accept(value, GuardedCall.TargetPosition))
            {
                _targetPosition = value;
            }
        }
    }

    public JointDrive LinearDrive
    {
        get => _linearDrive;
        set
        {
            var drive = value ?? new JointDrive();
            if (Accept(drive.NonFinite(), GuardedCall.LinearDrive))
            {
                _linearDrive = drive;
                _goodDrive = drive.Values;
            }
        }
    }

    internal override void KeepSettingsFinite()
    {
        if (StillFinite(_linearDrive.NonFinite(), GuardedCall.LinearDriveInPlace, nameof(LinearDrive)))
        {
            _goodDrive = _linearDrive.Values;
        }
        else
        {
            _linearDrive.Values = _goodDrive;
        }
    }

    internal override void Build(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor, List<Constraint> constraints)
    {
        var axes = new[] { Transform.Right, Transform.Up, Transform.Forward };
        var linear = new[] { _xMotion, _yMotion, _zMotion };
        var angular = new[] { _angularXMotion, _angularYMotion, _angularZMotion };
        var anchor = worldAnchor.ToJ();
        int locked = linear.Count(m => m == JointMotion.Locked);
        int limited = linear.Count(m => m == JointMotion.Limited);
        if (locked == 3)
        {
            var s = world.CreateConstraint<BallSocket>(a, b);
            s.Initialize(anchor);
            constraints.Add(s);
        }
        else if (locked == 2)
        {
            int free = Array.FindIndex(linear, m => m != JointMotion.Locked);
            var line = world.CreateConstraint<PointOnLine>(a, b);
            var limit = linear[free] == JointMotion.Limited
                ? Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-_linearLimit, _linearLimit)
                : Jitter2.Dynamics.Constraints.LinearLimit.Full;
            line.Initialize(JointMath.Normalized(axes[free]), anchor, anchor, limit);
            constraints.Add(line);
        }
        else if (locked == 1)
        {
            int normal = Array.IndexOf(linear, JointMotion.Locked);
            var plane = world.CreateConstraint<PointOnPlane>(a, b);
            plane.Initialize(JointMath.Normalized(axes[normal]), anchor, anchor);
            constraints.Add(plane);
        }
        else if (limited == 3)
        {
            var d = world.CreateConstraint<DistanceLimit>(a, b);
            d.Initialize(anchor, anchor, Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(0f, _linearLimit));
            constraints.Add(d);
        }

        int angularLocked = angular.Count(m => m == JointMotion.Locked);
        if (angularLocked == 3)
        {
            var f = world.CreateConstraint<FixedAngle>(a, b);
            f.Initialize();
            constraints.Add(f);
        }
        else if (angularLocked == 2)
        {
            int free = Array.FindIndex(angular, m => m != JointMotion.Locked);
            var h = world.CreateConstraint<HingeAngle>(a, b);
            h.Initialize(JointMath.Normalized(axes[free]), AngularLimit.Full);
            constraints.Add(h);
        }

        // The drive: a servo that pulls this body's centre towards its rest point on the connected body, moved by
        // the target in the connected body's axes.
        _servo = world.CreateConstraint<LinearServo>(b, a);
        _servo.Initialize(a.Position);
        constraints.Add(_servo);
    }

    internal override void ApplyDrive(float dt)
    {
        if (_servo is not { IsValid: true } servo)
        {
            return;
        }
        if (_linearDrive.Spring <= 0f && _linearDrive.Damper <= 0f)
        {
            if (servo.MaximumForce != 0f)
            {
                servo.MaximumForce = 0f;
            }
            return;
        }
        var (softness, bias) = JointMath.SoftSpring(_linearDrive.Spring, _linearDrive.Damper, dt);
        servo.MaximumForce = _linearDrive.MaximumForce;
        servo.Softness = softness;
        servo.Bias = bias;
        var target = _targetPosition.ToJ();
        if (servo.TargetPosition != target)
        {
            servo.TargetPosition = target;
        }
    }
}
