/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter2, with
 * no axis swap or rescaling.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Ridgeflip.Runtime.Physics;

/// <summary>Conversions between the runtime's vector types and Jitter2's; both are plain float triples.</summary>
internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Nothing is normalised here, so the caller should pass a unit quaternion.
    /// </summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>
    /// Takes each component separately: (-1, 2, -3) gives (1, 2, 3).
    /// </summary>
    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
