/*
 * Keeps the engine's bodies, shapes and joints matched to the scene's components. Shape, mass and
 * joint changes are mostly just flagged; EnsureSynced does the work, alternating SyncPoses, which
 * carries moved transforms into the engine, with ProcessStructure, which rebuilds shapes, then
 * masses, then joints. Rebuild gives a solid collider to the nearest registered rigid body at or
 * above it, or to a static body of its own, and keeps triggers in _triggers, off the bodies.
 * Detach undoes this and needs the collider's link still set.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

// Bodies, colliders and joints entering and leaving the world, and the transform sync before each step.
public sealed partial class PhysicsWorld
{
    internal void Register(Rigidbody rb)
    {
        if (rb.Link is not null)
        {
            return;
        }
        var body = _world.CreateRigidBody();
        var link = new BodyLink(body, rb, null, ++_sequence);
        PlaceNew(link);
        body.Tag = link;
        rb.Link = link;
        rb.Configure(body);
        ApplyMass(link);
        _links.Add(link);
        // Colliders registered earlier may sit on static bodies or on a body higher up. Marking
        // them makes the next sync search for their owner again, which can find this body now that
        // rb.Link is set.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.Registered)
            {
                MarkDirty(c);
            }
        }
        MarkJointsOf(rb);
        _orderDirty = true;
        _structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Link is not { } link)
        {
            return;
        }
        // Reads the velocities through rb.Link, so it has to run before the link is cleared.
        // Configure hands them back when the body registers again.
        rb.KeepVelocities();
        RemovePositionLocks(link);
        foreach (var j in _joints)
        {
            if (j.UsesLink(link))
            {
                j.Teardown(this);
            }
        }
        // Detach takes colliders out of link.Colliders, hence the copy. Once marked, they are
        // rebuilt at the next sync on a body further up or on static bodies of their own.
        foreach (var c in link.Colliders.ToArray())
        {
            Detach(c);
            MarkDirty(c);
        }
        foreach (var c in _triggers)
        {
            if (c.Link == link)
            {
                MarkDirty(c);
            }
        }
        _world.Remove(link.Body);
        _links.Remove(link);
        rb.Link = null;
        MarkJointsOf(rb);
        _orderDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.Registered)
        {
            return;
        }
        c.Registered = true;
        // A collider that is enabled again gets a new, higher number and so moves to the end of
        // the registration order.
        c.Sequence = ++_sequence;
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }
        Detach(c);
        c.Registered = false;
        // The queue entry and the flag go together: were the flag left set, MarkDirty would not
        // queue the collider when it registers again.
        _dirty.Remove(c);
        c.ShapeDirty = false;
    }

    internal void Register(Joint j)
    {
        if (!_joints.Contains(j))
        {
            _joints.Add(j);
        }
        j.Dirty = true;
        _structureDirty = true;
    }

    internal void Unregister(Joint j)
    {
        j.Teardown(this);
        _joints.Remove(j);
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.ShapeDirty)
        {
            c.ShapeDirty = true;
            _dirty.Add(c);
        }
        _structureDirty = true;
    }

    internal void MarkJointDirty(Joint j)
    {
        j.Dirty = true;
        _structureDirty = true;
    }

    private void MarkJointsOf(Rigidbody rb)
    {
        foreach (var j in _joints)
        {
            if (j.Touches(rb))
            {
                j.Dirty = true;
            }
        }
        _structureDirty = true;
    }

    /// <summary>Brings the engine up to date with the scene: new shapes, masses, joints and teleports.</summary>
    internal void EnsureSynced()
    {
        // One pass may not be enough: a collider moved within its body is marked by SyncPoses and
        // rebuilt, and the Detach in that rebuild sets _structureDirty again, so a second pass
        // runs and the third can find nothing left. The cap stops work that keeps marking more
        // work from looping here; what remains stays flagged for the next call.
        for (int pass = 0; pass < 3; pass++)
        {
            // Teleports come first: a joint is made from its bodies' poses in the engine and its anchor and axis
            // on their transforms, so a rig moved by code before its first step must be moved in the engine too.
            SyncPoses();
            if (!_structureDirty)
            {
                return;
            }
            ProcessStructure();
        }
        SyncPoses();
    }

    private void ProcessStructure()
    {
        // Cleared first, so that anything marked during the work below gets another pass.
        _structureDirty = false;
        if (_dirty.Count > 0)
        {
            var batch = _dirty.ToArray();
            _dirty.Clear();
            // Sorting makes shapes enter the engine in registration order, whatever order they
            // were marked in.
            Array.Sort(batch, static (a, b) => a.Sequence.CompareTo(b.Sequence));
            foreach (var c in batch)
            {
                c.ShapeDirty = false;
                if (c.Registered && !c.IsDestroyed)
                {
                    Rebuild(c);
                }
            }
        }
        // Masses wait for the whole batch, so a body that gained five colliders is weighed with
        // all of them on it.
        foreach (var l in _links)
        {
            if (l.MassDirty)
            {
                ApplyMass(l);
            }
        }
        foreach (var j in _joints)
        {
            if (j.Dirty)
            {
                j.Teardown(this);
                j.Dirty = false;
                j.TryBuild(this);
            }
        }
        _orderDirty = true;
    }

    /// <summary>
    /// Takes the first linked rigid body from the collider's own object upwards. A disabled body
    /// has no link, so its colliders pass to the next one above; with null, a solid collider gets a
    /// static body.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
            {
                if (comp is Rigidbody { Link: not null, IsDestroyed: false } rb)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void Rebuild(Collider c)
    {
        Detach(c);
        var owner = FindOwner(c);
        var scale = c.Transform.LossyScale;
        var shapes = new List<RigidBodyShape>();
        if (c.IsTrigger)
        {
            var frame = ShapeFrame.Own(scale);
            if (!c.IsTriangleSoup)
            {
                c.BuildShapes(frame, forDynamicBody: false, shapes);
            }
            c.Link = owner?.Link;
            c.Shapes = shapes;
            c.BuiltFrame = frame;
            c.ShapesAttached = false;
            // Inserting before the first higher number keeps _triggers in Sequence order: 7 put
            // into 3, 5, 9 goes to index 2.
            int at = _triggers.FindIndex(x => x.Sequence > c.Sequence);
            _triggers.Insert(at < 0 ? _triggers.Count : at, c);
            return;
        }
        BodyLink link;
        ShapeFrame shapeFrame;
        if (owner is null)
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            link = new BodyLink(body, null, c, ++_sequence);
            PlaceNew(link);
            body.Tag = link;
            _links.Add(link);
            shapeFrame = ShapeFrame.Own(scale);
        }
        else
        {
            link = owner.Link!;
            shapeFrame = RelativeFrame(c, link);
        }
        bool dynamic = owner is not null && !owner.IsKinematic;
        c.BuildShapes(shapeFrame, dynamic, shapes);
        foreach (var s in shapes)
        {
            // Preserve leaves mass and inertia alone; setting MassDirty below leaves them to
            // ApplyMass after the batch.
            link.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapes[s.ShapeId] = new ShapeEntry(s, c, link);
        }
        link.AddCollider(c);
        link.MassDirty = owner is not null;
        c.Link = link;
        c.Shapes = shapes;
        c.BuiltFrame = shapeFrame;
        c.ShapesAttached = true;
        ApplyMaterial(link);
        if (!link.IsStatic)
        {
            link.Body.SetActivationState(true);
        }
    }

    private void Detach(Collider c)
    {
        // ShapesAttached tells how the collider was built, while IsTrigger may have been switched
        // since. Testing both finds a former trigger in _triggers, and the next test still strips
        // the shapes of a solid collider that has become a trigger.
        if (c.IsTrigger || !c.ShapesAttached)
        {
            _triggers.Remove(c);
        }
        if (c.ShapesAttached && c.Link is { } link)
        {
            if (c.Shapes is { Count: > 0 } shapes)
            {
                foreach (var s in shapes)
                {
                    _shapes.Remove(s.ShapeId);
                }
                if (link.Body.IsValid)
                {
                    link.Body.RemoveShapes(shapes, MassInertiaUpdateMode.Preserve);
                }
            }
            link.RemoveCollider(c);
            // A static body serves one collider and leaves the world with it. A rigid body stays,
            // is weighed again, and is woken so that it reacts to the lost shape.
            if (link.IsStatic)
            {
                if (link.Body.IsValid)
                {
                    _world.Remove(link.Body);
                }
                _links.Remove(link);
            }
            else
            {
                link.MassDirty = true;
                _structureDirty = true;
                ApplyMaterial(link);
                link.Body.SetActivationState(true);
            }
        }
        c.Shapes = null;
        c.Link = null;
        c.ShapesAttached = false;
        DropPairsOf(c);
    }

    /// <summary>The collider's scale, rotation and origin in its body's frame (position scaled, as in the scene).</summary>
    private static ShapeFrame RelativeFrame(Collider c, BodyLink link)
    {
        var scale = c.Transform.LossyScale;
        if (c.Transform == link.Transform)
        {
            return ShapeFrame.Own(scale);
        }
        var bt = link.Transform;
        // The offset is turned into the body's axes but keeps world units: with the body at
        // (10,0,0) turned 90 degrees about Y, a collider at (10,0,-2) gets the translation
        // (2,0,0).
        var inv = Quaternion.Inverse(bt.Rotation);
        var rot = Quaternion.Normalize(inv * c.Transform.Rotation);
        var pos = Vector3.Transform(c.Transform.Position - bt.Position, inv);
        return new ShapeFrame(scale, rot, pos);
    }

    /// <summary>
    /// Offsets under 1e-5 and turns under about a thousandth of a radian count as no change, so
    /// rounding does not set off rebuilds. The absolute dot product treats q and -q as the same
    /// rotation.
    /// </summary>
    private static bool SameFrame(in ShapeFrame a, in ShapeFrame b)
        => Vector3.DistanceSquared(a.Scale, b.Scale) < 1e-10f
            && Vector3.DistanceSquared(a.Translation, b.Translation) < 1e-10f
            && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1f - 1e-7f;

    /// <summary>Teleports bodies whose transforms code moved, and reshapes colliders that moved within their body.</summary>
    private void SyncPoses()
    {
        foreach (var link in _links)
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
                // The body's own flag was cleared above, so a collider on the same transform goes
                // by the saved value.
                bool check = ct == t ? moved : ct.HasChanged;
                if (!check)
                {
                    continue;
                }
                ct.HasChanged = false;
                var frame = link.IsStatic ? ShapeFrame.Own(ct.LossyScale) : RelativeFrame(c, link);
                // A rig moved as a whole keeps its relative frames and is not rebuilt. Changed
                // colliders are only marked, since rebuilding here would alter the lists being
                // looped over.
                if (!SameFrame(frame, c.BuiltFrame))
                {
                    MarkDirty(c);
                }
            }
        }
        foreach (var c in _triggers)
        {
            // A trigger's shapes are built in its own frame, so only a new scale outdates them;
            // moving or turning it does not.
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
        if (PoseFits(position, rotation))
        {
            link.Body.Position = position.ToJ();
            link.Body.Orientation = rotation.ToJ();
        }
        else
        {
            RefusePose(link, position, rotation);
        }
        link.KeepGoodPose();
    }

    private void Teleport(BodyLink link, Vector3 position, Quaternion rotation)
    {
        var b = link.Body;
        if (!PoseFits(position, rotation))
        {
            RefusePose(link, position, rotation);
            // The transform goes back to where the body is, as though the bad pose had never been set.
            link.Transform.SetWorldPoseFromPhysics(b.Position.ToN(), b.Orientation.ToN());
            return;
        }
        link.Refused.Clear(GuardedCall.Pose);
        if (!link.IsStatic)
        {
            // A turned body keeps moving the way it faces: the whole rig turns as one, so the bodies' velocities
            // still agree with each other and with their joints.
            var turn = Quaternion.Normalize(rotation * Quaternion.Inverse(b.Orientation.ToN()));
            // W is the cosine of half the angle, so tiny turns leave the velocities alone. A 90
            // degree turn about Y takes a velocity of (1,0,0) to (0,0,-1).
            if (MathF.Abs(turn.W) < 1f - 1e-7f)
            {
                b.Velocity = Vector3.Transform(b.Velocity.ToN(), turn).ToJ();
                b.AngularVelocity = Vector3.Transform(b.AngularVelocity.ToN(), turn).ToJ();
            }
        }
        b.Position = position.ToJ();
        b.Orientation = rotation.ToJ();
        link.KeepGoodPose();
        // A lock holds the plane the body was in; code that moves the body moves the plane with it.
        if (link.LockedAxes != Vector3.Zero)
        {
            RemovePositionLocks(link);
        }
        // The tree finds shapes by their bounds; without this update, a ray cast before the next
        // step would look for the body at its old place.
        foreach (var s in b.Shapes)
        {
            s.UpdateWorldBoundingBox();
            _world.DynamicTree.Update(s);
        }
        if (!link.IsStatic)
        {
            b.SetActivationState(true);
        }
    }
}
