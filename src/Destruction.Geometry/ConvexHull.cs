using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Destruction.Geometry;

/// <summary>
/// Incremental convex hull of a small point cloud, returned as outward-wound index triples into the
/// caller's array. Keep one instance to reuse its working memory across many hulls.
/// </summary>
/// <remarks>
/// Starts from a tetrahedron on the first four points and adds the rest in array order. There is no
/// horizon search: every edge of every visible face yields a candidate, and a candidate survives only if
/// it sees none of the other candidates' centroids. Interior points give negative plane values.
/// Faces live in columns of an arena owned by the instance (corners, and the plane in double precision,
/// in which visibility is decided; see <see cref="Face"/>) and are numbered from 0 in each computation,
/// so a face number is its identity. The points must be in general position (no four in one plane, no
/// two equal): cell corners are moved apart by tiny offsets before they get here, and
/// <see cref="ConvexShape.FromPoints"/> does the same for any cloud. Not thread-safe: one instance runs one
/// computation at a time.
/// </remarks>
public sealed class ConvexHull
{
    /// <summary>A point that sees more faces than this cancels the hull.</summary>
    public const int MaxVisibleFaces = 2000;

    private readonly Action<string>? _warning;
    private Vector3[] _points = [];

    // The arena: corners and plane of face f at index f.
    private int[] _i0 = new int[256];
    private int[] _i1 = new int[256];
    private int[] _i2 = new int[256];
    private double[] _a = new double[256];
    private double[] _b = new double[256];
    private double[] _c = new double[256];
    private double[] _d = new double[256];
    private int _faceCount;

    private int[] _valid = new int[64];
    private int _validCount;
    private int[] _visible = new int[64];
    private int _visibleCount;
    private int[] _candidates = new int[64];
    private double[] _centroidX = new double[64];
    private double[] _centroidY = new double[64];
    private double[] _centroidZ = new double[64];
    private List<Face>? _validFaces;

    /// <param name="warning">Receives the cancellation warning; null drops it.</param>
    public ConvexHull(Action<string>? warning = null)
    {
        _warning = warning;
    }

    /// <summary>The faces of the last computation, in result order.</summary>
    internal IReadOnlyList<Face> ValidFaces
    {
        get
        {
            if (_validFaces is null)
            {
                _validFaces = new List<Face>(_validCount);
                for (int v = 0; v < _validCount; v++)
                {
                    int f = _valid[v];
                    _validFaces.Add(new Face(_points, _i0[f], _i1[f], _i2[f]));
                }
            }

            return _validFaces;
        }
    }

    /// <summary>
    /// The centre of volume of the solid a closed, outward-wound triangle list encloses, in the corners' frame;
    /// zero when the triangles enclose no volume.
    /// </summary>
    public static Vector3 VolumeCentroid(ReadOnlySpan<Vector3> corners, ReadOnlySpan<int> triangles)
    {
        // Tetrahedra from the first corner to each face: near the solid, so the sums keep their precision.
        if (corners.Length == 0 || triangles.Length < 3)
        {
            return Vector3.Zero;
        }
        var o = corners[triangles[0]];
        double volume = 0, x = 0, y = 0, z = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            Vector3 a = corners[triangles[t]] - o, b = corners[triangles[t + 1]] - o, c = corners[triangles[t + 2]] - o;
            double v = ((double)a.X * (((double)b.Y * c.Z) - ((double)b.Z * c.Y)))
                - ((double)a.Y * (((double)b.X * c.Z) - ((double)b.Z * c.X)))
                + ((double)a.Z * (((double)b.X * c.Y) - ((double)b.Y * c.X)));
            volume += v;
            x += v * ((double)a.X + b.X + c.X);
            y += v * ((double)a.Y + b.Y + c.Y);
            z += v * ((double)a.Z + b.Z + c.Z);
        }

        if (!(volume > 1e-18))
        {
            return Vector3.Zero;
        }

