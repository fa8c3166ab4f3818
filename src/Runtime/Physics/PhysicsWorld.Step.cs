using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

// The fixed step: substeps, contact bookkeeping, trigger overlaps, and the events they produce.
public sealed partial class PhysicsWorld
{
    // A contact point counts as touching down to this separation; deeper-apart points are predictions.
    private const float TouchSlop = 0.01f;

    private readonly Dictionary<(long, long), PairState> _pairs = [];
    private readonly HashSet<(long, long)> _touching = [];
    private readonly Dictionary<(long, long), (Collider A, Collider B)> _triggerPairs = [];
    private readonly List<PendingEvent> _events = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private int _substep;

    /// <summary>Advances the world by one fixed step, in substeps of at most <see cref="MaxSubstep"/>.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        EnsureSynced();
        if (_orderDirty)
        {
            RebuildOrder();
        }
        int n = Math.Max(1, (int)MathF.Ceiling((dt / MaxSubstep) - 1e-4f));
        float sub = dt / n;
        foreach (var link in _moving)
        {
            link.StartVelocity = link.Body.Velocity.ToN();
        }
        foreach (var p in _pairs.Values)
        {
            p.Reset();
        }
        for (_substep = 0; _substep < n; _substep++)
        {
            ApplyPendingForces(sub);
            foreach (var j in _joints)
            {
                j.ApplyDrive(sub);
            }
            _world.Step(sub, Multithreaded);
            ClampAngularVelocities();
            CollectContacts();
        }
        foreach (var link in _moving)
        {
            var rb = link.Owner!;
            rb.PendingForce = rb.PendingTorque = rb.PendingAcceleration = rb.PendingAngularAcceleration = Vector3.Zero;
        }
        WriteBack();
        FinishContacts(dt);
        UpdateTriggers();
    }

    private void RebuildOrder()
    {
        _orderDirty = false;
        _moving.Clear();
        foreach (var l in _links)
        {
            if (l.Owner is not null)
            {
                int depth = 0;
                for (var t = l.Transform.Parent; t is not null; t = t.Parent)
                {
                    depth++;
                }
                l.Depth = depth;
                _moving.Add(l);
            }
        }
        // Parents first, so that a child body's world pose is written after the pose it hangs from.
        _moving.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
    }

    private void ApplyPendingForces(float sub)
    {
        foreach (var link in _moving)
        {
            var rb = link.Owner!;
            if (rb.IsKinematic)
            {
                continue;
            }
            var b = link.Body;
            rb.ApplyDamping(b, sub);
            if (rb.PendingForce != Vector3.Zero)
            {
                b.AddForce(rb.PendingForce.ToJ());
            }
            if (rb.PendingTorque != Vector3.Zero)
            {
                b.Torque += rb.PendingTorque.ToJ();
            }
            if (rb.PendingAcceleration != Vector3.Zero)
            {
                b.Velocity += (rb.PendingAcceleration * sub).ToJ();
            }
            if (rb.PendingAngularAcceleration != Vector3.Zero)
            {
                b.AngularVelocity += (rb.PendingAngularAcceleration * sub).ToJ();
            }
        }
    }

    private void ClampAngularVelocities()
    {
        foreach (var link in _moving)
        {
            var b = link.Body;
            float max = link.Owner!.MaxAngularVelocity;
            var w = b.AngularVelocity;
            float len2 = w.LengthSquared();
            if (len2 > max * max && len2 > 0f)
            {
                b.AngularVelocity = w * (max / MathF.Sqrt(len2));
            }
        }
    }

    private unsafe void CollectContacts()
    {
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (!_shapes.TryGetValue(cd.Key.Key1, out var e1) || !_shapes.TryGetValue(cd.Key.Key2, out var e2))
            {
                continue;
            }
            var c1 = e1.Collider;
            var c2 = e2.Collider;
            bool firstIsA = c1.Sequence < c2.Sequence;
            var key = PairKey(c1.Sequence, c2.Sequence);
            ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
            if (!exists || state is null)
            {
                state = new PairState(firstIsA ? c1 : c2, firstIsA ? c2 : c1);
            }
            var p1 = cd.Body1.Data.Position;
            var p2 = cd.Body2.Data.Position;
            AddContact(state, ref cd.Contact0, cd.UsageMask, 0, p1, p2, firstIsA);
            AddContact(state, ref cd.Contact1, cd.UsageMask, 1, p1, p2, firstIsA);
            AddContact(state, ref cd.Contact2, cd.UsageMask, 2, p1, p2, firstIsA);
            AddContact(state, ref cd.Contact3, cd.UsageMask, 3, p1, p2, firstIsA);
        }
    }

    private void AddContact(PairState state, ref ContactData.Contact c, uint mask, int slot, JVector body1, JVector body2, bool firstIsA)
    {
        bool valid = (mask & (1u << slot)) != 0;
        bool solved = (mask & (1u << (slot + 4))) != 0;
        if (!valid && !solved)
        {
            return;
        }
        var n = c.Normal.ToN();
        if (solved)
        {
            // The engine pushes its second body along the normal; keep the impulse as received by B.
            var j = (n * c.Impulse) + (c.Tangent1.ToN() * c.TangentImpulse1) + (c.Tangent2.ToN() * c.TangentImpulse2);
            state.ImpulseOnB += firstIsA ? j : -j;
        }
        if (!valid)
        {
            return;
        }
        var w1 = body1.ToN() + c.RelativePosition1.ToN();
        var w2 = body2.ToN() + c.RelativePosition2.ToN();
        float penetration = Vector3.Dot(w1 - w2, n);
        if (penetration < -TouchSlop)
        {
            return;
        }
        if (state.PointsSubstep != _substep)
        {
            state.PointsSubstep = _substep;
            state.Points.Clear();
        }
        state.Touching = true;
        // Normals as seen by B: pointing from A towards B.
        state.Points.Add(((w1 + w2) * 0.5f, firstIsA ? n : -n, -penetration));
    }

    private void WriteBack()
    {
        foreach (var link in _moving)
        {
            var rb = link.Owner!;
            if (rb.IsKinematic)
            {
                continue;
            }
            var t = link.Transform;
            if (link.Body.IsActive || t.HasChanged)
            {
                t.SetWorldPoseFromPhysics(link.Body.Position.ToN(), link.Body.Orientation.ToN());
                t.HasChanged = false;
                foreach (var c in link.Colliders)
                {
                    c.Transform.HasChanged = false;
                }
            }
        }
    }

    private void FinishContacts(float dt)
    {
        var begins = new List<(long, long)>();
        var gone = new List<(long, long)>();
        foreach (var (key, state) in _pairs)
        {
            if (!state.Touching)
            {
                if (state.Idle++ > 2)
                {
                    gone.Add(key);
                }
                _touching.Remove(key);
                continue;
            }
            state.Idle = 0;
            if (_touching.Add(key))
            {
                begins.Add(key);
            }
        }
        foreach (var key in gone)
        {
            _pairs.Remove(key);
        }
        begins.Sort();
        foreach (var key in begins)
        {
            var s = _pairs[key];
            if (!s.A.Registered || !s.B.Registered)
            {
                continue;
            }
            var va = BodyVelocity(s.A);
            var vb = BodyVelocity(s.B);
            var pointsB = s.Points.Select(p => new ContactPoint(p.Point, p.Normal, p.Separation, s.B, s.A)).ToArray();
            var pointsA = s.Points.Select(p => new ContactPoint(p.Point, -p.Normal, p.Separation, s.A, s.B)).ToArray();
            var forA = new Collision(s.A, s.B, -s.ImpulseOnB, dt, vb - va, pointsA);
            var forB = new Collision(s.B, s.A, s.ImpulseOnB, dt, va - vb, pointsB);
            _events.Add(new PendingEvent(EventKind.CollisionBegin, s.A, s.B, forA, forB));
        }
    }

    private static Vector3 BodyVelocity(Collider c)
        => c.Link is { Owner: not null } l ? l.StartVelocity : Vector3.Zero;

    private void DropPairsOf(Collider c)
    {
        List<(long, long)>? drop = null;
        foreach (var key in _pairs.Keys)
        {
            if (key.Item1 == c.Sequence || key.Item2 == c.Sequence)
            {
                (drop ??= []).Add(key);
            }
        }
        foreach (var key in _triggerPairs.Keys)
        {
            if (key.Item1 == c.Sequence || key.Item2 == c.Sequence)
            {
                (drop ??= []).Add(key);
            }
        }
        if (drop is null)
        {
            return;
        }
        foreach (var key in drop)
        {
            _pairs.Remove(key);
            _touching.Remove(key);
            _triggerPairs.Remove(key);
        }
    }

    private void UpdateTriggers()
    {
        var now = new Dictionary<(long, long), (Collider, Collider)>();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.Shapes is not { Count: > 0 } shapes)
            {
                continue;
            }
            var t = trigger.Transform;
            var pos = t.Position.ToJ();
            var rot = t.Rotation.ToJ();
            bool hasBody = trigger.Link is not null;
            foreach (var shape in shapes)
            {
                var s = shape;
                s.CalculateBoundingBox(rot, pos, out var box);
                _candidates.Clear();
                _world.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape other || !_shapes.TryGetValue(other.ShapeId, out var e))
                    {
                        continue;
                    }
                    if (!hasBody && e.Link.IsStatic)
                    {
                        continue;
                    }
                    var key = PairKey(trigger.Sequence, e.Collider.Sequence);
                    if (now.ContainsKey(key) || !MayMeet(trigger, e.Collider) || e.Link == trigger.Link)
                    {
                        continue;
                    }
                    var op = e.Link.Body.Position;
                    var orot = e.Link.Body.Orientation;
                    if (NarrowPhase.Overlap(s, other, rot, orot, pos, op))
                    {
                        now[key] = (trigger, e.Collider);
                    }
                }
                for (int k = i + 1; k < _triggers.Count; k++)
                {
                    var second = _triggers[k];
                    if (second.Shapes is not { Count: > 0 } others || (!hasBody && second.Link is null) || second.Link == trigger.Link && hasBody)
                    {
                        continue;
                    }
                    var key = PairKey(trigger.Sequence, second.Sequence);
                    if (now.ContainsKey(key) || !MayMeet(trigger, second))
                    {
                        continue;
                    }
                    var st = second.Transform;
                    var op = st.Position.ToJ();
                    var orot = st.Rotation.ToJ();
                    foreach (var o in others)
                    {
                        var os = o;
                        if (NarrowPhase.Overlap(s, os, rot, orot, pos, op))
                        {
                            now[key] = (trigger, second);
                            break;
                        }
                    }
                }
            }
        }
        var exits = _triggerPairs.Keys.Where(k => !now.ContainsKey(k)).Order().ToList();
        var enters = now.Keys.Where(k => !_triggerPairs.ContainsKey(k)).Order().ToList();
        foreach (var key in enters)
        {
            var (a, b) = now[key];
            _events.Add(new PendingEvent(EventKind.TriggerEnter, a, b, null, null));
        }
        foreach (var key in exits)
        {
            var (a, b) = _triggerPairs[key];
            _events.Add(new PendingEvent(EventKind.TriggerExit, a, b, null, null));
        }
        _triggerPairs.Clear();
        foreach (var (key, value) in now)
        {
            _triggerPairs[key] = value;
        }
    }

    /// <summary>Delivers the contact events of the last step to the components of both sides.</summary>
    internal void DispatchEvents()
    {
        if (_events.Count == 0)
        {
            return;
        }
        var batch = _events.ToArray();
        _events.Clear();
        foreach (var e in batch)
        {
            switch (e.Kind)
            {
                case EventKind.CollisionBegin:
                    Deliver(e.A, e.ForA!, static (c, arg) => c.OnCollisionBegin(arg), nameof(Component.OnCollisionBegin));
                    Deliver(e.B, e.ForB!, static (c, arg) => c.OnCollisionBegin(arg), nameof(Component.OnCollisionBegin));
                    break;
                case EventKind.TriggerEnter:
                    Deliver(e.A, e.B, static (c, arg) => c.OnTriggerEnter(arg), nameof(Component.OnTriggerEnter));
                    Deliver(e.B, e.A, static (c, arg) => c.OnTriggerEnter(arg), nameof(Component.OnTriggerEnter));
                    break;
                case EventKind.TriggerExit:
                    Deliver(e.A, e.B, static (c, arg) => c.OnTriggerExit(arg), nameof(Component.OnTriggerExit));
                    Deliver(e.B, e.A, static (c, arg) => c.OnTriggerExit(arg), nameof(Component.OnTriggerExit));
                    break;
            }
        }
    }

    /// <summary>Calls every started component on the collider's object and on its body's object.</summary>
    private void Deliver<T>(Collider receiver, T argument, Action<Component, T> call, string callback)
    {
        if (receiver.IsDestroyed)
        {
            return;
        }
        var own = receiver.SceneObject;
        DeliverTo(own, argument, call, callback);
        var bodyObject = receiver.Link?.Owner?.SceneObject;
        if (bodyObject is not null && bodyObject != own)
        {
            DeliverTo(bodyObject, argument, call, callback);
        }
    }

    private void DeliverTo<T>(SceneObject obj, T argument, Action<Component, T> call, string callback)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed || !c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                call(c, argument);
            }
            catch (Exception ex)
            {
                Host.ReportException(c, callback, ex);
            }
        }
    }

    private enum EventKind
    {
        CollisionBegin,
        TriggerEnter,
        TriggerExit,
    }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Collision? ForA, Collision? ForB);

    /// <summary>What one collider pair did during the current step.</summary>
    private sealed class PairState(Collider a, Collider b)
    {
        public Collider A { get; } = a;

        public Collider B { get; } = b;

        public Vector3 ImpulseOnB;
        public bool Touching;
        public int PointsSubstep = -1;
        public int Idle;
        public List<(Vector3 Point, Vector3 Normal, float Separation)> Points { get; } = [];

        public void Reset()
        {
            ImpulseOnB = Vector3.Zero;
            Touching = false;
            PointsSubstep = -1;
            Points.Clear();
        }
    }
}
