/*
 * Answers ray casts from the engine's shape tree and lists the scene's colliders for debug
 * drawing. The queries call EnsureSynced once their arguments pass, so shapes and poses changed by
 * code since the last step are in the engine before they are read. A ray finds its collider
 * through _shapes, keyed by the engine's shape id, while the debug list is gathered from _links
 * and _triggers.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

// Ray casts and the debug view.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider hit by a ray within <paramref name="maxDistance"/>. Triggers are passed through,
    /// and so is any collider that contains the ray's origin. Without a mask every layer but "NoRay" counts.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int? layerMask = null)
    {
        hit = default;
        // The negated comparison refuses a NaN distance along with zero and negative ones.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f))
        {
            return false;
        }
        EnsureSynced();
        int mask = layerMask ?? Layers.DefaultRaycastMask;
        var dir = Vector3.Normalize(direction);
        var o = origin.ToJ();
        // Returning false skips a shape, so the ray goes on to what lies behind it. Triggers
        // cannot be hit: Rebuild neither adds their shapes to a body nor enters them in _shapes.
        bool Pre(IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape shape || !_shapes.TryGetValue(shape.ShapeId, out var e))
            {
                return false;
            }
            return LayerMask.Contains(mask, e.Collider.SceneObject.Layer) && !Contains(e, o);
        }
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(o, dir.ToJ(), max, Pre, null, out var proxy, out var normal, out float lambda)
            || proxy is not RigidBodyShape hitShape || !_shapes.TryGetValue(hitShape.ShapeId, out var entry))
        {
            return false;
        }
        var n = normal.ToN();
        if (n.LengthSquared() > 1e-12f)
        {
            n = Vector3.Normalize(n);
        }
        // The direction was normalised, so lambda is a distance in world units: origin (0,1,0),
        // direction (0,-5,0) and lambda 1 give the point (0,0,0).
        hit = new RaycastHit(origin + (dir * lambda), n, lambda, entry.Collider);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int? layerMask = null)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    private static bool Contains(ShapeEntry e, JVector point)
    {
        // A triangle soup has no inside to test, so a ray started within its bounds can still hit
        // it.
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
        ArgumentNullException.ThrowIfNull(output);
        EnsureSynced();
        var colliders = new List<Collider>();
        foreach (var l in _links)
        {
            colliders.AddRange(l.Colliders);
        }
        // Rebuild puts a collider either on a link or in _triggers, so none is listed twice.
        colliders.AddRange(_triggers);
        colliders.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var c in colliders)
        {
            var t = c.Transform;
            var d = c.DescribeShape(JitterConvert.Abs(t.LossyScale));
            var rot = t.Rotation;
            // The centre is only turned here, since the scale already went into DescribeShape.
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
