using System.Numerics;

namespace Ridgeflip.Runtime;

public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Wedge,
    Plane,
}

/// <summary>
/// Builders of the primitive meshes, centred on the origin with outward normals: a unit box, a sphere of
/// radius 0.5, a cylinder and a capsule of radius 0.5 and height 2 along y, a unit wedge (a ramp rising
/// towards +z), a 10 x 10 plane facing up, and terrain height fields.
/// </summary>
public static class Primitives
{
    /// <summary>The names content files use: box (or cube), sphere, cylinder, capsule, wedge (or ramp), plane.</summary>
    public static IReadOnlyList<string> Names { get; } = ["box", "cube", "sphere", "cylinder", "capsule", "wedge", "ramp", "plane"];

    public static bool TryParse(string name, out PrimitiveShape shape)
    {
        switch (name.Trim().ToLowerInvariant())
        {
            case "box" or "cube": shape = PrimitiveShape.Box; return true;
            case "sphere": shape = PrimitiveShape.Sphere; return true;
            case "cylinder": shape = PrimitiveShape.Cylinder; return true;
            case "capsule": shape = PrimitiveShape.Capsule; return true;
            case "wedge" or "ramp": shape = PrimitiveShape.Wedge; return true;
            case "plane": shape = PrimitiveShape.Plane; return true;
            default: shape = default; return false;
        }
    }

