/*
 * Joins two bodies with a ball socket at the anchor and, when limits are on, a cone and a twist
 * limit about one shared axis. Each setter stores its value and calls Rebuild; all but UseLimits
 * first pass it to Accept and drop it when that returns false. Build reads the stored values and
 * appends the constraints it creates to the caller's list.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Ridgeflip.Runtime.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeflip.Runtime;

/// <summary>
/// Holds the anchor in place and lets the body turn freely, or within a cone about <see cref="Axis"/> and a
/// twist range about it when <see cref="UseLimits"/> is set (a limb).
/// </summary>
public sealed class BallSocketJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private float _swingLimit = 45f;
    private float _twistMin = -30f;
    private float _twistMax = 30f;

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

    /// <summary>Largest angle between the two bodies' axes, degrees (0 to 180).</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            if (Accept(value, GuardedCall.SwingLimit))
            {
                // Clamped before it is stored, so 200 reads back as 180 and -10 as 0.
                _swingLimit = Math.Clamp(value, 0f, 180f);
                Rebuild();
            }
        }
    }

    public float TwistMin
    {
        get => _twistMin;
        set
        {
            if (Accept(value, GuardedCall.TwistMin))
            {
                _twistMin = value;
                Rebuild();
            }
        }
    }

    public float TwistMax
    {
        get => _twistMax;
        set
        {
            if (Accept(value, GuardedCall.TwistMax))
            {
                _twistMax = value;
                Rebuild();
            }
        }
    }

    internal override void Build(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor, List<Constraint> constraints)
    {
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(worldAnchor.ToJ());
        constraints.Add(socket);
        if (!_useLimits)
        {
            return;
        }
        // The axis is kept in object space, so it is turned into world space here; both limits
        // take it, with the bodies' pose at this moment as their zero.
        var axis = JointMath.Normalized(Transform.TransformDirection(_axis));
        var cone = world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, _swingLimit));
        constraints.Add(cone);
        var twist = world.CreateConstraint<TwistAngle>(a, b);
        // Sorted here and not in the setters, so either end may be set first: a minimum of 40 with
        // a maximum of 30 allows 30 to 40.
        twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(_twistMin, _twistMax), MathF.Max(_twistMin, _twistMax)));
        constraints.Add(twist);
    }
}
