using System.Numerics;

namespace Ridgeflip.Runtime;

public enum ColliderShapeKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    ConvexMesh,
    TriangleMesh,
    Terrain,
}

/// <summary>
/// One collider as the debug view draws it: the shape's kind, its world pose and full size (box extents;
/// sphere, capsule and cylinder as diameter by height by diameter along the pose's y axis), and for mesh
/// kinds its triangles in world space.
/// </summary>
public readonly record struct ColliderDebugShape(
    Collider Collider,
    ColliderShapeKind Kind,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Size,
    bool IsTrigger,
    bool IsStatic,
    IReadOnlyList<Vector3>? Triangles);

/// <summary>A collider's shape in its object's scaled space, before it is placed in the world.</summary>
internal readonly record struct ShapeDescription(ColliderShapeKind Kind, Vector3 Size, Vector3 Center, Quaternion Rotation, IReadOnlyList<Vector3>? Triangles = null);
