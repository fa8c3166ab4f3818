using System.Numerics;

namespace Destruction.Geometry;

/// <summary>
/// A bounded convex polyhedron, as the planes that bound it. A point x is inside when
/// <c>Plane.DotCoordinate(plane, x) ≤ 0</c> for every plane; normals have unit length and point out.
/// Each plane carries the <see cref="SurfaceKind"/> of the faces that lie on it, so the cells of a cell
/// keep knowing which of their faces were the original surface.
/// </summary>
/// <remarks>
/// Immutable and safe to share between threads. Made from a box, from planes, from a point cloud (its
/// hull) or from a closed convex mesh; <see cref="VoronoiCell.ToShape"/> gives a cell as a shape to break again.
/// </remarks>
public sealed class ConvexShape
{
    private readonly Plane[] _planes;
    private readonly SurfaceKind[] _surfaces;
    private readonly Vector3[] _corners;

    private ConvexShape(Plane[] planes, SurfaceKind[] surfaces, Vector3[] corners, Vector3? boxHalfExtents, (double, Vector3)? volumeAndCentroid = null)
    {
        _planes = planes;
        _surfaces = surfaces;
        _corners = corners;
        BoxHalfExtents = boxHalfExtents;
        PlaneVectors = new Vector4[planes.Length];
        for (int i = 0; i < planes.Length; i++)
        {
            PlaneVectors[i] = new Vector4(planes[i].Normal, planes[i].D);
        }

        (Volume, Centroid) = volumeAndCentroid ?? VolumeAndCentroid(planes, corners);
        Min = corners[0];
        Max = corners[0];
        foreach (Vector3 c in corners)
        {
            Min = Vector3.Min(Min, c);
            Max = Vector3.Max(Max, c);
        }
    }

    /// <summary>The bounding planes, outward unit normals.</summary>
    public IReadOnlyList<Plane> Planes => _planes;

    /// <summary>The surface of the faces on each plane, in the order of <see cref="Planes"/>.</summary>
    public IReadOnlyList<SurfaceKind> Surfaces => _surfaces;

    /// <summary>The corners of the polyhedron, each once; for a shape made from points or a mesh, the given points on its surface.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    public double Volume { get; }

    /// <summary>The centre of the volume.</summary>
    public Vector3 Centroid { get; }

    /// <summary>Lower corner of the axis-aligned bounds.</summary>
    public Vector3 Min { get; }

    /// <summary>Upper corner of the axis-aligned bounds.</summary>
    public Vector3 Max { get; }

    /// <summary>Half the edge lengths when the shape is a box made by <see cref="Box"/>; the cells of such a box are cut exactly as the game's box fracture cuts them.</summary>
    internal Vector3? BoxHalfExtents { get; }

    internal Vector4[] PlaneVectors { get; }

