using System.Numerics;
using System.Runtime.CompilerServices;

namespace Destruction.Geometry;

/// <summary>
/// Corners of a convex cell given as planes (nx, ny, nz, w), a point x being inside when
/// n·x + w ≤ <see cref="Epsilon"/>. A corner is the meeting point of three planes (i &lt; j &lt; k) that
/// lies inside every plane; corners come in ascending (i, j, k) order, each with its three plane indices.
/// <see cref="Plain"/> is the reference loop over all triples; <see cref="IncrementalCornerSearch"/>
/// gives the same corners in the same order and is what the fracture uses. The fracture component is
/// expected to reach both only through <see cref="VoronoiCellCutter"/>.
/// </summary>
internal static class CornerSearch
{
    /// <summary>Tolerance of the degeneracy tests and of the inside test.</summary>
    public const float Epsilon = 0.001f;

    /// <summary>
    /// Squared length of two normals' cross product at or below which they count as parallel. A pair
    /// this close can give no triple that passes the determinant test (|det| is at most the cross
    /// product's length for unit normals), so it only spares the solve: a coarser limit would throw away
    /// real corners where the bisectors towards two close seeds meet at a shallow angle.
    /// </summary>
    public const float ParallelLimit = Epsilon * Epsilon / 4f;

    /// <summary>
    /// Visits every triple i &lt; j &lt; k, i outermost, and appends each accepted corner to
    /// <paramref name="corners"/> and i, j, k to <paramref name="triples"/>. Both lists are cleared first.
    /// </summary>
    public static void Plain(ReadOnlySpan<Vector4> planes, List<Vector3> corners, List<int> triples)
    {
        ArgumentNullException.ThrowIfNull(corners);
        ArgumentNullException.ThrowIfNull(triples);
        corners.Clear();
        triples.Clear();
        int count = planes.Length;
        for (int i = 0; i < count; i++)
        {
            for (int j = i + 1; j < count; j++)
            {
                if (!PairMeets(planes[i], planes[j]))
                {
                    continue;
                }

                for (int k = j + 1; k < count; k++)
                {
                    if (TryMeet(planes[i], planes[j], planes[k], out Vector3 t) && FirstViolated(planes, t) < 0)
                    {
                        corners.Add(t);
                        triples.Add(i);
                        triples.Add(j);
                        triples.Add(k);
                    }
                }
            }
        }
    }

    /// <summary>Value of the plane at <paramref name="t"/>: w + n·t, summed in that order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float PlaneValue(in Vector4 plane, Vector3 t) =>
        plane.W + (plane.X * t.X + plane.Y * t.Y + plane.Z * t.Z);

    /// <summary>Index of the first plane that <paramref name="t"/> lies outside of, or -1.</summary>
    public static int FirstViolated(ReadOnlySpan<Vector4> planes, Vector3 t)
    {
        for (int m = 0; m < planes.Length; m++)
        {
            if (PlaneValue(planes[m], t) > Epsilon)
            {
                return m;
            }
        }

        return -1;
    }

    /// <summary>False when the two normals are too near parallel for any corner on both planes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool PairMeets(in Vector4 pi, in Vector4 pj) => LengthSquared(Cross(pi, pj)) > ParallelLimit;

    /// <summary>
    /// The meeting point of three planes, with the degeneracy tests in their fixed order. Both searches
    /// call this one routine so that their corners agree to the bit.
    /// </summary>
    public static bool TryMeet(in Vector4 pi, in Vector4 pj, in Vector4 pk, out Vector3 t)
    {
        Vector3 nij = Cross(pi, pj);
        Vector3 njk = Cross(pj, pk);
        Vector3 nki = Cross(pk, pi);
        if (LengthSquared(nij) <= ParallelLimit || LengthSquared(njk) <= ParallelLimit || LengthSquared(nki) <= ParallelLimit)
        {
            t = default;
            return false;
        }

        float det = pi.X * njk.X + pi.Y * njk.Y + pi.Z * njk.Z;
        if (MathF.Abs(det) <= Epsilon)
        {
            t = default;
            return false;
        }

        float scale = -1f / det;
        t = new Vector3(
            (njk.X * pi.W + nki.X * pj.W + nij.X * pk.W) * scale,
            (njk.Y * pi.W + nki.Y * pj.W + nij.Y * pk.W) * scale,
            (njk.Z * pi.W + nki.Z * pj.W + nij.Z * pk.W) * scale);
        return true;
    }

    // Scalar on purpose: a vectorised cross product may round differently on another machine.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Cross(in Vector4 a, in Vector4 b) => new(
        a.Y * b.Z - a.Z * b.Y,
        a.Z * b.X - a.X * b.Z,
        a.X * b.Y - a.Y * b.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float LengthSquared(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;
}
