using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

/// <summary>
/// A collider made from a vertex list: the convex hull of the vertices when <see cref="Convex"/> is set
/// (what a shard needs), otherwise the triangle mesh itself, which only static and kinematic bodies carry.
/// </summary>
/// <remarks>
/// An empty or flat vertex list gives a collider with no shape and no error. A new mesh rebuilds the shape
/// and the mass properties of the body at the next step. A non-convex mesh on a dynamic body is used as its
/// hull, with a warning.
/// </remarks>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private bool _convex;
    [NotCopied] private bool _warnedHull;

    public bool Convex
    {
        get => _convex;
        set
        {
            _convex = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The vertices in object space.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Index triples into <see cref="Vertices"/>; unused by a convex collider.</summary>
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>Replaces the mesh. Indices must come in triples and lie inside the vertex list.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int>? triangles = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var tris = triangles?.ToArray() ?? [];
        if (tris.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh collider on '{Name}': {tris.Length} indices is not a whole number of triangles.", nameof(triangles));
        }
        for (int i = 0; i < tris.Length; i++)
        {
            if ((uint)tris[i] >= (uint)vertices.Count)
            {
                throw new ArgumentException($"Mesh collider on '{Name}': index {i} is {tris[i]}, outside the {vertices.Count} vertices.", nameof(triangles));
            }
        }
        _vertices = [.. vertices];
        _triangles = tris;
        MarkShapeDirty();
    }

    internal override bool IsTriangleSoup => !_convex;

    internal override void BuildShapes(in ShapeFrame frame, bool forDynamicBody, List<RigidBodyShape> output)
    {
        if (_vertices.Length == 0)
        {
            return;
        }
        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = frame.Point(_vertices[i] + Center).ToJ();
        }
        if (_convex || forDynamicBody)
        {
            if (!_convex && !_warnedHull)
            {
                _warnedHull = true;
                Host.Log.Warning($"Mesh collider on '{Transform.Path}' is not convex but its body is dynamic; its hull is used.");
            }
            var hull = HullShapes.TryCreate(points);
            if (hull is not null)
            {
                output.Add(hull);
            }
            return;
        }
        HullShapes.AddTriangles(points, _triangles, output);
    }

    internal override ShapeDescription DescribeShape(Vector3 scale)
    {
        var list = new List<Vector3>();
        if (_convex)
        {
            var hull = HullShapes.TryCreate([.. _vertices.Select(v => ((v + Center) * scale).ToJ())]);
            if (hull is not null)
            {
                foreach (var t in ShapeHelper.Tessellate(hull, 2))
                {
                    list.Add(t.V0.ToN());
                    list.Add(t.V1.ToN());
                    list.Add(t.V2.ToN());
                }
            }
        }
        else
        {
            foreach (int i in _triangles)
            {
                list.Add((_vertices[i] + Center) * scale);
            }
        }
        return new(_convex ? ColliderShapeKind.ConvexMesh : ColliderShapeKind.TriangleMesh, Vector3.One, Vector3.Zero, Quaternion.Identity, list);
    }
}
