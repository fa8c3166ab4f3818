/*
 * Appends line segments for one collider at a time to a list the caller owns, as pairs of
 * world-space points. Append picks the outline by shape kind and hands boxes and rings to two
 * helpers, which rotate local offsets and add the centre. Nothing is cleared or kept between
 * calls, so one list can gather many colliders, and its point count stays even.
 */
using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// Turns the physics debug view of colliders into world-space line segments the window can draw.
/// </summary>
/// <remarks>Round shapes are drawn as rings: cheap, and enough to see where a collider sits and how big it is.</remarks>
public static class ColliderWireframe
{
    /// <summary>
    /// Each ring adds 32 points, so a sphere's three rings add 96.
    /// </summary>
    private const int RingSegments = 16;

    /// <summary>Appends the segments of one collider to <paramref name="lines"/>, two points per segment.</summary>
    public static void Append(in ColliderDebugShape shape, List<Vector3> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var half = shape.Size * 0.5f;
        switch (shape.Kind)
        {
            case ColliderShapeKind.Box:
                AppendBox(shape.Position, shape.Rotation, half, lines);
                break;
            case ColliderShapeKind.Sphere:
                AppendRing(shape.Position, shape.Rotation, Vector3.UnitX, Vector3.UnitY, half.X, lines);
                AppendRing(shape.Position, shape.Rotation, Vector3.UnitX, Vector3.UnitZ, half.X, lines);
                AppendRing(shape.Position, shape.Rotation, Vector3.UnitY, Vector3.UnitZ, half.X, lines);
                break;
            case ColliderShapeKind.Capsule or ColliderShapeKind.Cylinder:
                {
                    // Size is diameter by height by diameter along the local y axis.
                    float r = half.X;
                    // Half the distance between the two end rings. For size (1, 3, 1), r is 0.5: a
                    // capsule gets 1.5 - 0.5 = 1, where its round ends begin, and a cylinder the
                    // full 1.5. A capsule shorter than its diameter is held at 0, so both rings
                    // coincide.
                    float h = shape.Kind == ColliderShapeKind.Capsule ? MathF.Max(0f, half.Y - r) : half.Y;
                    var up = Vector3.Transform(Vector3.UnitY, shape.Rotation);
                    AppendRing(shape.Position + up * h, shape.Rotation, Vector3.UnitX, Vector3.UnitZ, r, lines);
                    AppendRing(shape.Position - up * h, shape.Rotation, Vector3.UnitX, Vector3.UnitZ, r, lines);
                    foreach (var side in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ])
                    {
                        var offset = Vector3.Transform(side * r, shape.Rotation);
                        lines.Add(shape.Position + offset + up * h);
                        lines.Add(shape.Position + offset - up * h);
                    }
                    if (shape.Kind == ColliderShapeKind.Capsule)
                    {
                        AppendRing(shape.Position, shape.Rotation, Vector3.UnitX, Vector3.UnitY, r + h, lines);
                    }
                    break;
                }
            default:
                if (shape.Triangles is { } tris)
                {
                    // Points are used as they are, without position or rotation, so they must
                    // already be in world space. One or two left-over points are skipped, and an
                    // empty list draws nothing; only a null one falls back to the box.
                    for (int i = 0; i + 2 < tris.Count; i += 3)
                    {
                        lines.Add(tris[i]);
                        lines.Add(tris[i + 1]);
                        lines.Add(tris[i + 1]);
                        lines.Add(tris[i + 2]);
                        lines.Add(tris[i + 2]);
                        lines.Add(tris[i]);
                    }
                }
                else
                {
                    AppendBox(shape.Position, shape.Rotation, half, lines);
                }
                break;
        }
    }

    private static void AppendBox(Vector3 center, Quaternion rotation, Vector3 half, List<Vector3> lines)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of the index choose the sign of x, y and z: corner 5 (binary 101) is
            // (+X, -Y, +Z).
            var local = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }
        // Corners differ in one bit along each edge.
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                // Taking an edge only from the end whose bit is clear gives each of the 12 edges
                // once: corner 0 starts three, corner 7 none.
                if ((i & bit) == 0)
                {
                    lines.Add(c[i]);
                    lines.Add(c[i | bit]);
                }
            }
        }
    }

    private static void AppendRing(Vector3 center, Quaternion rotation, Vector3 axisA, Vector3 axisB, float radius, List<Vector3> lines)
    {
        var a = Vector3.Transform(axisA, rotation) * radius;
        var b = Vector3.Transform(axisB, rotation) * radius;
        var prev = center + a;
        // Runs to RingSegments inclusive, so the last point is a full turn round and closes the
        // ring at its start, within rounding.
        for (int i = 1; i <= RingSegments; i++)
        {
            float t = i * MathF.Tau / RingSegments;
            var p = center + a * MathF.Cos(t) + b * MathF.Sin(t);
            lines.Add(prev);
            lines.Add(p);
            prev = p;
        }
    }
}
