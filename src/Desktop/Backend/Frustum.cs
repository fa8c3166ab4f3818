using System.Numerics;

namespace Ridgeflip.Desktop.Backend;

/// <summary>The six planes of the view volume, as the GPU clips to it (−w ≤ x, y, z ≤ w), in world space.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        _left = Normalise(left);
        _right = Normalise(right);
        _bottom = Normalise(bottom);
        _top = Normalise(top);
        _near = Normalise(near);
        _far = Normalise(far);
    }

    /// <summary>From a row-vector view-projection matrix (clip = world × matrix).</summary>
    public static Frustum From(Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(w + x, w - x, w + y, w - y, w + z, w - z);
    }

    /// <summary>
    /// False only when the local box, placed by <paramref name="world"/>, lies wholly outside one plane: its
    /// bounding sphere is tested, so a mesh that might show a pixel is never left out.
    /// </summary>
    public bool MayShow(Runtime.Bounds local, Matrix4x4 world)
    {
        var (c, radius) = Sphere(local, world);
        return Vector4.Dot(_left, c) >= -radius && Vector4.Dot(_right, c) >= -radius
            && Vector4.Dot(_bottom, c) >= -radius && Vector4.Dot(_top, c) >= -radius
            && Vector4.Dot(_near, c) >= -radius && Vector4.Dot(_far, c) >= -radius;
    }

    /// <summary>True when the placed box lies wholly beyond the near plane, so that the GPU cuts none of it there.</summary>
    public bool BeyondNear(Runtime.Bounds local, Matrix4x4 world)
    {
        var (c, radius) = Sphere(local, world);
        return Vector4.Dot(_near, c) > radius;
    }

    private static (Vector4 Centre, float Radius) Sphere(Runtime.Bounds local, Matrix4x4 world)
    {
        var centre = Vector3.Transform(local.Center, world);
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        // A margin against the rounding of the plane equations themselves.
        return (new Vector4(centre, 1f), (local.Extents.Length() * scale * 1.01f) + 1e-3f);
    }

    private static Vector4 Normalise(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }
}
