using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// Triangles over a vertex list, with optional texture coordinates and normals, in the object's local space.
/// </summary>
/// <remarks>
/// Set the positions first, then the triangles, then the texture coordinates, then call
/// <see cref="RecalculateNormals"/>. A triangle's normal is the normalised cross product (b − a) × (c − a);
/// a vertex shared by several triangles gets their area-weighted mean (smooth), a vertex used by one
/// triangle only gets that triangle's normal (flat). <see cref="Version"/> grows with every change, so a
/// renderer can keep what it derived from a mesh until it changes.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector2[] _uv = [];
    private Vector3[] _normals = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Grows on every change of the mesh's data.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _triangles.Length / 3;

    public Bounds Bounds { get; private set; }

    /// <summary>Positions. Setting them to a different count drops triangles, texture coordinates and normals that no longer fit.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    /// <summary>Triangle list: three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value);
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetUVs(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetNormals(value);
    }

    /// <summary>Read-only views without copying, for renderers and colliders.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    public ReadOnlySpan<int> TriangleSpan => _triangles;

    public ReadOnlySpan<Vector2> UvSpan => _uv;

    public ReadOnlySpan<Vector3> NormalSpan => _normals;

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        _vertices = vertices.ToArray();
        if (_uv.Length != _vertices.Length)
        {
            _uv = [];
        }
        if (_normals.Length != _vertices.Length)
        {
            _normals = [];
        }
        foreach (int i in _triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                _triangles = [];
                break;
            }
        }
        Bounds = Bounds.FromPoints(_vertices);
        Version++;
    }

    public void SetVertices(Vector3[] vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        SetVertices((ReadOnlySpan<Vector3>)vertices);
    }

    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {triangles.Length} indices is not a whole number of triangles.", nameof(triangles));
        }
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)_vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles),
                    $"Mesh '{Name}': index {i} is {triangles[i]}, outside the {_vertices.Length} vertices.");
            }
        }
        _triangles = triangles.ToArray();
        Version++;
    }

    public void SetTriangles(int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        SetTriangles((ReadOnlySpan<int>)triangles);
    }

    public void SetUVs(ReadOnlySpan<Vector2> uv)
    {
        if (uv.Length != 0 && uv.Length != _vertices.Length)
        {
            throw new ArgumentException($"Mesh '{Name}': {uv.Length} texture coordinates for {_vertices.Length} vertices.", nameof(uv));
        }
        _uv = uv.ToArray();
        Version++;
    }

    public void SetUVs(Vector2[] uv)
    {
        ArgumentNullException.ThrowIfNull(uv);
        SetUVs((ReadOnlySpan<Vector2>)uv);
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        if (normals.Length != 0 && normals.Length != _vertices.Length)
        {
            throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {_vertices.Length} vertices.", nameof(normals));
        }
        _normals = normals.ToArray();
        Version++;
    }

    /// <summary>Normals from the triangles (see the class remarks); unused vertices get zero.</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // The unnormalised cross product weighs each face by its area.
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            sums[a] += n;
            sums[b] += n;
            sums[c] += n;
        }
        for (int i = 0; i < sums.Length; i++)
        {
            float len = sums[i].Length();
            sums[i] = len > 1e-20f ? sums[i] / len : Vector3.Zero;
        }
        _normals = sums;
        Version++;
    }

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(_vertices);

    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _uv = [];
        _normals = [];
        Bounds = default;
        Version++;
    }

    /// <summary>
    /// A mesh of its own over this one's arrays. Safe because a mesh never writes into its arrays, only
    /// replaces them; so a change to either mesh leaves the other as it was.
    /// </summary>
    internal Mesh ShareData() => new(Name)
    {
        _vertices = _vertices,
        _triangles = _triangles,
        _uv = _uv,
        _normals = _normals,
        Bounds = Bounds,
        Version = Version,
    };

    /// <summary>A separate copy with the same data.</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name);
        m.SetVertices(_vertices);
        m.SetTriangles(_triangles);
        m.SetUVs(_uv);
        m.SetNormals(_normals);
        return m;
    }

    /// <summary>Builds a mesh from arrays in one go and recomputes its normals.</summary>
    public static Mesh FromArrays(string name, Vector3[] vertices, int[] triangles, Vector2[]? uv = null)
    {
        var m = new Mesh(name);
        m.SetVertices(vertices);
        m.SetTriangles(triangles);
        if (uv is not null)
        {
            m.SetUVs(uv);
        }
        m.RecalculateNormals();
        return m;
    }
}
