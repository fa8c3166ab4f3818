using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// Where a collider's shapes sit in the frame of the body that carries them: the collider's world scale,
/// and its rotation and origin relative to the body.
/// </summary>
internal readonly record struct ShapeFrame(Vector3 Scale, Quaternion Rotation, Vector3 Translation)
{
    public static ShapeFrame Own(Vector3 scale) => new(scale, Quaternion.Identity, Vector3.Zero);

    /// <summary>A point of the collider's unscaled local space in the body frame.</summary>
    public Vector3 Point(Vector3 local) => Vector3.Transform(local * Scale, Rotation) + Translation;

    /// <summary>
    /// Places a shape built around the collider's origin at <paramref name="center"/> (collider space,
    /// unscaled) turned by <paramref name="localRotation"/>; untouched when that is the identity.
    /// </summary>
    public RigidBodyShape Place(RigidBodyShape shape, Vector3 center, Quaternion localRotation)
    {
        var offset = Point(center);
        var rotation = Rotation * localRotation;
        bool noTurn = MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-6f;
        if (offset.LengthSquared() < 1e-12f && noTurn)
        {
            return shape;
        }
        var matrix = noTurn ? JMatrix.Identity : rotation.ToJMatrix();
        var translation = offset.ToJ();
        return new TransformedShape(shape, translation, matrix);
    }
}
