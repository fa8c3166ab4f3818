using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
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
    private readonly Dictionary<ArbiterKey, ArbiterLink> _arbiters = [];
    private ArbiterLink?[] _slotLinks = [];
    private ArbiterKey[] _slotKeys = [];
    private readonly List<(long, long)> _begins = [];
    private readonly List<(long, long)> _gone = [];
    private Dictionary<(long, long), (Collider A, Collider B)> _triggerPairs = [];
    private Dictionary<(long, long), (Collider A, Collider B)> _triggerNow = [];
    private readonly List<(long, long)> _enters = [];
    private readonly List<(long, long)> _exits = [];
    private readonly List<PendingEvent> _events = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<Rigidbody> _pending = [];
    private int _substep;
    private bool _dampingStale = true;
    private bool _spinCapStale = true;
    private float _lowestSpinCap;
    private float _dampingSub;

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
        // The engine's workers are woken before the bookkeeping ahead of the first substep, stay awake through
        // the substeps and are parked once at the end: parking them between substeps costs a wake-up each.
        _world.ThreadModel = Multithreaded ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;
        if (Multithreaded)
        {
            Jitter2.Parallelization.ThreadPool.Instance.ResumeWorkers();
        }
        try
        {
            int n = Math.Max(1, (int)MathF.Ceiling((dt / MaxSubstep) - 1e-4f));
            float sub = dt / n;
            foreach (var link in _moving)
            {
                link.StartVelocity = link.Body.Velocity.ToN();
            }
            GuardJointSettings();
            for (_substep = 0; _substep < n; _substep++)
            {
                ApplyPendingForces(sub);
                foreach (var j in _joints)
                {
                    j.ApplyDrive(sub);
                }
                NoteFrozenPositions();
                // Checked on both sides: the engine can throw on a NaN it is given (in its bounding boxes), and
                // what it hands back is checked before anything reads it.
                GuardBodies("before the step", pushes: true);
                BeforeEngineStep?.Invoke();
                _world.Step(sub, Multithreaded);
                HoldFrozenPositions();
                GuardBodies("after the step", pushes: false);
                ClampAngularVelocities();
                CollectContacts();
            }
            ClearPending();
            WriteBack();
            FinishContacts(dt);
            UpdateTriggers();
        }
        finally
        {
            if (Multithreaded && Jitter2.Parallelization.ThreadPool.InstanceInitialized)
            {
                Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
            }
        }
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
        _dampingStale = true;
        _spinCapStale = true;
        _frozenStale = true;
        // Parents first, so that a child body's world pose is written after the pose it hangs from.
        _moving.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
    }

    private void ApplyPendingForces(float sub)
    {
        // Damping depends only on the drags and the substep length, so it is set again only when one changed.
        if (_dampingStale || sub != _dampingSub)
        {
            _dampingStale = false;
            _dampingSub = sub;
            foreach (var link in _moving)
            {
                var rb = link.Owner!;
                if (!rb.IsKinematic)
                {
                    rb.ApplyDamping(link.Body, sub);
                }
            }
        }
        foreach (var rb in _pending)
        {
            if (rb.IsKinematic || rb.Link is not { } link)
            {
                continue;
            }
            var b = link.Body;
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

    /// <summary>Queues a body that was given a force, torque or acceleration for the next step.</summary>
    internal void NotePending(Rigidbody rb)
    {
        if (!rb.PendingQueued)
        {
            rb.PendingQueued = true;
            _pending.Add(rb);
        }
    }

    /// <summary>Forgets the pending pushes of the bodies in the world; a body out of it keeps them for later.</summary>
    private void ClearPending()
    {
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var rb = _pending[i];
            if (rb.Link is null && !rb.IsDestroyed)
            {
                _pending[kept++] = rb;
                continue;
            }
            rb.PendingQueued = false;
            rb.PendingForce = rb.PendingTorque = rb.PendingAcceleration = rb.PendingAngularAcceleration = Vector3.Zero;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    internal void MarkDampingStale() => _dampingStale = true;

    private void ClampAngularVelocities()
    {
        // One pass over the engine's packed body data finds whether any body spins faster than the lowest cap;
        // only then are the bodies checked against their own caps.
        float limit = LowestSpinCap();
        float fastest = 0f;
        foreach (ref var d in _world.RawData.RigidBodies)
        {
            fastest = MathF.Max(fastest, d.AngularVelocity.LengthSquared());
        }
        if (fastest <= limit * limit)
        {
            return;
        }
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

    private float LowestSpinCap()
    {
        if (_spinCapStale)
        {
            _spinCapStale = false;
            _lowestSpinCap = float.PositiveInfinity;
            foreach (var link in _moving)
            {
                _lowestSpinCap = MathF.Min(_lowestSpinCap, link.Owner!.MaxAngularVelocity);
            }
        }
        return _lowestSpinCap;
    }

    internal void MarkSpinCapStale() => _spinCapStale = true;

    private void CollectContacts()
    {
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            uint mask = cd.UsageMask;
            if ((mask & 0xFFu) == 0)
            {
                continue;
            }
            // Most engine pairs keep their place in the contact list from one substep to the next.
            var link = i < _slotLinks.Length && _slotKeys[i] == cd.Key ? _slotLinks[i] : null;
            if (link is null || link.State.Dropped)
            {
                if (!_arbiters.TryGetValue(cd.Key, out link) || link.State.Dropped)
                {
                    link = LinkArbiter(cd.Key);
                    if (link is null)
                    {
                        continue;
                    }
                }
                if (i >= _slotLinks.Length)
                {
                    int size = Math.Max(64, Math.Max(contacts.Length, _slotLinks.Length * 2));
                    Array.Resize(ref _slotLinks, size);
                    Array.Resize(ref _slotKeys, size);
                }
                _slotLinks[i] = link;
                _slotKeys[i] = cd.Key;
            }
            var state = link.State;
            if (state.InContact && state.Touching)
            {
                continue;
            }
            var p1 = cd.Body1.Data.Position;
            var p2 = cd.Body2.Data.Position;
            if (state.InContact)
            {
                // A pair already in contact raises no event; all it needs is whether it still touches.
                state.Touching = StillTouching(ref cd.Contact0, mask, 0, p1, p2)
                    || StillTouching(ref cd.Contact1, mask, 1, p1, p2)
                    || StillTouching(ref cd.Contact2, mask, 2, p1, p2)
                    || StillTouching(ref cd.Contact3, mask, 3, p1, p2);
                continue;
            }
            bool firstIsA = link.FirstIsA;
            AddContact(state, ref cd.Contact0, mask, 0, p1, p2, firstIsA);
            AddContact(state, ref cd.Contact1, mask, 1, p1, p2, firstIsA);
            AddContact(state, ref cd.Contact2, mask, 2, p1, p2, firstIsA);
            AddContact(state, ref cd.Contact3, mask, 3, p1, p2, firstIsA);
        }
    }

    /// <summary>Ties an engine shape pair to its collider pair's state, or null when a shape is not ours.</summary>
    private ArbiterLink? LinkArbiter(ArbiterKey key)
    {
        if (!_shapes.TryGetValue(key.Key1, out var e1) || !_shapes.TryGetValue(key.Key2, out var e2))
        {
            return null;
        }
        var c1 = e1.Collider;
        var c2 = e2.Collider;
        bool firstIsA = c1.Sequence < c2.Sequence;
        var pairKey = PairKey(c1.Sequence, c2.Sequence);
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, pairKey, out bool exists);
        if (!exists || state is null)
        {
            state = new PairState(firstIsA ? c1 : c2, firstIsA ? c2 : c1);
            c1.PairRefs++;
            c2.PairRefs++;
        }
        var link = new ArbiterLink(state, firstIsA);
        _arbiters[key] = link;
        return link;
    }

    private static bool StillTouching(ref ContactData.Contact c, uint mask, int slot, JVector body1, JVector body2)
    {
        if ((mask & (1u << slot)) == 0)
        {
            return false;
        }
        var w1 = body1.ToN() + c.RelativePosition1.ToN();
        var w2 = body2.ToN() + c.RelativePosition2.ToN();
        return Vector3.Dot(w1 - w2, c.Normal.ToN()) >= -TouchSlop;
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
                // Every body was checked after the last engine step, so this pose is one to come back to.
                link.KeepGoodPose();
                t.SetWorldPoseFromPhysics(link.Body.Position.ToN(), link.Body.Orientation.ToN());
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

    private void FinishContacts(float dt)
    {
        _begins.Clear();
        _gone.Clear();
        // Each pair is read here and then cleared for the next step; a beginning pair once its event is made.
        foreach (var (key, state) in _pairs)
        {
            if (!state.Touching)
            {
                if (state.Idle++ > 2)
                {
                    _gone.Add(key);
                }
                state.InContact = false;
                state.Reset();
                continue;
            }
            state.Idle = 0;
            if (!state.InContact)
            {
                state.InContact = true;
                _begins.Add(key);
                continue;
            }
            state.Reset();
        }
        if (_gone.Count > 0)
        {
            foreach (var key in _gone)
            {
                RemovePair(key);
            }
            PruneArbiters();
        }
        _begins.Sort();
        foreach (var key in _begins)
        {
            var s = _pairs[key];
            if (!s.A.Registered || !s.B.Registered)
            {
                s.Reset();
                continue;
            }
            var va = BodyVelocity(s.A);
            var vb = BodyVelocity(s.B);
            var pointsB = new ContactPoint[s.Points.Count];
            var pointsA = new ContactPoint[s.Points.Count];
            for (int i = 0; i < pointsB.Length; i++)
            {
                var p = s.Points[i];
                pointsB[i] = new ContactPoint(p.Point, p.Normal, p.Separation, s.B, s.A);
                pointsA[i] = new ContactPoint(p.Point, -p.Normal, p.Separation, s.A, s.B);
            }
            var forA = new Collision(s.A, s.B, -s.ImpulseOnB, dt, vb - va, pointsA);
            var forB = new Collision(s.B, s.A, s.ImpulseOnB, dt, va - vb, pointsB);
            _events.Add(new PendingEvent(EventKind.CollisionBegin, s.A, s.B, forA, forB));
            s.Reset();
        }
    }

    private void RemovePair(in (long, long) key)
    {
        if (_pairs.Remove(key, out var state))
        {
            state.Dropped = true;
            state.A.PairRefs--;
            state.B.PairRefs--;
        }
    }

    /// <summary>Forgets engine shape pairs whose collider pair has gone.</summary>
    private void PruneArbiters()
    {
        foreach (var (key, link) in _arbiters)
        {
            if (link.State.Dropped)
            {
                _arbiters.Remove(key);
            }
        }
    }

    private static Vector3 BodyVelocity(Collider c)
        => c.Link is { Owner: not null } l ? l.StartVelocity : Vector3.Zero;

    private void DropPairsOf(Collider c)
    {
        if (c.PairRefs == 0 && c.TriggerPairRefs == 0)
        {
            return;
        }
        _gone.Clear();
        if (c.PairRefs > 0)
        {
            foreach (var key in _pairs.Keys)
            {
                if (key.Item1 == c.Sequence || key.Item2 == c.Sequence)
                {
                    _gone.Add(key);
                }
            }
            foreach (var key in _gone)
            {
                RemovePair(key);
            }
            PruneArbiters();
        }
        if (c.TriggerPairRefs > 0)
        {
            _gone.Clear();
            foreach (var (key, value) in _triggerPairs)
            {
                if (key.Item1 == c.Sequence || key.Item2 == c.Sequence)
                {
                    _gone.Add(key);
                }
            }
            foreach (var key in _gone)
            {
                RemoveTriggerPair(key);
            }
        }
        _gone.Clear();
    }

    private void UpdateTriggers()
    {
        var now = _triggerNow;
        now.Clear();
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
        _exits.Clear();
        _enters.Clear();
        foreach (var key in _triggerPairs.Keys)
        {
            if (!now.ContainsKey(key))
            {
                _exits.Add(key);
            }
        }
        foreach (var key in now.Keys)
        {
            if (!_triggerPairs.ContainsKey(key))
            {
                _enters.Add(key);
            }
        }
        _exits.Sort();
        _enters.Sort();
        foreach (var key in _enters)
        {
            var (a, b) = now[key];
            a.TriggerPairRefs++;
            b.TriggerPairRefs++;
            _events.Add(new PendingEvent(EventKind.TriggerEnter, a, b, null, null));
        }
        foreach (var key in _exits)
        {
            var (a, b) = _triggerPairs[key];
            a.TriggerPairRefs--;
            b.TriggerPairRefs--;
            _events.Add(new PendingEvent(EventKind.TriggerExit, a, b, null, null));
        }
        // The overlaps of this step become the pairs to compare the next step with.
        (_triggerPairs, _triggerNow) = (now, _triggerPairs);
    }

    private void RemoveTriggerPair(in (long, long) key)
    {
        if (_triggerPairs.Remove(key, out var pair))
        {
            pair.A.TriggerPairRefs--;
            pair.B.TriggerPairRefs--;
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

    /// <summary>One engine shape pair and the collider pair it belongs to.</summary>
    private sealed record ArbiterLink(PairState State, bool FirstIsA);

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Collision? ForA, Collision? ForB);

    /// <summary>What one collider pair did during the current step.</summary>
    private sealed class PairState(Collider a, Collider b)
    {
        public Collider A { get; } = a;

        public Collider B { get; } = b;

        public Vector3 ImpulseOnB;
        public bool Touching;

        /// <summary>Touching as of the last finished step, so that no begin is due while it lasts.</summary>
        public bool InContact;

        /// <summary>Removed from the pair table; engine pairs still pointing here must look again.</summary>
        public bool Dropped;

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
