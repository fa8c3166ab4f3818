using System.Numerics;
using Jitter2.Collision.Shapes;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

/// <summary>A cylinder of <see cref="Height"/> along <see cref="Direction"/> (wheels lie along x or z).</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;
    private ColliderAxis _direction = ColliderAxis.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            MarkShapeDirty();
        }
    }

    public ColliderAxis Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, bool forDynamicBody, List<RigidBodyShape> output)
    {
        var (radius, height) = AxisSizes.Scaled(_radius, _height, _direction, frame.Scale);
        if (radius <= 0f || height <= 0f)
        {
            return;
        }
        output.Add(frame.Place(new CylinderShape(height, radius), Center, AxisSizes.FromY(_direction)));
    }

    internal override ShapeDescription DescribeShape(Vector3 scale)
    {
        var (radius, height) = AxisSizes.Scaled(_radius, _height, _direction, scale);
        return new(ColliderShapeKind.Cylinder, new Vector3(2f * radius, height, 2f * radius), Center * scale, AxisSizes.FromY(_direction));
    }
}
