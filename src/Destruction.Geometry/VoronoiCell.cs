using System.Numerics;

namespace Destruction.Geometry;

/// <summary>
/// One cell of a <see cref="VoronoiFracture"/>: a convex piece of the shape, as corners relative to its
/// seed, the outward-wound hull triangles over those corners, and the planes that bound it.
/// </summary>
/// <remarks>
/// The corners are the exact meeting points of the planes, each moved by at most 0.0001 so that no two
/// coincide; a corner may lie up to 0.001 outside a plane (the tolerance of the cut). So the cells of a
/// fracture fill the shape up to those amounts. Immutable once made.
/// </remarks>
public sealed class VoronoiCell
{
    private readonly Vector4[] _planes;
    private readonly VoronoiFracture _fracture;
    private SurfaceKind[]? _planeSurfaces;
    private double? _volume;
    private SurfaceKind[]? _triangleSurfaces;
    private Plane[]? _planeList;

    // What is not needed to place a shard is worked out when first asked for.
    internal VoronoiCell(VoronoiFracture fracture, int index, Vector3 seed, Vector3[] corners, int[] triangles, Vector4[] planes)
    {
        _fracture = fracture;
        Index = index;
        Seed = seed;
        Corners = corners;
        Triangles = triangles;
        _planes = planes;
    }

    /// <summary>The seed's position in the fracture's seed list.</summary>
    public int Index { get; }

    /// <summary>The seed, in the shape's frame; the corners are relative to it.</summary>
    public Vector3 Seed { get; }

    /// <summary>Corners relative to <see cref="Seed"/>; some may be referenced by no triangle.</summary>
    public IReadOnlyList<Vector3> Corners { get; }

    /// <summary>Index triples into <see cref="Corners"/>, wound so that their normals point out; empty when the hull gave up.</summary>
    public IReadOnlyList<int> Triangles { get; }

    /// <summary><see cref="Corners"/> without a copy.</summary>
    public ReadOnlySpan<Vector3> CornerSpan => CornerArray;

    /// <summary><see cref="Triangles"/> without a copy.</summary>
    public ReadOnlySpan<int> TriangleSpan => TriangleArray;

    /// <summary>The volume enclosed by the triangles.</summary>
    public double Volume => _volume ??= SignedVolume(CornerArray, TriangleArray);

    /// <summary>The centre of the volume the triangles enclose, relative to <see cref="Seed"/> (which may lie outside the cell).</summary>
    public Vector3 Centroid => ConvexHull.VolumeCentroid(CornerArray, TriangleArray);

    /// <summary>The planes that carry the cell's corners, relative to <see cref="Seed"/>.</summary>
    public IReadOnlyList<Plane> Planes => _planeList ??= [.. _planes.Select(p => new Plane(p.X, p.Y, p.Z, p.W))];

    /// <summary>For each of <see cref="Planes"/>: the shape's own surface, or a cut.</summary>
    public IReadOnlyList<SurfaceKind> PlaneSurfaces => PlaneSurfaceArray;

    private SurfaceKind[] PlaneSurfaceArray => _planeSurfaces ??= _fracture.SurfacesOf(Seed, _planes);

    /// <summary>
    /// For each triangle: outside when it lies on one of the shape's own planes, inside when it lies on a
    /// cut (a bisector towards another seed, or a face that was inside before).
    /// </summary>
    public IReadOnlyList<SurfaceKind> TriangleSurfaces => _triangleSurfaces ??= MarkTriangles();

    /// <summary>The cell as a shape in the fracture's frame, to break again; its cut faces stay inside.</summary>
    public ConvexShape ToShape()
    {
        var planes = new Plane[_planes.Length];
        for (int p = 0; p < planes.Length; p++)
        {
            Vector4 v = _planes[p];
            var normal = new Vector3(v.X, v.Y, v.Z);
            planes[p] = new Plane(normal, v.W - Vector3.Dot(normal, Seed));
        }

        return ConvexShape.FromPlanes(planes, PlaneSurfaceArray);
    }

    /// <summary>
    /// The cell's mesh, positions relative to <see cref="Seed"/>, with its faces marked: outside faces get
    /// the texture coordinates (1, 0), (0, 0), (1, 1) per triangle as the game's shards have them, inside
    /// faces coordinates projected onto their plane in the shape's frame, <paramref name="uvScale"/> per unit
    /// of length, so a texture runs on across neighbouring cells.
    /// </summary>
    public ShardMesh ToMesh(float uvScale = 1f) => ShardMesh.FromCell(this, uvScale);

    internal Vector3[] CornerArray => (Vector3[])Corners;

    internal int[] TriangleArray => (int[])Triangles;

    internal Vector4 PlaneVector(int index) => _planes[index];

    internal int PlaneCount => _planes.Length;

    // A triangle belongs to the plane its three corners lie on; where several planes are that near (a tiny
    // triangle between copies of one corner), to the one its normal follows best.
    private SurfaceKind[] MarkTriangles()
    {
        Vector3[] corners = CornerArray;
        int[] tris = TriangleArray;
        var marks = new SurfaceKind[tris.Length / 3];
        const float near = 0.001f + 2f * 0.0001f + 1e-5f;
        for (int t = 0; t < marks.Length; t++)
        {
            Vector3 a = corners[tris[3 * t]], b = corners[tris[3 * t + 1]], c = corners[tris[3 * t + 2]];
            Vector3 normal = Vector3.Cross(b - a, c - a);
            float length = normal.Length();
            normal = length > 0f ? normal / length : Vector3.Zero;
            int best = -1;
            float bestScore = float.NegativeInfinity;
            int nearest = 0;
            float nearestDistance = float.PositiveInfinity;
            for (int p = 0; p < _planes.Length; p++)
            {
                Vector4 plane = _planes[p];
                var n = new Vector3(plane.X, plane.Y, plane.Z);
                float distance = MathF.Max(MathF.Abs(Vector3.Dot(n, a) + plane.W), MathF.Max(MathF.Abs(Vector3.Dot(n, b) + plane.W), MathF.Abs(Vector3.Dot(n, c) + plane.W)));
                if (distance < nearestDistance)
                {
                    nearestDistance = distance;
                    nearest = p;
                }

                float score = Vector3.Dot(n, normal);
                if (distance <= near && score > bestScore)
                {
                    bestScore = score;
                    best = p;
                }
            }

            int chosen = best >= 0 ? best : nearest;
            marks[t] = _planes.Length == 0 ? SurfaceKind.Outside : PlaneSurfaceArray[chosen];
        }

        return marks;
    }

    internal static double SignedVolume(Vector3[] corners, int[] tris)
    {
        double volume = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            Vector3 a = corners[tris[t]], b = corners[tris[t + 1]], d = corners[tris[t + 2]];
            volume += ((double)a.X * ((double)b.Y * d.Z - (double)b.Z * d.Y)
                - (double)a.Y * ((double)b.X * d.Z - (double)b.Z * d.X)
                + (double)a.Z * ((double)b.X * d.Y - (double)b.Y * d.X)) / 6.0;
        }

        return volume;
    }
}