        double k = 1.0 / (4.0 * volume);
        return o + new Vector3((float)(x * k), (float)(y * k), (float)(z * k));
    }

    /// <summary>
    /// The corners of a closed, outward-wound convex triangle list with every face moved in by
    /// <paramref name="distance"/>: each corner moves to where its faces' planes, moved in, meet. A corner whose
    /// planes meet badly (a sliver's sharp tip, or short edges that would carry it past another face) moves
    /// towards the centroid instead, by at most three times the distance.
    /// A solid thinner than four times the distance is moved in by a quarter of its centroid's nearest face
    /// distance instead, so it never turns inside out. Corners on no triangle stay where they are.
    /// </summary>
    public static Vector3[] Inset(ReadOnlySpan<Vector3> corners, ReadOnlySpan<int> triangles, float distance)
    {
        var result = corners.ToArray();
        if (!(distance > 0f) || triangles.Length < 3)
        {
            return result;
        }

        var normals = new Vector3[triangles.Length / 3];
        for (int t = 0; t < normals.Length; t++)
        {
            var a = corners[triangles[3 * t]];
            var n = Vector3.Cross(corners[triangles[(3 * t) + 1]] - a, corners[triangles[(3 * t) + 2]] - a);
            float len = n.Length();
            normals[t] = len > 1e-12f ? n / len : Vector3.Zero;
        }

        var centroid = VolumeCentroid(corners, triangles);
        float nearest = float.PositiveInfinity;
        for (int t = 0; t < normals.Length; t++)
        {
            if (normals[t] != Vector3.Zero)
            {
                nearest = MathF.Min(nearest, Vector3.Dot(corners[triangles[3 * t]] - centroid, normals[t]));
            }
        }

        distance = MathF.Min(distance, 0.25f * MathF.Max(nearest, 0f));
        if (!(distance > 0f))
        {
            return result;
        }

        Span<Vector3> seen = stackalloc Vector3[32];
        float limit = 3f * distance;
        for (int i = 0; i < corners.Length; i++)
        {
            // Least squares over the corner's distinct face planes: (sum n nT) delta = -distance sum n.
            int count = 0;
            double xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
            Vector3 sum = Vector3.Zero;
            for (int t = 0; t < normals.Length; t++)
            {
                if (triangles[3 * t] != i && triangles[(3 * t) + 1] != i && triangles[(3 * t) + 2] != i)
                {
                    continue;
                }

                var n = normals[t];
                if (n == Vector3.Zero || Seen(seen[..count], n))
                {
                    continue;
                }

                if (count < seen.Length)
                {
                    seen[count++] = n;
                }

                xx += n.X * n.X;
                xy += n.X * n.Y;
                xz += n.X * n.Z;
                yy += n.Y * n.Y;
                yz += n.Y * n.Z;
                zz += n.Z * n.Z;
                sum += n;
            }

            if (count == 0)
            {
                continue;
            }

            var delta = SolveSymmetric(xx, xy, xz, yy, yz, zz, -distance * sum);
            if (delta is not { } d || d.Length() > limit || !Inside(corners, triangles, normals, corners[i] + d))
            {
                var towards = centroid - corners[i];
                float len = towards.Length();
                d = len > 1e-12f ? towards * (MathF.Min(limit, 0.5f * len) / len) : Vector3.Zero;
            }

            result[i] = corners[i] + d;
        }

        return result;

        // Where short edges meet, the moved corner can pass a face it is not on; towards the centroid it cannot.
        static bool Inside(ReadOnlySpan<Vector3> corners, ReadOnlySpan<int> triangles, Vector3[] normals, Vector3 p)
        {
            for (int t = 0; t < normals.Length; t++)
            {
                if (Vector3.Dot(p - corners[triangles[3 * t]], normals[t]) > 0f)
                {
                    return false;
                }
            }

            return true;
        }

        static bool Seen(ReadOnlySpan<Vector3> list, Vector3 n)
        {
            foreach (var m in list)
            {
                if (Vector3.Dot(m, n) > 0.9999f)
                {
                    return true;
                }
            }

            return false;
        }
    }

    // Cramer's rule on a symmetric 3 x 3 system; null when it is near singular (planes nearly sharing a line).
    private static Vector3? SolveSymmetric(double xx, double xy, double xz, double yy, double yz, double zz, Vector3 b)
    {
        double c00 = (yy * zz) - (yz * yz);
        double c01 = (xz * yz) - (xy * zz);
        double c02 = (xy * yz) - (xz * yy);
        double det = (xx * c00) + (xy * c01) + (xz * c02);
        if (Math.Abs(det) < 1e-6)
        {
            return null;
        }

        double c11 = (xx * zz) - (xz * xz);
        double c12 = (xy * xz) - (xx * yz);
        double c22 = (xx * yy) - (xy * xy);
        double inv = 1.0 / det;
        return new Vector3(
            (float)(((c00 * b.X) + (c01 * b.Y) + (c02 * b.Z)) * inv),
            (float)(((c01 * b.X) + (c11 * b.Y) + (c12 * b.Z)) * inv),
            (float)(((c02 * b.X) + (c12 * b.Y) + (c22 * b.Z)) * inv));
    }

    /// <summary>One computation with fresh working lists.</summary>
    public static int[]? ComputeIncremental(Vector3[] points, Action<string>? warning = null) =>
        new ConvexHull(warning).Compute(points);

    /// <returns>
    /// Index triples face by face; null for fewer than four points; an empty array when one point saw
    /// more than <see cref="MaxVisibleFaces"/> faces.
    /// </returns>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int[]? Compute(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        int n = points.Length;
        if (n < 4)
        {
            return null;
        }

        _points = points;
        _faceCount = 0;
        _validCount = 0;
        _visibleCount = 0;
        _validFaces = null;

        int f0 = NewFace(0, 1, 2);
        (double cx, double cy, double cz) = Centroid(points, 3, f0);
        if (IsVisible(f0, cx, cy, cz))
        {
            Flip(f0);
        }

        int f1 = NewFace(3, _i0[f0], _i1[f0]);
        int f2 = NewFace(3, _i1[f0], _i2[f0]);
        int f3 = NewFace(3, _i2[f0], _i0[f0]);
        FlipIfVisible(f1, cx, cy, cz);
        FlipIfVisible(f2, cx, cy, cz);
        FlipIfVisible(f3, cx, cy, cz);
        AddValid(f0);
        AddValid(f1);
        AddValid(f2);
        AddValid(f3);

        for (int i = 4; i < n; i++)
        {
            Vector3 p = points[i];
            CollectVisible(p.X, p.Y, p.Z);
            if (_visibleCount == 0)
            {
                continue;
            }

            RemoveVisibleFromValid();

            if (_visibleCount == 1)
            {
                int v = _visible[0];
                int v0 = _i0[v], v1 = _i1[v], v2 = _i2[v];
                AddValid(NewFace(i, v0, v1));
                AddValid(NewFace(i, v1, v2));
                AddValid(NewFace(i, v2, v0));
                continue;
            }

            if (_visibleCount > MaxVisibleFaces)
            {
                _warning?.Invoke("Visible faces is too big, " + _visibleCount + " cancelling operation.");
                return [];
            }

            int count = 3 * _visibleCount;
            EnsureCandidateCapacity(count);
            for (int k = 0; k < _visibleCount; k++)
            {
                int v = _visible[k];
                int v0 = _i0[v], v1 = _i1[v], v2 = _i2[v];
                _candidates[3 * k] = NewFace(i, v0, v1);
                _candidates[3 * k + 1] = NewFace(i, v1, v2);
                _candidates[3 * k + 2] = NewFace(i, v2, v0);
            }

            FilterCandidates(count);
        }

        var result = new int[_validCount * 3];
        for (int v = 0; v < _validCount; v++)
        {
            int f = _valid[v];
            result[3 * v] = _i0[f];
            result[3 * v + 1] = _i1[f];
            result[3 * v + 2] = _i2[f];
        }

        return result;
    }

    // The centroid of the tetrahedron of a face and one more point, summed in that order.
    private (double X, double Y, double Z) Centroid(Vector3[] points, int index, int face)
    {
        Vector3 p = points[index], p0 = points[_i0[face]], p1 = points[_i1[face]], p2 = points[_i2[face]];
        return (
            ((double)p.X + p0.X + p1.X + p2.X) / 4.0,
            ((double)p.Y + p0.Y + p1.Y + p2.Y) / 4.0,
            ((double)p.Z + p0.Z + p1.Z + p2.Z) / 4.0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsVisible(int face, double x, double y, double z) =>
        _a[face] * x + _b[face] * y + _c[face] * z + _d[face] >= 0.0;

    private void FlipIfVisible(int face, double x, double y, double z)
    {
        if (IsVisible(face, x, y, z))
        {
            Flip(face);
        }
    }

    private void Flip(int face)
    {
        (_i0[face], _i1[face]) = (_i1[face], _i0[face]);
        ComputePlane(face);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectVisible(double x, double y, double z)
    {
        if (_visible.Length < _validCount)
        {
            _visible = new int[Math.Max(_validCount, 2 * _visible.Length)];
        }

        int count = 0;
        for (int v = 0; v < _validCount; v++)
        {
            int f = _valid[v];
            if (_a[f] * x + _b[f] * y + _c[f] * z + _d[f] >= 0.0)
            {
                _visible[count++] = f;
            }
        }

        _visibleCount = count;
    }

    // The visible faces were collected in valid order, so one merge pass removes them while the others
    // keep their relative order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RemoveVisibleFromValid()
    {
        int next = 0;
        int write = 0;
        for (int read = 0; read < _validCount; read++)
        {
            int face = _valid[read];
            if (next < _visibleCount && face == _visible[next])
            {
                next++;
                continue;
            }

            _valid[write++] = face;
        }

        _validCount = write;
    }

    // A candidate survives when it sees none of the other candidates' centroids; four centroids are
    // tested at a time, each exactly as the scalar test would.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FilterCandidates(int count)
    {
        for (int u = 0; u < count; u++)
        {
            int f = _candidates[u];
            Vector3 p0 = _points[_i0[f]];
            Vector3 p1 = _points[_i1[f]];
            Vector3 p2 = _points[_i2[f]];
            _centroidX[u] = ((double)p0.X + p1.X + p2.X) / 3.0;
            _centroidY[u] = ((double)p0.Y + p1.Y + p2.Y) / 3.0;
            _centroidZ[u] = ((double)p0.Z + p1.Z + p2.Z) / 3.0;
        }

        ref double x0 = ref MemoryMarshal.GetArrayDataReference(_centroidX);
        ref double y0 = ref MemoryMarshal.GetArrayDataReference(_centroidY);
        ref double z0 = ref MemoryMarshal.GetArrayDataReference(_centroidZ);
        var zero = Vector256<double>.Zero;
        var laneIndex = Vector256.Create(0L, 1L, 2L, 3L);
        var limit = Vector256.Create((long)count);
        for (int t = 0; t < count; t++)
        {
            int f = _candidates[t];
            double a = _a[f], b = _b[f], c = _c[f], d = _d[f];
            var va = Vector256.Create(a);
            var vb = Vector256.Create(b);
            var vc = Vector256.Create(c);
            var vd = Vector256.Create(d);
            var self = Vector256.Create((long)t);
            bool rejected = false;
            for (int u = 0; u < count; u += 4)
            {
                var lanes = laneIndex + Vector256.Create((long)u);
                var value = va * Vector256.LoadUnsafe(ref x0, (nuint)u) + vb * Vector256.LoadUnsafe(ref y0, (nuint)u)
                    + vc * Vector256.LoadUnsafe(ref z0, (nuint)u) + vd;
                var seen = Vector256.GreaterThanOrEqual(value, zero).AsInt64()
                    & ~Vector256.Equals(lanes, self)
                    & Vector256.LessThan(lanes, limit);
                if (seen != Vector256<long>.Zero)
                {
                    rejected = true;
                    break;
                }
            }

            if (!rejected)
            {
                AddValid(f);
            }
        }
    }

    private void AddValid(int face)
    {
        if (_validCount == _valid.Length)
        {
            Array.Resize(ref _valid, 2 * _valid.Length);
        }

        _valid[_validCount++] = face;
    }

    // Faces are never reused within one computation, so a face number behaves as a fresh object would.
    private int NewFace(int i0, int i1, int i2)
    {
        int f = _faceCount;
        if (f == _i0.Length)
        {
            int size = 2 * f;
            Array.Resize(ref _i0, size);
            Array.Resize(ref _i1, size);
            Array.Resize(ref _i2, size);
            Array.Resize(ref _a, size);
            Array.Resize(ref _b, size);
            Array.Resize(ref _c, size);
            Array.Resize(ref _d, size);
        }

        _faceCount++;
        _i0[f] = i0;
        _i1[f] = i1;
        _i2[f] = i2;
        ComputePlane(f);
        return f;
    }

    // As Face computes its plane, in double precision.
    private void ComputePlane(int face)
    {
        Vector3 p0 = _points[_i0[face]];
        Vector3 p1 = _points[_i1[face]];
        Vector3 p2 = _points[_i2[face]];
        double x0 = p0.X, y0 = p0.Y, z0 = p0.Z;
        double x1 = p1.X, y1 = p1.Y, z1 = p1.Z;
        double x2 = p2.X, y2 = p2.Y, z2 = p2.Z;
        _a[face] = y0 * (z1 - z2) + y1 * (z2 - z0) + y2 * (z0 - z1);
        _b[face] = z0 * (x1 - x2) + z1 * (x2 - x0) + z2 * (x0 - x1);
        _c[face] = x0 * (y1 - y2) + x1 * (y2 - y0) + x2 * (y0 - y1);
        _d[face] = -(x0 * (y1 * z2 - z1 * y2) + x1 * (z0 * y2 - y0 * z2) + x2 * (y0 * z1 - z0 * y1));
    }

    private void EnsureCandidateCapacity(int count)
    {
        // One spare vector of centroids, so the last block of four may read past the end.
        if (_candidates.Length < count || _centroidX.Length < count + 4)
        {
            int size = Math.Max(count, 2 * _candidates.Length);
            _candidates = new int[size];
            _centroidX = new double[size + 4];
            _centroidY = new double[size + 4];
            _centroidZ = new double[size + 4];
        }
    }
}