    /// <summary>A new mesh of the named primitive; an unknown name is an error that lists the known ones.</summary>
    public static Mesh Create(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!TryParse(name, out var shape))
        {
            throw new ArgumentException($"Unknown primitive mesh '{name}'; known: {string.Join(", ", Names)}.", nameof(name));
        }
        return Create(shape);
    }

    // Built once per shape: every scene load asks for the same primitives again, and a sphere alone is
    // hundreds of vertices. Each caller still gets a mesh of its own (see Mesh.ShareData).
    private static readonly Mesh?[] Built = new Mesh?[Enum.GetValues<PrimitiveShape>().Length];

    public static Mesh Create(PrimitiveShape shape)
    {
        if ((uint)shape >= (uint)Built.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(shape));
        }
        var built = Volatile.Read(ref Built[(int)shape]);
        if (built is null)
        {
            // Two threads may both build it; either result is the same mesh.
            Interlocked.CompareExchange(ref Built[(int)shape], Build(shape), null);
            built = Built[(int)shape]!;
        }
        return built.ShareData();
    }

    private static Mesh Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box(Vector3.One),
        PrimitiveShape.Sphere => Sphere(0.5f),
        PrimitiveShape.Cylinder => Cylinder(0.5f, 2f),
        PrimitiveShape.Capsule => Capsule(0.5f, 2f),
        PrimitiveShape.Wedge => Wedge(Vector3.One),
        PrimitiveShape.Plane => Plane(10f, 10f),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("box");
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two in-face directions for this face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return b.Build();
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        var b = new Builder("sphere");
        b.LatLong(radius, segments, rings, 0f);
        return b.Build();
    }

    public static Mesh Capsule(float radius, float height, int segments = 24, int rings = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        var b = new Builder("capsule");
        // A sphere whose two halves are pushed apart by the straight part of the capsule.
        b.LatLong(radius, segments, rings | 1, MathF.Max(0f, (height * 0.5f) - radius));
        return b.Build();
    }

    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var b = new Builder("cylinder");
        float hy = height * 0.5f;
        int ringStart = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Vertex((d * radius) + new Vector3(0, -hy, 0), new Vector2((float)i / segments, 0f));
            b.Vertex((d * radius) + new Vector3(0, hy, 0), new Vector2((float)i / segments, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = ringStart + (2 * i), a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            b.TriangleOutward(a0, b0, b1, Vector3.Zero);
            b.TriangleOutward(a0, b1, a1, Vector3.Zero);
        }
        var sideNormals = new List<Vector3>();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            sideNormals.Add(d);
            sideNormals.Add(d);
        }
        foreach (float y in (ReadOnlySpan<float>)[-hy, hy])
        {
            int centre = b.Vertex(new Vector3(0, y, 0), new Vector2(0.5f, 0.5f));
            sideNormals.Add(new Vector3(0, MathF.Sign(y), 0));
            int first = b.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                b.Vertex((d * radius) + new Vector3(0, y, 0), new Vector2(0.5f + (d.X * 0.5f), 0.5f + (d.Z * 0.5f)));
                sideNormals.Add(new Vector3(0, MathF.Sign(y), 0));
            }
            for (int i = 0; i < segments; i++)
            {
                b.TriangleOutward(centre, first + i, first + i + 1, new Vector3(0, -y, 0));
            }
        }
        var mesh = b.Build();
        mesh.SetNormals(sideNormals.ToArray());
        return mesh;
    }

    /// <summary>A ramp: flat bottom, a vertical back at +z, and a slope rising from the front bottom edge to the back top edge.</summary>
    public static Mesh Wedge(Vector3 size)
    {
        var b = new Builder("wedge");
        var h = size * 0.5f;
        var fl = new Vector3(-h.X, -h.Y, -h.Z);
        var fr = new Vector3(h.X, -h.Y, -h.Z);
        var bl = new Vector3(-h.X, -h.Y, h.Z);
        var br = new Vector3(h.X, -h.Y, h.Z);
        var tl = new Vector3(-h.X, h.Y, h.Z);
        var tr = new Vector3(h.X, h.Y, h.Z);
        b.Quad(fl, fr, br, bl, -Vector3.UnitY);
        b.Quad(bl, br, tr, tl, Vector3.UnitZ);
        b.Quad(fl, fr, tr, tl, Vector3.Normalize(new Vector3(0, size.Z, -size.Y)));
        b.Triangle(fl, bl, tl, -Vector3.UnitX);
        b.Triangle(fr, br, tr, Vector3.UnitX);
        return b.Build();
    }

    /// <summary>A flat square facing up, in <paramref name="subdivisions"/> cells per side.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(subdivisions, 1);
        var heights = new float[subdivisions + 1, subdivisions + 1];
        var mesh = Terrain(heights, new Vector3(width, 1f, depth));
        mesh.Name = "plane";
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++)
        {
            verts[i] -= new Vector3(width * 0.5f, 0f, depth * 0.5f);
        }
        var tris = mesh.Triangles;
        var uv = mesh.Uv;
        mesh.SetVertices(verts);
        mesh.SetTriangles(tris);
        mesh.SetUVs(uv);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// A height field with heights 0 to 1 scaled by <paramref name="size"/>.Y, its corner at the origin, rows
    /// along z and columns along x (the layout of the terrain collider).
    /// </summary>
    public static Mesh Terrain(float[,] heights, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        if (rows < 2 || cols < 2)
        {
            throw new ArgumentException($"A terrain needs at least 2 x 2 heights, not {rows} x {cols}.", nameof(heights));
        }
        var b = new Builder("terrain");
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                float u = (float)c / (cols - 1), v = (float)r / (rows - 1);
                b.Vertex(new Vector3(u * size.X, heights[r, c] * size.Y, v * size.Z), new Vector2(u, v));
            }
        }
        for (int r = 0; r + 1 < rows; r++)
        {
            for (int c = 0; c + 1 < cols; c++)
            {
                int i00 = (r * cols) + c, i01 = i00 + 1, i10 = i00 + cols, i11 = i10 + 1;
                b.TriangleFacing(i00, i10, i11, Vector3.UnitY);
                b.TriangleFacing(i00, i11, i01, Vector3.UnitY);
            }
        }
        return b.Build();
    }

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _t = [];

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector2 uv)
        {
            _v.Add(p);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>A flat quad with its own four vertices, wound so its normal agrees with <paramref name="normal"/>.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int i = Vertex(a, new Vector2(0, 0));
            Vertex(b, new Vector2(1, 0));
            Vertex(c, new Vector2(1, 1));
            Vertex(d, new Vector2(0, 1));
            TriangleFacing(i, i + 1, i + 2, normal);
            TriangleFacing(i, i + 2, i + 3, normal);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            int i = Vertex(a, new Vector2(0, 0));
            Vertex(b, new Vector2(1, 0));
            Vertex(c, new Vector2(0, 1));
            TriangleFacing(i, i + 1, i + 2, normal);
        }

        /// <summary>Adds a triangle wound so that its normal points along <paramref name="normal"/>.</summary>
        public void TriangleFacing(int a, int b, int c, Vector3 normal)
        {
            var n = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(n, normal) < 0f)
            {
                (b, c) = (c, b);
            }
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        /// <summary>Adds a triangle wound so that its normal points away from <paramref name="inside"/>.</summary>
        public void TriangleOutward(int a, int b, int c, Vector3 inside)
        {
            var centroid = (_v[a] + _v[b] + _v[c]) / 3f;
            TriangleFacing(a, b, c, centroid - inside);
        }

        /// <summary>Latitude-longitude sphere; the upper half is raised and the lower half lowered by <paramref name="stretch"/>.</summary>
        public void LatLong(float radius, int segments, int rings, float stretch)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
            ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
            int start = Count;
            for (int r = 0; r <= rings; r++)
            {
                float phi = MathF.PI * r / rings;
                float y = MathF.Cos(phi) * radius;
                float ringRadius = MathF.Sin(phi) * radius;
                float offset = r * 2 < rings ? stretch : r * 2 > rings ? -stretch : 0f;
                for (int s = 0; s <= segments; s++)
                {
                    float a = MathF.Tau * s / segments;
                    Vertex(new Vector3(MathF.Cos(a) * ringRadius, y + offset, MathF.Sin(a) * ringRadius),
                        new Vector2((float)s / segments, 1f - ((float)r / rings)));
                }
            }
            int stride = segments + 1;
            for (int r = 0; r < rings; r++)
            {
                for (int s = 0; s < segments; s++)
                {
                    int i00 = start + (r * stride) + s, i01 = i00 + 1, i10 = i00 + stride, i11 = i10 + 1;
                    float offset = (r + 0.5f) * 2 < rings ? stretch : (r + 0.5f) * 2 > rings ? -stretch : 0f;
                    var inside = new Vector3(0, offset, 0);
                    if (r > 0)
                    {
                        TriangleOutward(i00, i10, i01, inside);
                    }
                    if (r < rings - 1)
                    {
                        TriangleOutward(i01, i10, i11, inside);
                    }
                }
            }
        }

        /// <summary>Smooth or flat shading follows from shared or separate vertices.</summary>
        public Mesh Build()
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_v.ToArray());
            mesh.SetTriangles(_t.ToArray());
            mesh.SetUVs(_uv.ToArray());
            mesh.RecalculateNormals();
            return mesh;
        }
    }
}
