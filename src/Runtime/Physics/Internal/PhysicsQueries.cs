using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ridgeflip.Runtime.Physics;

/// <summary>Ray casts and the debug view, read from a world brought up to date with the scene.</summary>
internal sealed class PhysicsQueries(World engine, BodyRegistry registry)
{
    // The ray's filter is made once and reads the cast's mask and origin from these fields: a closure per
    // cast would allocate on every wheel probe. A cast never starts another inside its filter.
    private DynamicTree.RayCastFilterPre? _pre;
    private int _rayMask;
    private JVector _rayOrigin;

    /// <summary>The nearest collider hit; the caller has checked the ray and synced the world.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask)
    {
        hit = default;
        var dir = Vector3.Normalize(direction);
        var o = origin.ToJ();
        _rayMask = mask;
        _rayOrigin = o;
        var pre = _pre ??= AcceptsRay;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!engine.DynamicTree.RayCast(o, dir.ToJ(), max, pre, null, out var proxy, out var normal, out float lambda)
            || proxy is not RigidBodyShape hitShape || !registry.TryGetShape(hitShape.ShapeId, out var entry))
        {
            return false;
        }
        var n = normal.ToN();
        if (n.LengthSquared() > 1e-12f)
        {
            n = Vector3.Normalize(n);
        }
        hit = new RaycastHit(origin + (dir * lambda), n, lambda, entry.Collider);
        return true;
    }

    private bool AcceptsRay(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !registry.TryGetShape(shape.ShapeId, out var e))
        {
            return false;
        }
        return LayerMask.Contains(_rayMask, e.Collider.SceneObject.Layer) && !Contains(e, _rayOrigin);
    }

    private static bool Contains(ShapeEntry e, JVector point)
    {
        if (e.Collider.IsTriangleSoup)
        {
            return false;
        }
        var shape = e.Shape;
        var body = e.Link.Body;
        var orientation = JMatrix.CreateFromQuaternion(body.Orientation);
        var position = body.Position;
        return NarrowPhase.PointTest(shape, orientation, position, point);
    }

    /// <summary>Every enabled collider of the scene as the debug view draws it, in registration order.</summary>
    public void GetDebugShapes(List<ColliderDebugShape> output)
    {
        var colliders = new List<Collider>();
        foreach (var l in registry.Links)
        {
            colliders.AddRange(l.Colliders);
        }
        colliders.AddRange(registry.Triggers);
        colliders.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var c in colliders)
        {
            var t = c.Transform;
            var d = c.DescribeShape(JitterConvert.Abs(t.LossyScale));
            var rot = t.Rotation;
            var pos = t.Position + Vector3.Transform(d.Center, rot);
            List<Vector3>? tris = null;
            if (d.Triangles is not null)
            {
                tris = new List<Vector3>(d.Triangles.Count);
                foreach (var v in d.Triangles)
                {
                    tris.Add(t.Position + Vector3.Transform(v, rot));
                }
            }
            output.Add(new ColliderDebugShape(c, d.Kind, pos, rot * d.Rotation, d.Size, c.IsTrigger, c.Link is null || c.Link.IsStatic, tris));
        }
    }
}
