using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// Bodies, colliders and joints entering and leaving the world, the engine kept up to date with the scene
/// before each step, and the poses written back to the transforms after it.
/// </summary>
/// <remarks>
/// The lists are read by the other parts of the world; only this type changes them. A collider is in
/// <see cref="Triggers"/> while it is a trigger or has no shapes attached, and in exactly one body's collider
/// list while its shapes are attached; every attached shape has an entry in the shape table.
/// </remarks>
internal sealed partial class BodyRegistry(PhysicsWorld owner, World engine)
{
    private readonly Dictionary<ulong, ShapeEntry> _shapes = [];
    private readonly List<Collider> _dirty = [];
    private long _sequence;
    private bool _structureDirty;
    private bool _orderDirty;

    /// <summary>Every body in the world, static colliders' bodies included, in creation order.</summary>
    public List<BodyLink> Links { get; } = [];

    /// <summary>The bodies of rigid body components, parents before children (valid once the order is rebuilt).</summary>
    public List<BodyLink> Moving { get; } = [];

    /// <summary>Trigger colliders and colliders without attached shapes, in registration order.</summary>
    public List<Collider> Triggers { get; } = [];

    public List<Joint> Joints { get; } = [];

    public bool TryGetShape(ulong shapeId, [MaybeNullWhen(false)] out ShapeEntry entry)
        => _shapes.TryGetValue(shapeId, out entry);

    public void Register(Rigidbody rb)
    {
        if (rb.Link is not null)
        {
            return;
        }
        var body = engine.CreateRigidBody();
        var link = new BodyLink(body, rb, null, ++_sequence);
        link.UpdateOffset();
        PlaceNew(link);
        body.Tag = link;
        rb.Link = link;
        rb.Configure(body);
        ApplyMass(link);
        Links.Add(link);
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

    public void Unregister(Rigidbody rb)
    {
        if (rb.Link is not { } link)
        {
            return;
        }
        rb.KeepVelocities();
        owner.Locks.Remove(link);
        foreach (var j in Joints)
        {
            if (j.UsesLink(link))
            {
                j.Teardown(owner);
            }
        }
        foreach (var c in link.Colliders.ToArray())
        {
            Detach(c);
            MarkDirty(c);
        }
        foreach (var c in Triggers)
        {
            if (c.Link == link)
            {
                MarkDirty(c);
            }
        }
        engine.Remove(link.Body);
        Links.Remove(link);
        rb.Link = null;
        MarkJointsOf(rb);
        _orderDirty = true;
        Debug.Assert(link.Colliders.Count == 0, "a body leaves the world without colliders");
    }

    public void Register(Collider c)
    {
        if (c.Registered)
        {
            return;
        }
        c.Registered = true;
        c.Sequence = ++_sequence;
        MarkDirty(c);
    }

    public void Unregister(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }
        Detach(c);
        c.Registered = false;
        _dirty.Remove(c);
        c.ShapeDirty = false;
        Debug.Assert(c.PairRefs == 0 && c.TriggerPairRefs == 0, "an unregistered collider is in no pair");
    }

    public void Register(Joint j)
    {
        if (!Joints.Contains(j))
        {
            Joints.Add(j);
        }
        j.Dirty = true;
        _structureDirty = true;
    }

    public void Unregister(Joint j)
    {
        j.Teardown(owner);
        Joints.Remove(j);
    }

    public void MarkDirty(Collider c)
    {
        if (!c.ShapeDirty)
        {
            c.ShapeDirty = true;
            _dirty.Add(c);
        }
        _structureDirty = true;
    }

    public void MarkJointDirty(Joint j)
    {
        j.Dirty = true;
        _structureDirty = true;
    }

    private void MarkJointsOf(Rigidbody rb)
    {
        foreach (var j in Joints)
        {
            if (j.Touches(rb))
            {
                j.Dirty = true;
            }
        }
        _structureDirty = true;
    }

    /// <summary>The body's centre of mass moved: it is placed again and its shapes rebuilt around it at the next sync.</summary>
    public void Reframe(BodyLink link)
    {
        link.Transform.HasChanged = true;
        foreach (var c in link.Colliders)
        {
            MarkDirty(c);
        }
        _structureDirty = true;
    }

