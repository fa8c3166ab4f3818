using System.Numerics;
using Destruction.Geometry;
using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>
/// Breaks an object of any convex shape: the hull of its mesh's vertices (scaled by its world scale), or
/// the <see cref="Shape"/> it is given. Everything else is as for <see cref="BoxFracture"/>.
/// </summary>
/// <remarks>
/// Needs, on the same object, a <see cref="Trigger"/>, a <see cref="Rigidbody"/> and a collider. A mesh
/// that is not convex breaks as its convex hull. Shards that break again carry one of these with their
/// cell as the shape.
/// </remarks>
[AuthoringName("Destruction/Convex Fracture")]
public sealed class ConvexFracture : BaseFracture
{
    /// <summary>The shape to break, in the cell frame (object axes, world lengths, origin at the object); null: the hull of the mesh.</summary>
    public ConvexShape? Shape { get; set; }

    protected override ConvexShape CreateShape()
    {
        if (Shape is not null)
        {
            return Shape;
        }
        var mesh = GetComponent<MeshFilter>()?.Mesh
            ?? throw new InvalidOperationException($"'{Name}' has no mesh to break and no shape.");
        var scale = Transform.LossyScale;
        var points = new Vector3[mesh.VertexCount];
        var vertices = mesh.VertexSpan;
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = vertices[i] * scale;
        }
        return ConvexShape.FromPoints(points);
    }
}
