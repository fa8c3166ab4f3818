using System.Numerics;

namespace Ridgeflip.Runtime.Physics;

// Poses between the scene and the engine: teleports and reshapes before a step, the bodies' poses written back after it.
internal sealed partial class BodyRegistry
{
    /// <summary>
    /// The collider's scale, rotation and origin in its body's frame (position scaled, as in the scene), whose
    /// origin is the body's centre of mass.
    /// </summary>
    private static ShapeFrame RelativeFrame(Collider c, BodyLink link)
    {
        var scale = c.Transform.LossyScale;
        bool offset = link.Offset != Vector3.Zero;
        if (c.Transform == link.Transform)
        {
            return offset ? new ShapeFrame(scale, Quaternion.Identity, -link.Offset) : ShapeFrame.Own(scale);
        }
        var bt = link.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var rot = Quaternion.Normalize(inv * c.Transform.Rotation);
        var pos = Vector3.Transform(c.Transform.Position - bt.Position, inv);
        // The engine body stands at the centre of mass, so the shapes sit that much back from it.
        return new ShapeFrame(scale, rot, offset ? pos - link.Offset : pos);
    }

    private static bool SameFrame(in ShapeFrame a, in ShapeFrame b)
        => Vector3.DistanceSquared(a.Scale, b.Scale) < 1e-10f
            && Vector3.DistanceSquared(a.Translation, b.Translation) < 1e-10f
            && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1f - 1e-7f;

    /// <summary>Teleports bodies whose transforms code moved, and reshapes colliders that moved within their body.</summary>
    private void SyncPoses()
    {
        foreach (var link in Links)
        {
            var t = link.Transform;
            bool moved = t.HasChanged;
            if (moved)
            {
                t.HasChanged = false;
                Teleport(link, t.Position, t.Rotation);
                _orderDirty = true;
            }
            if (!moved && link.CollidersOnOwnTransform)
            {
                continue;
            }
            foreach (var c in link.Colliders)
            {
                var ct = c.Transform;
                bool check = ct == t ? moved : ct.HasChanged;
                if (!check)
                {
                    continue;
                }
                ct.HasChanged = false;
                var frame = link.IsStatic ? ShapeFrame.Own(ct.LossyScale) : RelativeFrame(c, link);
                if (!SameFrame(frame, c.BuiltFrame))
                {
                    MarkDirty(c);
                }
            }
        }
        foreach (var c in Triggers)
        {
            if (!SameFrame(ShapeFrame.Own(c.Transform.LossyScale), c.BuiltFrame))
            {
                MarkDirty(c);
            }
        }
    }

    /// <summary>Puts a new body at its transform's pose; one the engine cannot take leaves it at the origin.</summary>
    private void PlaceNew(BodyLink link)
    {
        var t = link.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (BodyGuard.PoseFits(position, rotation))
        {
            link.Body.Position = link.BodyPosition(position, rotation).ToJ();
            link.Body.Orientation = rotation.ToJ();
        }
        else
        {
            owner.Guard.RefusePose(link, position, rotation);
        }
        link.KeepGoodPose();
    }

    private void Teleport(BodyLink link, Vector3 position, Quaternion rotation)
    {
        var b = link.Body;
        if (!BodyGuard.PoseFits(position, rotation))
        {
            owner.Guard.RefusePose(link, position, rotation);
            // The transform goes back to where the body is, as though the bad pose had never been set.
            link.Transform.SetWorldPoseFromPhysics(link.OriginPosition, b.Orientation.ToN());
            return;
        }
        link.Refused.Clear(GuardedCall.Pose);
        if (link.UpdateOffset())
        {
            // A new scale moves the centre of mass within the body: the shapes follow it.
            foreach (var c in link.Colliders)
            {
                MarkDirty(c);
            }
        }
        if (!link.IsStatic)
        {
            // A turned body keeps moving the way it faces: the whole rig turns as one, so the bodies' velocities
            // still agree with each other and with their joints.
            var turn = Quaternion.Normalize(rotation * Quaternion.Inverse(b.Orientation.ToN()));
            if (MathF.Abs(turn.W) < 1f - 1e-7f)
            {
                b.Velocity = Vector3.Transform(b.Velocity.ToN(), turn).ToJ();
                b.AngularVelocity = Vector3.Transform(b.AngularVelocity.ToN(), turn).ToJ();
            }
        }
        b.Position = link.BodyPosition(position, rotation).ToJ();
        b.Orientation = rotation.ToJ();
        link.KeepGoodPose();
        // A lock holds the plane the body was in; code that moves the body moves the plane with it.
        if (link.LockedAxes != Vector3.Zero)
        {
            owner.Locks.Remove(link);
        }
        foreach (var s in b.Shapes)
        {
            s.UpdateWorldBoundingBox();
            engine.DynamicTree.Update(s);
        }
        if (!link.IsStatic)
        {
            b.SetActivationState(true);
        }
    }

    /// <summary>Writes the poses of the bodies that moved back to their transforms.</summary>
    public void WriteBack()
    {
        foreach (var link in Moving)
        {
            var rb = link.Owner!;
            if (rb.IsKinematic)
            {
                continue;
            }
            var t = link.Transform;
            if (link.Body.IsActive || t.HasChanged)
            {
                // Every body was checked after the last engine step, so this pose is one to come back to.
                link.KeepGoodPose();
                t.SetWorldPoseFromPhysics(link.OriginPosition, link.Body.Orientation.ToN());
                t.HasChanged = false;
                if (!link.CollidersOnOwnTransform)
                {
                    foreach (var c in link.Colliders)
                    {
                        c.Transform.HasChanged = false;
                    }
                }
            }
        }
    }
}
