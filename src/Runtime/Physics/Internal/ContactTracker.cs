using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// The contact state of each collider pair: read from the engine's contacts after every substep, turned into
/// collision-begin events at the end of the step.
/// </summary>
/// <remarks>
/// A pair is keyed by its colliders' sequences, lower first, and A is the collider with the lower sequence. Each
/// collider counts the pairs it is in (<see cref="Collider.PairRefs"/>). An engine shape pair points at its
/// collider pair's state until that state is dropped from the table. Dropped states are reused for new pairs, since
/// pairs come and go every step while shards fly; a link made before the drop no longer matches its state's
/// generation.
/// </remarks>
internal sealed class ContactTracker(World engine, BodyRegistry registry, PhysicsEvents events)
{
    // A contact point counts as touching down to this separation; deeper-apart points are predictions.
    private const float TouchSlop = 0.01f;

    private readonly Dictionary<(long, long), PairState> _pairs = [];
    private readonly Dictionary<ArbiterKey, ArbiterLink> _arbiters = [];
    private readonly Stack<PairState> _spare = [];
    private ArbiterLink[] _slotLinks = [];
    private ArbiterKey[] _slotKeys = [];
    // The step's contact points of all pairs, each pair's chained in the order they came; cleared as the step ends.
    private readonly List<ChainedSample> _samples = [];
    private readonly List<ContactSample> _beginPoints = [];
    private readonly List<(long, long)> _begins = [];
    private readonly List<(long, long)> _gone = [];
    // This substep's engine pairs of not-yet-touching pairs with a collider of several shapes, and their places.
    private readonly List<(ArbiterKey Key, int Index)> _deferred = [];

    /// <summary>Collider pairs with a state, and engine shape pairs linked to one.</summary>
    public (int Pairs, int EnginePairs) Counts => (_pairs.Count, _arbiters.Count);

