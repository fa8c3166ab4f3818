using System.Globalization;
using System.Numerics;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// What counts as a number the engine can go on from, and how a refused one is shown in the log.
/// </summary>
/// <remarks>
/// Past these bounds the engine's own arithmetic overflows or turns to NaN within a step or two (squared
/// lengths in its support maps and solver); no scene comes near them.
/// </remarks>
internal static class PhysicsGuard
{
    /// <summary>1e5 units (or radians) per second, squared.</summary>
    public const float MaxSpeedSquared = 1e10f;

    /// <summary>1e7 units from the origin, squared.</summary>
    public const float MaxDistanceSquared = 1e14f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsPosition(Vector3 v) => v.LengthSquared() <= MaxDistanceSquared;

    public static bool IsSpeed(Vector3 v) => v.LengthSquared() <= MaxSpeedSquared;

    /// <summary>Normalises to a finite unit quaternion (a zero or overflowing one does not).</summary>
    public static bool IsRotation(Quaternion q)
    {
        float l = q.LengthSquared();
        return l > 0f && float.IsFinite(l);
    }

    /// <summary>Why a vector was refused: not finite, or finite but beyond what the engine can take.</summary>
    public static string Fault(Vector3 v) => $"{(IsFinite(v) ? "out of range" : "not a finite value")} {Format(v)}";

    public static string Fault(float v) => $"not a finite value ({Format(v)})";

    public static string Fault(Quaternion q) => $"{(IsRotation(q) ? "out of range" : "not a rotation")} {Format(q)}";

    public static string Format(float v) => v.ToString("G6", CultureInfo.InvariantCulture);

    public static string Format(Vector3 v) => $"({Format(v.X)}, {Format(v.Y)}, {Format(v.Z)})";

    public static string Format(Quaternion q) => $"({Format(q.X)}, {Format(q.Y)}, {Format(q.Z)}, {Format(q.W)})";
}

/// <summary>The calls whose values are checked before they reach the engine; each is one bit of a <see cref="RefusalLatch"/>.</summary>
internal enum GuardedCall
{
    Velocity,
    AngularVelocity,
    Position,
    Rotation,
    AddForce,
    AddForceAtPosition,
    AddRelativeForce,
    AddTorque,
    AddRelativeTorque,
    Drag,
    AngularDrag,
    Anchor,
    Axis,
    TargetPosition,
    Spring,
    Limits,
    LinearDrive,
    LinearLimit,
    MinDistance,
    MaxDistance,
    SwingLimit,
    TwistMin,
    TwistMax,
    Pose,
    Gravity,

    // Settings objects found changed in place at a step; apart from their setters, so that refusing the one
    // does not clear the other's mark.
    SpringInPlace,
    LimitsInPlace,
    LinearDriveInPlace,
}

/// <summary>
/// Which calls of one object have had a value refused since they last got a good one.
/// </summary>
/// <remarks>
/// A script that writes NaN every frame gets one error for it, not one a frame: a call is reported when it
/// is first refused, and again only after a good value has been accepted in between.
/// </remarks>
internal struct RefusalLatch
{
    private uint _marks;

    /// <summary>Marks the call refused; true when it was not marked already (so the refusal is to be reported).</summary>
    public bool Mark(GuardedCall call)
    {
        uint bit = 1u << (int)call;
        bool first = (_marks & bit) == 0;
        _marks |= bit;
        return first;
    }

    public void Clear(GuardedCall call)
    {
        if (_marks != 0)
        {
            _marks &= ~(1u << (int)call);
        }
    }
}