    /// <summary>A box centred on the origin, its edges along the axes, with the given full edge lengths.</summary>
    public static ConvexShape Box(Vector3 size)
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "A box needs three positive, finite edge lengths.");
        }

        Vector3 half = size / 2f;
        Plane[] planes =
        [
            new(1f, 0f, 0f, -half.X), new(0f, 1f, 0f, -half.Y), new(0f, 0f, 1f, -half.Z),
            new(-1f, 0f, 0f, -half.X), new(0f, -1f, 0f, -half.Y), new(0f, 0f, -1f, -half.Z),
        ];
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
        }

        return new ConvexShape(planes, new SurfaceKind[6], corners, half, ((double)size.X * size.Y * size.Z, Vector3.Zero));
    }

    /// <summary>The region inside all <paramref name="planes"/>, every face on the outside surface.</summary>
    /// <exception cref="ArgumentException">The planes do not enclose a bounded region with volume.</exception>
    public static ConvexShape FromPlanes(IEnumerable<Plane> planes) => FromPlanes(planes, null);

    /// <summary>
    /// The region inside all <paramref name="planes"/>, plane k carrying <paramref name="surfaces"/>[k]
    /// (all outside when null). Normals need not be unit length. Meant for a few dozen planes: the corners
    /// are found among all triples.
    /// </summary>
    public static ConvexShape FromPlanes(IEnumerable<Plane> planes, IEnumerable<SurfaceKind>? surfaces)
    {
        ArgumentNullException.ThrowIfNull(planes);
        Plane[] given = [.. planes];
        SurfaceKind[] kinds = surfaces is null ? new SurfaceKind[given.Length] : [.. surfaces];
        if (kinds.Length != given.Length)
        {
            throw new ArgumentException($"{kinds.Length} surfaces for {given.Length} planes.", nameof(surfaces));
        }

        for (int i = 0; i < given.Length; i++)
        {
            Plane p = given[i];
            float length = p.Normal.Length();
            if (!(length > 0f) || !float.IsFinite(length) || !float.IsFinite(p.D))
            {
                throw new ArgumentException($"Plane {i} ({p}) has no usable normal.", nameof(planes));
            }

            given[i] = new Plane(p.Normal / length, p.D / length);
        }

        (Plane[] kept, SurfaceKind[] keptKinds) = MergeCoincident(given, kinds, Scale(given));
        Vector3[] corners = PlaneCorners(kept, out bool bounded);
        if (!bounded)
        {
            throw new ArgumentException("The planes leave the region open on some side.", nameof(planes));
        }

        if (corners.Length < 4)
        {
            throw new ArgumentException($"The planes enclose no volume ({corners.Length} corners).", nameof(planes));
        }

        (Plane[] carrying, SurfaceKind[] carryingKinds) = CarryingFaces(kept, keptKinds, corners);
        var shape = new ConvexShape(carrying, carryingKinds, corners, null);
        if (!(shape.Volume > 0))
        {
            throw new ArgumentException("The planes enclose no volume.", nameof(planes));
        }

        return shape;
    }

    /// <summary>The convex hull of <paramref name="points"/>, every face on the outside surface.</summary>
    /// <exception cref="ArgumentException">Fewer than four points, a point that is not finite, or all points in one plane.</exception>
    public static ConvexShape FromPoints(IEnumerable<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        Vector3[] given = [.. points];
        if (given.Length < 4)
        {
            throw new ArgumentException($"A hull needs four points or more, not {given.Length}.", nameof(points));
        }

        for (int i = 0; i < given.Length; i++)
        {
            if (!float.IsFinite(given[i].X) || !float.IsFinite(given[i].Y) || !float.IsFinite(given[i].Z))
            {
                throw new ArgumentException($"Point {i} ({given[i]}) is not finite.", nameof(points));
            }
        }

        Vector3 min = given[0], max = given[0];
        foreach (Vector3 p in given)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        float size = (max - min).Length();
        if (!(size > 0f))
        {
            throw new ArgumentException("All points coincide.", nameof(points));
        }

        // The hull needs points in general position: it works on slightly moved copies, and the planes are
        // then taken from the unmoved points of its faces.
        var sequence = new UnitBallSequence(0x5EEDu);
        var moved = new Vector3[given.Length];
        for (int i = 0; i < given.Length; i++)
        {
            moved[i] = given[i] + sequence.Next() * (size * 1e-5f);
        }

        int[] tris = ConvexHull.ComputeIncremental(moved) ?? [];
        var planes = new List<Plane>();
        double area = (double)size * size;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = given[tris[t]], b = given[tris[t + 1]], c = given[tris[t + 2]];
            Vector3 normal = Vector3.Cross(b - a, c - a);
            float length = normal.Length();
            if (length <= 1e-6 * area)
            {
                continue;
            }

            normal /= length;
            planes.Add(new Plane(normal, -Vector3.Dot(normal, a)));
        }

        if (planes.Count < 4)
        {
            throw new ArgumentException("The points lie in one plane (or on one line): their hull has no volume.", nameof(points));
        }

        (Plane[] kept, SurfaceKind[] kinds) = MergeCoincident([.. planes], new SurfaceKind[planes.Count], size);
        float tolerance = size * 1e-4f;
        for (int i = 0; i < given.Length; i++)
        {
            foreach (Plane plane in kept)
            {
                if (Plane.DotCoordinate(plane, given[i]) > tolerance)
                {
                    throw new ArgumentException($"The hull of the points could not be formed: point {i} lies outside it.", nameof(points));
                }
            }
        }

        // The hull's triangles over the unmoved points cover its surface: they give the volume without a
        // search for corners, which would grow with the cube of the face count.
        Vector3[] surface = [.. tris.Distinct().Order().Select(i => given[i])];
        return new ConvexShape(kept, kinds, surface, null, TriangleVolume(given, tris));
    }

    /// <summary>
    /// A closed convex mesh as a shape: <paramref name="faces"/> lists each face's corners (indices into
    /// <paramref name="vertices"/>, three or more, all faces wound the same way).
    /// </summary>
    /// <exception cref="ArgumentException">
    /// The mesh is open (an edge without a face on its other side), inconsistently wound, not convex, or
    /// has no volume; the message names the edge, face or vertex, numbered from 1 as in an OBJ file.
    /// </exception>
    public static ConvexShape FromMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int[]> faces)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Count < 4)
        {
            throw new ArgumentException($"A closed mesh needs four faces or more, not {faces.Count}.", nameof(faces));
        }

        var edges = new Dictionary<(int, int), int>();
        for (int f = 0; f < faces.Count; f++)
        {
            int[] face = faces[f];
            if (face.Length < 3)
            {
                throw new ArgumentException($"Face {f + 1} has {face.Length} corners.", nameof(faces));
            }

            for (int k = 0; k < face.Length; k++)
            {
                int from = face[k], to = face[(k + 1) % face.Length];
                if ((uint)from >= (uint)vertices.Count)
                {
                    throw new ArgumentException($"Face {f + 1} refers to vertex {from + 1}, beyond the {vertices.Count} vertices.", nameof(faces));
                }

                if (!edges.TryAdd((from, to), f))
                {
                    throw new ArgumentException($"Edge {from + 1}-{to + 1} runs the same way in faces {edges[(from, to)] + 1} and {f + 1}: the faces are not wound consistently, or the mesh is not a single closed surface.", nameof(faces));
                }
            }
        }

        foreach (((int from, int to), int f) in edges)
        {
            if (!edges.ContainsKey((to, from)))
            {
                throw new ArgumentException($"Edge {from + 1}-{to + 1} of face {f + 1} has no face on its other side: the mesh is open.", nameof(faces));
            }
        }

        // Signed volume: negative when every face is wound inward, which is turned round.
        double volume = 0;
        Vector3 origin = vertices[faces[0][0]];
        foreach (int[] face in faces)
        {
            for (int k = 1; k + 1 < face.Length; k++)
            {
                Vector3 a = vertices[face[0]] - origin, b = vertices[face[k]] - origin, c = vertices[face[k + 1]] - origin;
                volume += Vector3.Dot(a, Vector3.Cross(b, c));
            }
        }

        float sign = volume < 0 ? -1f : 1f;
        Vector3 min = vertices[0], max = vertices[0];
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        float size = (max - min).Length();
        float tolerance = size * 1e-4f;
        var planes = new List<Plane>();
        for (int f = 0; f < faces.Count; f++)
        {
            int[] face = faces[f];
            Vector3 normal = Vector3.Zero;
            Vector3 centre = Vector3.Zero;
            for (int k = 0; k < face.Length; k++)
            {
                Vector3 a = vertices[face[k]], b = vertices[face[(k + 1) % face.Length]];
                normal += Vector3.Cross(a, b);
                centre += a;
            }

            float length = normal.Length();
            if (length <= 1e-9f * size * size)
            {
                continue;
            }

            normal = normal / length * sign;
            centre /= face.Length;
            var plane = new Plane(normal, -Vector3.Dot(normal, centre));
            for (int v = 0; v < vertices.Count; v++)
            {
                float outside = Plane.DotCoordinate(plane, vertices[v]);
                if (outside > tolerance)
                {
                    throw new ArgumentException($"Vertex {v + 1} lies {outside:G3} outside the plane of face {f + 1}: the mesh is not convex.", nameof(faces));
                }
            }

            planes.Add(plane);
        }

        if (planes.Count < 4)
        {
            throw new ArgumentException("The mesh has no volume.", nameof(faces));
        }

        var triangles = new List<int>();
        foreach (int[] face in faces)
        {
            for (int k = 1; k + 1 < face.Length; k++)
            {
                triangles.AddRange(sign > 0 ? [face[0], face[k], face[k + 1]] : [face[0], face[k + 1], face[k]]);
            }
        }

        (Plane[] kept, SurfaceKind[] kinds) = MergeCoincident([.. planes], new SurfaceKind[planes.Count], size);
        Vector3[] surface = [.. triangles.Distinct().Order().Select(i => vertices[i])];
        (double meshVolume, Vector3 centroid) = TriangleVolume([.. vertices], [.. triangles]);
        if (!(meshVolume > 0))
        {
            throw new ArgumentException("The mesh has no volume.", nameof(faces));
        }

        return new ConvexShape(kept, kinds, surface, null, (meshVolume, centroid));
    }

    /// <summary>True when <paramref name="point"/> lies inside every plane, or at most <paramref name="tolerance"/> outside.</summary>
    public bool Contains(Vector3 point, float tolerance = 0f)
    {
        foreach (Plane plane in _planes)
        {
            if (!(Plane.DotCoordinate(plane, point) <= tolerance))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The same shape moved by <paramref name="offset"/>.</summary>
    public ConvexShape Translated(Vector3 offset)
    {
        Plane[] planes = [.. _planes.Select(p => new Plane(p.Normal, p.D - Vector3.Dot(p.Normal, offset)))];
        Vector3[] corners = [.. _corners.Select(c => c + offset)];
        return new ConvexShape(planes, [.. _surfaces], corners, null);
    }

    // Signed tetrahedra from the first point to each outward triangle.
    private static (double, Vector3) TriangleVolume(Vector3[] points, int[] tris)
    {
        Vector3 origin = points[tris[0]];
        double volume = 0, cx = 0, cy = 0, cz = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            Vector3 a = points[tris[t]] - origin, b = points[tris[t + 1]] - origin, c = points[tris[t + 2]] - origin;
            double v = Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            volume += v;
            Vector3 mid = (a + b + c) / 4f;
            cx += v * mid.X;
            cy += v * mid.Y;
            cz += v * mid.Z;
        }

        return volume > 0 ? (volume, origin + new Vector3((float)(cx / volume), (float)(cy / volume), (float)(cz / volume))) : (0, origin);
    }

    // Planes within a ten-thousandth of a degree and a millionth of the size of each other are one plane.
    private static (Plane[], SurfaceKind[]) MergeCoincident(Plane[] planes, SurfaceKind[] kinds, float size)
    {
        var kept = new List<Plane>();
        var keptKinds = new List<SurfaceKind>();
        for (int i = 0; i < planes.Length; i++)
        {
            bool seen = false;
            foreach (Plane k in kept)
            {
                if (Vector3.Dot(k.Normal, planes[i].Normal) > 1f - 1e-6f && MathF.Abs(k.D - planes[i].D) <= 1e-6f * size + 1e-7f)
                {
                    seen = true;
                    break;
                }
            }

            if (!seen)
            {
                kept.Add(planes[i]);
                keptKinds.Add(kinds[i]);
            }
        }

        return ([.. kept], [.. keptKinds]);
    }

    private static float Scale(Plane[] planes)
    {
        float scale = 0f;
        foreach (Plane p in planes)
        {
            scale = MathF.Max(scale, MathF.Abs(p.D));
        }

        return MathF.Max(scale, 1f);
    }

    // Corners in double precision among all triples. A far box around the planes shows an open region:
    // then some corner lies on it.
    private static Vector3[] PlaneCorners(Plane[] planes, out bool bounded)
    {
        double far = 1e4 * Scale(planes);
        var all = new List<(double X, double Y, double Z, double D)>(planes.Length + 6);
        foreach (Plane p in planes)
        {
            all.Add((p.Normal.X, p.Normal.Y, p.Normal.Z, p.D));
        }

        all.Add((1, 0, 0, -far));
        all.Add((-1, 0, 0, -far));
        all.Add((0, 1, 0, -far));
        all.Add((0, -1, 0, -far));
        all.Add((0, 0, 1, -far));
        all.Add((0, 0, -1, -far));
        double tolerance = 1e-5 * Scale(planes);
        var corners = new List<(double X, double Y, double Z)>();
        bounded = true;
        int n = all.Count;
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                for (int k = j + 1; k < n; k++)
                {
                    var a = all[i];
                    var b = all[j];
                    var c = all[k];
                    // Cramer's rule on n·x = -d.
                    double det = a.X * (b.Y * c.Z - b.Z * c.Y) - a.Y * (b.X * c.Z - b.Z * c.X) + a.Z * (b.X * c.Y - b.Y * c.X);
                    if (Math.Abs(det) < 1e-9)
                    {
                        continue;
                    }

                    double ra = -a.D, rb = -b.D, rc = -c.D;
                    double x = (ra * (b.Y * c.Z - b.Z * c.Y) - a.Y * (rb * c.Z - b.Z * rc) + a.Z * (rb * c.Y - b.Y * rc)) / det;
                    double y = (a.X * (rb * c.Z - b.Z * rc) - ra * (b.X * c.Z - b.Z * c.X) + a.Z * (b.X * rc - rb * c.X)) / det;
                    double z = (a.X * (b.Y * rc - rb * c.Y) - a.Y * (b.X * rc - rb * c.X) + ra * (b.X * c.Y - b.Y * c.X)) / det;
                    bool inside = true;
                    foreach (var p in all)
                    {
                        if (p.X * x + p.Y * y + p.Z * z + p.D > tolerance)
                        {
                            inside = false;
                            break;
                        }
                    }

                    if (!inside)
                    {
                        continue;
                    }

                    if (k >= planes.Length)
                    {
                        bounded = false;
                        continue;
                    }

                    bool repeat = false;
                    foreach (var q in corners)
                    {
                        if (Math.Abs(q.X - x) <= tolerance && Math.Abs(q.Y - y) <= tolerance && Math.Abs(q.Z - z) <= tolerance)
                        {
                            repeat = true;
                            break;
                        }
                    }

                    if (!repeat)
                    {
                        corners.Add((x, y, z));
                    }
                }
            }
        }

        return [.. corners.Select(c => new Vector3((float)c.X, (float)c.Y, (float)c.Z))];
    }

    // Planes that only touch the shape at an edge or corner bound nothing; faces need three corners.
    private static (Plane[], SurfaceKind[]) CarryingFaces(Plane[] planes, SurfaceKind[] kinds, Vector3[] corners)
    {
        float tolerance = 1e-4f * Scale(planes);
        var kept = new List<Plane>();
        var keptKinds = new List<SurfaceKind>();
        for (int i = 0; i < planes.Length; i++)
        {
            int on = corners.Count(c => MathF.Abs(Plane.DotCoordinate(planes[i], c)) <= tolerance);
            if (on >= 3)
            {
                kept.Add(planes[i]);
                keptKinds.Add(kinds[i]);
            }
        }

        return ([.. kept], [.. keptKinds]);
    }

    // Each face fanned around its corners' centre, each triangle closed to the shape's corner centre.
    private static (double Volume, Vector3 Centroid) VolumeAndCentroid(Plane[] planes, Vector3[] corners)
    {
        Vector3 inner = Vector3.Zero;
        foreach (Vector3 c in corners)
        {
            inner += c;
        }

        inner /= corners.Length;
        float tolerance = 1e-4f * Scale(planes);
        double volume = 0;
        double cx = 0, cy = 0, cz = 0;
        var onFace = new List<Vector3>();
        foreach (Plane plane in planes)
        {
            onFace.Clear();
            onFace.AddRange(corners.Where(c => MathF.Abs(Plane.DotCoordinate(plane, c)) <= tolerance));
            if (onFace.Count < 3)
            {
                continue;
            }

            Vector3 centre = Vector3.Zero;
            foreach (Vector3 c in onFace)
            {
                centre += c;
            }

            centre /= onFace.Count;
            Vector3 u = Vector3.Normalize(onFace[0] - centre);
            Vector3 w = Vector3.Cross(plane.Normal, u);
            onFace.Sort((p, q) => Angle(p).CompareTo(Angle(q)));
            for (int k = 0; k < onFace.Count; k++)
            {
                Vector3 a = centre - inner, b = onFace[k] - inner, c = onFace[(k + 1) % onFace.Count] - inner;
                double v = Math.Abs(Vector3.Dot(a, Vector3.Cross(b, c))) / 6.0;
                volume += v;
                Vector3 mid = inner + (a + b + c) / 4f;
                cx += v * mid.X;
                cy += v * mid.Y;
                cz += v * mid.Z;
            }

            float Angle(Vector3 p) => MathF.Atan2(Vector3.Dot(p - centre, w), Vector3.Dot(p - centre, u));
        }

        return volume > 0 ? (volume, new Vector3((float)(cx / volume), (float)(cy / volume), (float)(cz / volume))) : (0, inner);
    }
}
