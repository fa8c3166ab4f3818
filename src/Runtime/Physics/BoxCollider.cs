/*
 * Scales a box size by the object's scale, both to make a Jitter shape and to describe it, and
 * marks the shape dirty when the size is set.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

/// <summary>A box of <see cref="Size"/> (object space, scaled by the object's world scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, bool forDynamicBody, List<RigidBodyShape> output)
    {
        // Abs keeps a mirrored object solid: size 1 at scale -2 gives 2. A zero on one axis leaves
        // no volume, so no shape is added.
        var size = JitterConvert.Abs(_size * frame.Scale);
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f)
        {
            return;
        }
        output.Add(frame.Place(new BoxShape(size.X, size.Y, size.Z), Center, Quaternion.Identity));
    }

    internal override ShapeDescription DescribeShape(Vector3 scale)
        => new(ColliderShapeKind.Box, JitterConvert.Abs(_size * scale), Center * scale, Quaternion.Identity);
}