    /// <summary>Reads the engine's contacts after substep <paramref name="substep"/> of the step in progress.</summary>
    /// <remarks>
    /// A pair of colliders of one shape each has one engine pair, read where it stands in the engine's list. A pair
    /// with a collider of several shapes (a height field, a mesh) can touch through several engine pairs at once;
    /// those are read in the order of their keys, so that the event's points and impulse do not depend on the order
    /// in which the engine happened to find them.
    /// </remarks>
    public void Collect(int substep)
    {
        var contacts = engine.RawData.Contacts;
        _deferred.Clear();
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & 0xFFu) == 0)
            {
                continue;
            }
            // Most engine pairs keep their place in the contact list from one substep to the next.
            var link = i < _slotLinks.Length && _slotKeys[i] == cd.Key ? _slotLinks[i] : default;
            if (!link.IsCurrent)
            {
                if (!_arbiters.TryGetValue(cd.Key, out link) || !link.IsCurrent)
                {
                    if (!TryLinkArbiter(cd.Key, out link))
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
            var state = link.State!;
            if (!state.InContact && state.ManyShapes)
            {
                _deferred.Add((cd.Key, i));
                continue;
            }
            Read(ref cd, link, substep);
        }
        if (_deferred.Count == 0)
        {
            return;
        }
        _deferred.Sort(static (x, y) => x.Key.Key1 != y.Key.Key1 ? x.Key.Key1.CompareTo(y.Key.Key1) : x.Key.Key2.CompareTo(y.Key.Key2));
        foreach (var (_, i) in _deferred)
        {
            Read(ref contacts[i], _slotLinks[i], substep);
        }
    }

    /// <summary>Adds one engine pair's contacts to its collider pair's state.</summary>
    private void Read(ref ContactData cd, ArbiterLink link, int substep)
    {
        var state = link.State!;
        if (state.InContact && state.Touching)
        {
            return;
        }
        uint mask = cd.UsageMask;
        var p1 = cd.Body1.Data.Position;
        var p2 = cd.Body2.Data.Position;
        if (state.InContact)
        {
            // A pair already in contact raises no event; all it needs is whether it still touches.
            state.Touching = StillTouching(ref cd.Contact0, mask, 0, p1, p2)
                || StillTouching(ref cd.Contact1, mask, 1, p1, p2)
                || StillTouching(ref cd.Contact2, mask, 2, p1, p2)
                || StillTouching(ref cd.Contact3, mask, 3, p1, p2);
            return;
        }
        bool firstIsA = link.FirstIsA;
        AddContact(state, ref cd.Contact0, mask, 0, p1, p2, firstIsA, substep);
        AddContact(state, ref cd.Contact1, mask, 1, p1, p2, firstIsA, substep);
        AddContact(state, ref cd.Contact2, mask, 2, p1, p2, firstIsA, substep);
        AddContact(state, ref cd.Contact3, mask, 3, p1, p2, firstIsA, substep);
    }

    /// <summary>Ties an engine shape pair to its collider pair's state; false when a shape is not ours.</summary>
    private bool TryLinkArbiter(ArbiterKey key, out ArbiterLink link)
    {
        if (!registry.TryGetShape(key.Key1, out var e1) || !registry.TryGetShape(key.Key2, out var e2))
        {
            link = default;
            return false;
        }
        var c1 = e1.Collider;
        var c2 = e2.Collider;
        bool firstIsA = c1.Sequence < c2.Sequence;
        var pairKey = PhysicsWorld.PairKey(c1.Sequence, c2.Sequence);
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, pairKey, out bool exists);
        if (!exists || state is null)
        {
            state = _spare.TryPop(out var spare) ? spare : new PairState();
            state.Begin(firstIsA ? c1 : c2, firstIsA ? c2 : c1);
            state.ManyShapes = c1.Shapes is { Count: > 1 } || c2.Shapes is { Count: > 1 };
            c1.PairRefs++;
            c2.PairRefs++;
        }
        Debug.Assert(state.A.Sequence == pairKey.Item1 && state.B.Sequence == pairKey.Item2, "a pair's A has the lower sequence");
        link = new ArbiterLink(state, state.Generation, firstIsA);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_arbiters, key, out bool known);
        if (!known || slot.State != state)
        {
            state.AddEnginePair(key);
        }
        slot = link;
        return true;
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

    private void AddContact(PairState state, ref ContactData.Contact c, uint mask, int slot, JVector body1, JVector body2, bool firstIsA, int substep)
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
        if (state.PointsSubstep != substep)
        {
            state.PointsSubstep = substep;
            state.ClearPoints();
        }
        state.Touching = true;
        // Normals as seen by B: pointing from A towards B.
        int index = _samples.Count;
        _samples.Add(new ChainedSample(new ContactSample((w1 + w2) * 0.5f, firstIsA ? n : -n, -penetration), -1));
        if (state.LastPoint >= 0)
        {
            CollectionsMarshal.AsSpan(_samples)[state.LastPoint].Next = index;
        }
        else
        {
            state.FirstPoint = index;
        }
        state.LastPoint = index;
    }

    /// <summary>Ends the step for every pair: pairs that began touching raise their event, long-idle pairs go.</summary>
    public void Finish(float dt)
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
        foreach (var key in _gone)
        {
            RemovePair(key);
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
            _beginPoints.Clear();
            for (int i = s.FirstPoint; i >= 0; i = _samples[i].Next)
            {
                _beginPoints.Add(_samples[i].Sample);
            }
            events.AddCollisionBegin(s.A, s.B, s.ImpulseOnB, dt, BodyVelocity(s.A), BodyVelocity(s.B), CollectionsMarshal.AsSpan(_beginPoints));
            s.Reset();
        }
        _samples.Clear();
    }

    private void RemovePair(in (long, long) key)
    {
        if (_pairs.Remove(key, out var state))
        {
            state.A.PairRefs--;
            state.B.PairRefs--;
            Debug.Assert(state.A.PairRefs >= 0 && state.B.PairRefs >= 0, "a collider is in no fewer than zero pairs");
            // The engine pairs linked to this state go with it, so the table holds no stale links to look past.
            for (int i = 0; i < state.EnginePairCount; i++)
            {
                bool removed = _arbiters.Remove(state.EnginePair(i), out var link);
                Debug.Assert(removed && link.State == state && link.IsCurrent, "an engine pair is linked to the state that lists it");
            }
            state.Drop();
            _spare.Push(state);
        }
    }

    private static Vector3 BodyVelocity(Collider c)
        => c.Link is { Owner: not null } l ? l.StartVelocity : Vector3.Zero;

    /// <summary>Forgets every pair the collider is in (it lost its shapes).</summary>
    public void DropPairsOf(Collider c)
    {
        if (c.PairRefs == 0)
        {
            return;
        }
        _gone.Clear();
        PhysicsWorld.PairsOf(_pairs, c.Sequence, _gone);
        foreach (var key in _gone)
        {
            RemovePair(key);
        }
        _gone.Clear();
        Debug.Assert(c.PairRefs == 0, "a collider's pair count matches the pairs it is in");
    }

    /// <summary>A contact point and the index of its pair's next point in the step's list, or -1.</summary>
    private struct ChainedSample(ContactSample sample, int next)
    {
        public readonly ContactSample Sample = sample;
        public int Next = next;
    }

    /// <summary>One engine shape pair and the collider pair it belongs to, while that pair's state lasts.</summary>
    private readonly record struct ArbiterLink(PairState? State, int Generation, bool FirstIsA)
    {
        public bool IsCurrent => State is not null && State.Generation == Generation;
    }

    /// <summary>What one collider pair did during the current step.</summary>
    private sealed class PairState
    {
        public Collider A { get; private set; } = null!;

        public Collider B { get; private set; } = null!;

        /// <summary>Counts the pairs this state has served; a link holding an older count is stale.</summary>
        public int Generation { get; private set; }

        // The engine shape pairs linked to this state in the tracker's table, removed with it. A pair of colliders
        // of one shape each has one, so it is kept apart from the list, which most states never need.
        private ArbiterKey _enginePair;
        private List<ArbiterKey>? _moreEnginePairs;

        public int EnginePairCount { get; private set; }

        public ArbiterKey EnginePair(int index) => index == 0 ? _enginePair : _moreEnginePairs![index - 1];

        public void AddEnginePair(ArbiterKey key)
        {
            if (EnginePairCount++ == 0)
            {
                _enginePair = key;
            }
            else
            {
                (_moreEnginePairs ??= []).Add(key);
            }
        }

        /// <summary>A collider of the pair has more than one shape, so the pair may touch through several engine pairs.</summary>
        public bool ManyShapes;

        public Vector3 ImpulseOnB;
        public bool Touching;

        /// <summary>Touching as of the last finished step, so that no begin is due while it lasts.</summary>
        public bool InContact;

        public int PointsSubstep = -1;
        public int Idle;

        /// <summary>This pair's first and last point in the tracker's list of the step's points, or -1.</summary>
        public int FirstPoint = -1;
        public int LastPoint = -1;

        /// <summary>Starts the state of a new pair, fresh or reused.</summary>
        public void Begin(Collider a, Collider b)
        {
            A = a;
            B = b;
            InContact = false;
            Idle = 0;
            Reset();
        }

        /// <summary>Removes the pair from the table: links to it go stale, and it keeps no colliders alive.</summary>
        public void Drop()
        {
            Generation++;
            A = null!;
            B = null!;
            EnginePairCount = 0;
            _moreEnginePairs?.Clear();
            Reset();
        }

        public void Reset()
        {
            ImpulseOnB = Vector3.Zero;
            Touching = false;
            PointsSubstep = -1;
            ClearPoints();
        }

        public void ClearPoints()
        {
            FirstPoint = -1;
            LastPoint = -1;
        }
    }
}
