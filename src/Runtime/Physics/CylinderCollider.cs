/*
 * Turns the scaled radius and height into an engine cylinder for the physics body or a description
 * for the debug view, both turned by the same AxisTurn.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

/// <summary>A cylinder of <see cref="AxialCollider.Height"/> along <see cref="AxialCollider.Direction"/> (wheels lie along x or z).</summary>
public sealed class CylinderCollider : AxialCollider
{
    public CylinderCollider()
        : base(height: 1f)
    {
    }

    internal override void BuildShapes(in ShapeFrame frame, bool forDynamicBody, List<RigidBodyShape> output)
    {
        var (radius, height) = ScaledSizes(frame.Scale);
        // A flattened cylinder adds nothing to the list, which stands for a collider without
        // shape.
        if (radius <= 0f || height <= 0f)
        {
            return;
        }
        output.Add(frame.Place(new CylinderShape(height, radius), Center, AxisTurn));
    }

    internal override ShapeDescription DescribeShape(Vector3 scale)
    {
        var (radius, height) = ScaledSizes(scale);
        // Sizes are full extents: radius 0.5 and height 2 give (1, 2, 1). The centre is scaled
        // here, while BuildShapes hands it to the frame unscaled.
        return new(ColliderShapeKind.Cylinder, new Vector3(2f * radius, height, 2f * radius), Center * scale, AxisTurn);
    }
}
