/*
 * Turns a radius and the object's scale into one sphere for the physics engine, and into a
 * matching description. Both go through ScaledRadius, so they agree on size.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    internal float ScaledRadius(Vector3 scale)
    {
        var s = JitterConvert.Abs(scale);
        // Absolute values keep a negative radius or mirrored scale usable: radius 0.5 with scale
        // (1, -3, 2) gives 1.5.
        return MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override void BuildShapes(in ShapeFrame frame, bool forDynamicBody, List<RigidBodyShape> output)
    {
        float r = ScaledRadius(frame.Scale);
        // A zero radius or all-zero scale adds no shape.
        if (r <= 0f)
        {
            return;
        }
        output.Add(frame.Place(new SphereShape(r), Center, Quaternion.Identity));
    }

    internal override ShapeDescription DescribeShape(Vector3 scale)
    {
        float d = 2f * ScaledRadius(scale);
        return new(ColliderShapeKind.Sphere, new Vector3(d), Center * scale, Quaternion.Identity);
    }
}
