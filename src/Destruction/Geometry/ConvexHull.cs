using System.Numerics;

namespace Destruction.Standard;

/// <summary>
/// Incremental convex hull of a small point cloud (the corners of one fracture cell), returned as
/// outward-wound index triples into the caller's array. The fracture component is expected to keep one
/// instance (with the host's log as warning sink) and call <see cref="Compute"/> once per cell, passing
/// the cell's corner array; a missing result (fewer than four points) means no shard, an empty one
/// (cancelled hull) still makes a shard with an empty mesh.
/// </summary>
/// <remarks>
/// Starts from a tetrahedron on the first four points and adds the rest in array order. There is no
/// horizon search: every edge of every visible face yields a candidate, and a candidate survives only if
/// it sees none of the other candidates' centroids. Interior points give negative plane values.
/// Not thread-safe: one instance runs one computation at a time. Faces come from an arena owned by the
/// instance and are recycled at the start of the next computation, so the faces of a result stay valid
/// until then.
/// </remarks>
public sealed class ConvexHull
{
    /// <summary>A point that sees more faces than this cancels the hull.</summary>
    public const int MaxVisibleFaces = 2000;

    private readonly List<Face> validFaces = new();
    private readonly List<Face> visibleFaces = new();
    private readonly List<Face> tmpFaces = new();
    private readonly List<Face> _arena = new();
    private readonly Action<string>? _warning;
    private int _arenaUsed;
    private double[] _centroidX = new double[32];
    private double[] _centroidY = new double[32];
    private double[] _centroidZ = new double[32];

    /// <param name="warning">Receives the cancellation warning; null drops it.</param>
    public ConvexHull(Action<string>? warning = null)
    {
        _warning = warning;
    }

    /// <summary>The faces of the last computation, in result order.</summary>
    public IReadOnlyList<Face> ValidFaces => validFaces;

    /// <summary>One computation with fresh working lists.</summary>
    public static int[]? ComputeIncremental(Vector3[] points, Action<string>? warning = null) =>
        new ConvexHull(warning).Compute(points);

    /// <returns>
    /// Index triples face by face; null for fewer than four points; an empty array when one point saw
    /// more than <see cref="MaxVisibleFaces"/> faces.
    /// </returns>
    public int[]? Compute(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        int n = points.Length;
        if (n < 4)
        {
            return null;
        }

        _arenaUsed = 0;
        validFaces.Clear();
        visibleFaces.Clear();
        tmpFaces.Clear();
        validFaces.EnsureCapacity(n);
        visibleFaces.EnsureCapacity(n);
        tmpFaces.EnsureCapacity(n);

        Face f0 = NewFace(points, 0, 1, 2);
        (double cx, double cy, double cz) = Centroid(points, 3, f0);
        if (f0.IsVisible(cx, cy, cz))
        {
            f0.Flip();
        }

        Face f1 = NewFace(points, 3, f0.i0, f0.i1);
        Face f2 = NewFace(points, 3, f0.i1, f0.i2);
        Face f3 = NewFace(points, 3, f0.i2, f0.i0);
        FlipIfVisible(f1, cx, cy, cz);
        FlipIfVisible(f2, cx, cy, cz);
        FlipIfVisible(f3, cx, cy, cz);
        validFaces.Add(f0);
        validFaces.Add(f1);
        validFaces.Add(f2);
        validFaces.Add(f3);

        for (int i = 4; i < n; i++)
        {
            Vector3 p = points[i];
            visibleFaces.Clear();
            foreach (Face face in validFaces)
            {
                if (face.IsVisible(p))
                {
                    visibleFaces.Add(face);
                }
            }

            if (visibleFaces.Count == 0)
            {
                continue;
            }

            RemoveVisibleFromValid();

            if (visibleFaces.Count == 1)
            {
                Face v = visibleFaces[0];
                validFaces.Add(NewFace(points, i, v.i0, v.i1));
                validFaces.Add(NewFace(points, i, v.i1, v.i2));
                validFaces.Add(NewFace(points, i, v.i2, v.i0));
                continue;
            }

            if (visibleFaces.Count > MaxVisibleFaces)
            {
                _warning?.Invoke("Visible faces is too big, " + visibleFaces.Count + " cancelling operation.");
                return [];
            }

            tmpFaces.Clear();
            foreach (Face v in visibleFaces)
            {
                tmpFaces.Add(NewFace(points, i, v.i0, v.i1));
                tmpFaces.Add(NewFace(points, i, v.i1, v.i2));
                tmpFaces.Add(NewFace(points, i, v.i2, v.i0));
            }

            FilterCandidates();
        }

        var result = new int[validFaces.Count * 3];
        for (int f = 0; f < validFaces.Count; f++)
        {
            Face face = validFaces[f];
            result[3 * f] = face.i0;
            result[3 * f + 1] = face.i1;
            result[3 * f + 2] = face.i2;
        }

        return result;
    }

    // The centroid of the tetrahedron of a face and one more point, summed in that order.
    private static (double X, double Y, double Z) Centroid(Vector3[] points, int index, Face face)
    {
        Vector3 p = points[index], p0 = points[face.i0], p1 = points[face.i1], p2 = points[face.i2];
        return (
            ((double)p.X + p0.X + p1.X + p2.X) / 4.0,
            ((double)p.Y + p0.Y + p1.Y + p2.Y) / 4.0,
            ((double)p.Z + p0.Z + p1.Z + p2.Z) / 4.0);
    }

    private static void FlipIfVisible(Face face, double x, double y, double z)
    {
        if (face.IsVisible(x, y, z))
        {
            face.Flip();
        }
    }

    // visibleFaces was collected in validFaces order, so one merge pass removes them by identity
    // while the others keep their relative order.
    private void RemoveVisibleFromValid()
    {
        int next = 0;
        int write = 0;
        for (int read = 0; read < validFaces.Count; read++)
        {
            Face face = validFaces[read];
            if (next < visibleFaces.Count && ReferenceEquals(face, visibleFaces[next]))
            {
                next++;
                continue;
            }

            validFaces[write++] = face;
        }

        validFaces.RemoveRange(write, validFaces.Count - write);
    }

    private void FilterCandidates()
    {
        int count = tmpFaces.Count;
        if (_centroidX.Length < count)
        {
            int size = Math.Max(count, _centroidX.Length * 2);
            _centroidX = new double[size];
            _centroidY = new double[size];
            _centroidZ = new double[size];
        }

        for (int u = 0; u < count; u++)
        {
            tmpFaces[u].Centroid3(out _centroidX[u], out _centroidY[u], out _centroidZ[u]);
        }

        for (int t = 0; t < count; t++)
        {
            Face candidate = tmpFaces[t];
            bool rejected = false;
            for (int u = 0; u < count; u++)
            {
                if (u != t && candidate.IsVisible(_centroidX[u], _centroidY[u], _centroidZ[u]))
                {
                    rejected = true;
                    break;
                }
            }

            if (!rejected)
            {
                validFaces.Add(candidate);
            }
        }
    }

    // Faces are never reused within one computation, so identity behaves as with fresh objects.
    private Face NewFace(Vector3[] points, int i0, int i1, int i2)
    {
        if (_arenaUsed < _arena.Count)
        {
            Face face = _arena[_arenaUsed++];
            face.Reset(points, i0, i1, i2);
            return face;
        }

        var created = new Face(points, i0, i1, i2);
        _arena.Add(created);
        _arenaUsed++;
        return created;
    }
}
