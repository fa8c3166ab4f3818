using System.Numerics;
using Jitter2.Collision.Shapes;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

/// <summary>Axis of a capsule or cylinder in its object's space.</summary>
public enum ColliderAxis
{
    X,
    Y,
    Z,
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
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
        if (radius <= 0f)
        {
            return;
        }
        float length = MathF.Max(0f, height - 2f * radius);
        output.Add(frame.Place(new CapsuleShape(radius, length), Center, AxisSizes.FromY(_direction)));
    }

    internal override ShapeDescription DescribeShape(Vector3 scale)
    {
        var (radius, height) = AxisSizes.Scaled(_radius, _height, _direction, scale);
        return new(ColliderShapeKind.Capsule, new Vector3(2f * radius, MathF.Max(height, 2f * radius), 2f * radius),
            Center * scale, AxisSizes.FromY(_direction));
    }
}

/// <summary>Sizes of round shapes along an axis, and the turn from the shapes' native y axis.</summary>
internal static class AxisSizes
{
    public static (float Radius, float Height) Scaled(float radius, float height, ColliderAxis axis, Vector3 scale)
    {
        var s = JitterConvert.Abs(scale);
        var (along, a, b) = axis switch
        {
            ColliderAxis.X => (s.X, s.Y, s.Z),
            ColliderAxis.Z => (s.Z, s.X, s.Y),
            _ => (s.Y, s.X, s.Z),
        };
        return (MathF.Abs(radius) * MathF.Max(a, b), MathF.Abs(height) * along);
    }

    public static Quaternion FromY(ColliderAxis axis) => axis switch
    {
        ColliderAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        ColliderAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
