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

    /// <summary>
    /// A spring (force per unit of error) and damper (force per unit of speed) as the engine's soft constraint for a
    /// step of <paramref name="dt"/>: its compliance and the share of the error it corrects per step.
    /// </summary>
    /// <remarks>
    /// Solved inside the engine's iterations, together with the joints and contacts around it, and for the end of
    /// the step rather than its start: a stiff spring on a light body then slows down instead of overshooting
    /// further each step, and it feels the mass of whatever hangs on that body through other joints.
    /// </remarks>
    public static (float Softness, float Bias) SoftSpring(float spring, float damper, float dt)
    {
        float d = (dt * spring) + damper;
        return d > 0f ? (1f / d, dt * spring / d) : (0f, 0f);
    }

    public static JVector Normalized(Vector3 v)
        => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v).ToJ() : JVector.UnitX;
}
