/*
 * Makes a Jitter capsule, whose length leaves out the caps, and a description with full extents
 * along y, both turned by AxisTurn.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

/// <summary>A capsule of total <see cref="AxialCollider.Height"/> (caps included) along <see cref="AxialCollider.Direction"/>.</summary>
public sealed class CapsuleCollider : AxialCollider
{
    public CapsuleCollider()
        : base(height: 2f)
    {
    }

    internal override void BuildShapes(in ShapeFrame frame, bool forDynamicBody, List<RigidBodyShape> output)
    {
        var (radius, height) = ScaledSizes(frame.Scale);
        if (radius <= 0f)
        {
            return;
        }
        // Height 2 with radius 0.5 leaves a length of 1; a height below the diameter gives 0,
        // which is a sphere.
        float length = MathF.Max(0f, height - 2f * radius);
        output.Add(frame.Place(new CapsuleShape(radius, length), Center, AxisTurn));
    }

    internal override ShapeDescription DescribeShape(Vector3 scale)
    {
        var (radius, height) = ScaledSizes(scale);
        // The height is raised to at least the diameter, matching the zero length in BuildShapes.
        return new(ColliderShapeKind.Capsule, new Vector3(2f * radius, MathF.Max(height, 2f * radius), 2f * radius),
            Center * scale, AxisTurn);
    }
}
