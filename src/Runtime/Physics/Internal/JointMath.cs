using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeflip.Runtime.Physics;

/// <summary>Relative poses of jointed bodies, for angles and the spring drives.</summary>
internal static class JointMath
{
    /// <summary>A body's orientation; the world (no body) is the identity.</summary>
    public static Quaternion Orientation(JBody? b) => b is null ? Quaternion.Identity : b.Orientation.ToN();

    public static Vector3 Position(JBody? b) => b is null ? Vector3.Zero : b.Position.ToN();

    /// <summary>The connected body a joint was built against, or null for the world's own fixed body.</summary>
    public static JBody? Connected(Jitter2.World world, JBody b) => b == world.NullBody ? null : b;

    /// <summary>A world point in the frame of <paramref name="b"/> (the world frame when null).</summary>
    public static Vector3 PointIn(JBody? b, Vector3 worldPoint)
        => Vector3.Transform(worldPoint - Position(b), Quaternion.Inverse(Orientation(b)));

    /// <summary>A world direction in the frame of <paramref name="b"/> (the world frame when null), unit length.</summary>
    public static Vector3 DirectionIn(JBody? b, Vector3 worldDirection)
        => Vector3.Normalize(Vector3.Transform(worldDirection, Quaternion.Inverse(Orientation(b))));

    /// <summary>Signed rotation of <paramref name="delta"/> about the unit <paramref name="axis"/>, in degrees (-180, 180].</summary>
    public static float TwistDegrees(Quaternion delta, Vector3 axis)
    {
        float proj = Vector3.Dot(new Vector3(delta.X, delta.Y, delta.Z), axis);
        float angle = 2f * MathF.Atan2(proj, delta.W);
        if (angle > MathF.PI)
        {
            angle -= 2f * MathF.PI;
        }
        else if (angle <= -MathF.PI)
        {
            angle += 2f * MathF.PI;
        }
        return angle * (180f / MathF.PI);
    }

    public static Vector3 PointVelocity(JBody? b, Vector3 point)
    {
        if (b is null)
        {
            return Vector3.Zero;
        }
        var v = b.Velocity.ToN();
        var w = b.AngularVelocity.ToN();
        return v + Vector3.Cross(w, point - b.Position.ToN());
    }

    public static void AddTorque(JBody? b, Vector3 torque)
    {
        if (b is not null && b.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            b.Torque += torque.ToJ();
            b.SetActivationState(true);
        }
    }

    public static void AddForceAt(JBody? b, Vector3 force, Vector3 point)
    {
        if (b is not null && b.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            var f = force.ToJ();
            var p = point.ToJ();
            b.AddForce(f, p);
        }
    }

    /// <summary>How readily a body turns about a unit world axis: the axis through its inverse world inertia.</summary>
    public static float InverseInertiaAbout(JBody? b, Vector3 axis)
    {
        if (b is null || b.MotionType != Jitter2.Dynamics.MotionType.Dynamic)
        {
            return 0f;
        }
        var a = axis.ToJ();
        return JVector.Dot(a, JVector.Transform(a, b.Data.InverseInertiaWorld.ToMatrix()));
    }

    /// <summary>How readily a body's point moves along a unit world direction when pushed there.</summary>
    public static float InverseMassAlong(JBody? b, Vector3 direction, Vector3 point)
    {
        if (b is null || b.MotionType != Jitter2.Dynamics.MotionType.Dynamic)
        {
            return 0f;
        }
        var m = b.Data.InverseMassVector.ToN();
        float linear = Vector3.Dot(m, direction * direction);
        var arm = Vector3.Cross(point - b.Position.ToN(), direction);
        return linear + InverseInertiaAbout(b, arm);
    }

    /// <summary>
    /// A spring and damper as set, except where the bodies are too light for them at this step length: pushed
    /// harder than the step can follow, an explicit spring overshoots further each step and a damper reverses
    /// the motion it should slow, so both are held at the most the bodies can take in one step.
    /// </summary>
    /// <remarks>
    /// The error is the target minus the current position (units or radians), the rate the relative speed along
    /// the axis, and the inverse mass that of the relative motion along the axis (inverse inertia for turns).
    /// </remarks>
    public static float SpringForce(float spring, float damper, float error, float rate, float dt, float inverseMass)
    {
        if (inverseMass > 0f && dt > 0f)
        {
            spring = MathF.Min(spring, MaxSpringStep / (dt * dt * inverseMass));
            damper = MathF.Min(damper, MaxDamperStep / (dt * inverseMass));
        }
        return (spring * error) - (damper * rate);
    }

    // Stable limits of a spring and of a damper integrated one step at a time, with a margin.
    private const float MaxSpringStep = 2f;
    private const float MaxDamperStep = 1f;

    public static JVector Normalized(Vector3 v)
        => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v).ToJ() : JVector.UnitX;
}
