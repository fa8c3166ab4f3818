using System.Numerics;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

/// <summary>Axis of a capsule or cylinder in its object's space.</summary>
public enum ColliderAxis
{
    X,
    Y,
    Z,
}

/// <summary>A round collider with a radius and a height along one axis of its object.</summary>
public abstract class AxialCollider : Collider
{
    private float _radius = 0.5f;
    private float _height;
    private ColliderAxis _direction = ColliderAxis.Y;

    private protected AxialCollider(float height) => _height = height;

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

    /// <summary>Radius and height in world units for the object's <paramref name="scale"/>.</summary>
    private protected (float Radius, float Height) ScaledSizes(Vector3 scale) => AxisSizes.Scaled(_radius, _height, _direction, scale);

    /// <summary>The turn from the engine shapes' native y axis to <see cref="Direction"/>.</summary>
    private protected Quaternion AxisTurn => AxisSizes.FromY(_direction);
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