    // A switch changes which pairs exist; sleeping pairs must look again.
    public void WakeAll()
    {
        foreach (var l in Links)
        {
            if (!l.IsStatic)
            {
                l.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Brings the engine up to date with the scene: new shapes, masses, joints and teleports.</summary>
    public void EnsureSynced()
    {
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
        _structureDirty = false;
        if (_dirty.Count > 0)
        {
            var batch = _dirty.ToArray();
            _dirty.Clear();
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
        foreach (var l in Links)
        {
            if (l.MassDirty)
            {
                ApplyMass(l);
            }
        }
        foreach (var j in Joints)
        {
            if (j.Dirty)
            {
                j.Teardown(owner);
                j.Dirty = false;
                j.TryBuild(owner);
            }
        }
        _orderDirty = true;
    }

    /// <summary>Sorts the moving bodies again after bodies came, went or teleported.</summary>
    public void RebuildOrderIfDirty()
    {
        if (!_orderDirty)
        {
            return;
        }
        _orderDirty = false;
        Moving.Clear();
        foreach (var l in Links)
        {
            if (l.Owner is not null)
            {
                int depth = 0;
                for (var t = l.Transform.Parent; t is not null; t = t.Parent)
                {
                    depth++;
                }
                l.Depth = depth;
                Moving.Add(l);
            }
        }
        owner.Motion.MarkDampingStale();
        owner.Motion.MarkSpinCapStale();
        owner.Locks.MarkStale();
        // Parents first, so that a child body's world pose is written after the pose it hangs from.
        Moving.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
        Debug.Assert(IsInOrder(Moving), "moving bodies are ordered by depth, then sequence");
    }

    private static bool IsInOrder(List<BodyLink> links)
    {
        for (int i = 1; i < links.Count; i++)
        {
            var (a, b) = (links[i - 1], links[i]);
            if (a.Depth > b.Depth || (a.Depth == b.Depth && a.Sequence >= b.Sequence))
            {
                return false;
            }
        }
        return true;
    }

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
        var owningBody = FindOwner(c);
        var scale = c.Transform.LossyScale;
        var shapes = new List<RigidBodyShape>();
        if (c.IsTrigger)
        {
            var frame = ShapeFrame.Own(scale);
            if (!c.IsTriangleSoup)
            {
                c.BuildShapes(frame, forDynamicBody: false, shapes);
            }
            c.Link = owningBody?.Link;
            c.Shapes = shapes;
            c.BuiltFrame = frame;
            c.ShapesAttached = false;
            int at = Triggers.FindIndex(x => x.Sequence > c.Sequence);
            Triggers.Insert(at < 0 ? Triggers.Count : at, c);
            return;
        }
        BodyLink link;
        ShapeFrame shapeFrame;
        if (owningBody is null)
        {
            var body = engine.CreateRigidBody();
            body.MotionType = MotionType.Static;
            link = new BodyLink(body, null, c, ++_sequence);
            PlaceNew(link);
            body.Tag = link;
            Links.Add(link);
            shapeFrame = ShapeFrame.Own(scale);
        }
        else
        {
            link = owningBody.Link!;
            shapeFrame = RelativeFrame(c, link);
        }
        bool dynamic = owningBody is not null && !owningBody.IsKinematic;
        c.BuildShapes(shapeFrame, dynamic, shapes);
        foreach (var s in shapes)
        {
            link.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapes[s.ShapeId] = new ShapeEntry(s, c, link);
        }
        link.AddCollider(c);
        link.MassDirty = owningBody is not null;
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
        if (c.IsTrigger || !c.ShapesAttached)
        {
            Triggers.Remove(c);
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
            if (link.IsStatic)
            {
                if (link.Body.IsValid)
                {
                    engine.Remove(link.Body);
                }
                Links.Remove(link);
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
        owner.Contacts.DropPairsOf(c);
        owner.Triggers.DropPairsOf(c);
        Debug.Assert(!Triggers.Contains(c), "a detached collider is in no list until it is rebuilt");
    }

    public static void ApplyMass(BodyLink link)
    {
        if (link.Owner is null)
        {
            return;
        }
        link.MassDirty = false;
        float mass = link.Owner.Mass;
        if (link.Body.Shapes.Count > 0)
        {
            try
            {
                link.Body.SetMassInertia(mass);
                return;
            }
            catch (ArgumentException)
            {
                // Triangle shapes have no volume: fall back to a unit-box-like inertia below.
            }
            catch (InvalidOperationException)
            {
            }
        }
        var inertia = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
        link.Body.SetMassInertia(inertia, mass);
    }

    public static void ApplyMaterial(BodyLink link)
    {
        if (link.Colliders.Count == 0)
        {
            return;
        }
        var first = link.Colliders[0];
        link.Body.Friction = first.Friction;
        link.Body.Restitution = first.Bounciness;
    }
}
