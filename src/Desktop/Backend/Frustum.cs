using System.Numerics;

namespace Ridgeflip.Desktop.Backend;

/// <summary>The six planes of the view volume, as the GPU clips to it (−w ≤ x, y, z ≤ w), in world space.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;
    // The view's rectangle on the near plane, in world space; none when the matrix cannot be inverted.
    private readonly Vector3 _n0, _n1, _n2, _n3;
    private readonly bool _hasNearQuad;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far, Matrix4x4 viewProjection)
    {
        _left = Normalise(left);
        _right = Normalise(right);
        _bottom = Normalise(bottom);
        _top = Normalise(top);
        _near = Normalise(near);
        _far = Normalise(far);
        _hasNearQuad = Matrix4x4.Invert(viewProjection, out var inverse);
        _n0 = Unproject(new Vector4(-1f, -1f, -1f, 1f), inverse);
        _n1 = Unproject(new Vector4(1f, -1f, -1f, 1f), inverse);
        _n2 = Unproject(new Vector4(1f, 1f, -1f, 1f), inverse);
        _n3 = Unproject(new Vector4(-1f, 1f, -1f, 1f), inverse);
        _hasNearQuad &= float.IsFinite(_n0.X + _n0.Y + _n0.Z + _n1.X + _n1.Y + _n1.Z + _n2.X + _n2.Y + _n2.Z + _n3.X + _n3.Y + _n3.Z);
    }

    /// <summary>From a row-vector view-projection matrix (clip = world × matrix).</summary>
    public static Frustum From(Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(w + x, w - x, w + y, w - y, w + z, w - z, m);
    }

    /// <summary>
    /// False only when the local box, placed by <paramref name="world"/>, lies wholly outside one plane: its
    /// bounding sphere is tested, so a mesh that might show a pixel is never left out.
    /// </summary>
    public bool MayShow(Runtime.Bounds local, Matrix4x4 world) => MayShow(SphereOf(local, world));

    /// <summary>False only when the sphere lies wholly outside one plane.</summary>
    public bool MayShow(BoundingSphere sphere)
    {
        var c = new Vector4(sphere.Centre, 1f);
        float radius = sphere.Radius;
        return Vector4.Dot(_left, c) >= -radius && Vector4.Dot(_right, c) >= -radius
            && Vector4.Dot(_bottom, c) >= -radius && Vector4.Dot(_top, c) >= -radius
            && Vector4.Dot(_near, c) >= -radius && Vector4.Dot(_far, c) >= -radius;
    }

    /// <summary>True when the placed box lies wholly beyond the near plane, so that the GPU cuts none of it there.</summary>
    public bool BeyondNear(BoundingSphere sphere) => Vector4.Dot(_near, new Vector4(sphere.Centre, 1f)) > sphere.Radius;

    /// <summary>
    /// True when the view's rectangle on the near plane lies wholly outside the local box placed by
    /// <paramref name="world"/>: then no pixel's ray starts inside the mesh, so the first surface each meets is a
    /// front face even where the near plane cuts the mesh's bounding sphere.
    /// </summary>
    public bool NearClearOf(Runtime.Bounds local, Matrix4x4 world)
    {
        if (!_hasNearQuad || !Matrix4x4.Invert(world, out var toLocal))
        {
            return false;
        }
        Vector3 a = Vector3.Transform(_n0, toLocal), b = Vector3.Transform(_n1, toLocal);
        Vector3 c = Vector3.Transform(_n2, toLocal), d = Vector3.Transform(_n3, toLocal);
        // A margin against the rounding of the unprojected corners and of the inverse.
        var pad = (local.Size * 1e-3f) + new Vector3(1e-4f);
        Vector3 min = local.Min - pad, max = local.Max + pad;
        var most = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
        var least = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
        // All four corners past one face of the box.
        return most.X < min.X || most.Y < min.Y || most.Z < min.Z || least.X > max.X || least.Y > max.Y || least.Z > max.Z;
    }

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(clip, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>A sphere round the local box placed by <paramref name="world"/>, a little larger than it need be.</summary>
    public static BoundingSphere SphereOf(Runtime.Bounds local, Matrix4x4 world)
    {
        var centre = Vector3.Transform(local.Center, world);
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        // A margin against the rounding of the plane equations themselves.
        return new BoundingSphere(centre, (local.Extents.Length() * scale * 1.01f) + 1e-3f);
    }

    private static Vector4 Normalise(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }
}

/// <summary>A sphere in world space that holds a placed mesh.</summary>
internal readonly record struct BoundingSphere(Vector3 Centre, float Radius);
