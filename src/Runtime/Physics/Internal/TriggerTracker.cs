/*
 * Turns the difference between two steps' trigger overlaps into queued enter and exit events.
 * Update poses each trigger's shapes, takes candidates from the engine's tree and from the later
 * triggers in the registry's list, and records the pairs that the narrow phase confirms. The two
 * dictionaries then swap roles, so the finished result becomes the next baseline. DropPairsOf
 * edits that baseline between updates, and both methods must keep a collider's TriggerPairRefs
 * equal to the number of stored pairs that hold it.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// The overlaps of trigger colliders, tested after each step against the step before, and the enter and exit
/// events they make.
/// </summary>
/// <remarks>
/// An overlapping pair is keyed by its colliders' sequences, lower first, and stored with the trigger that found
/// it first. Each collider counts the overlaps it is in (<see cref="Collider.TriggerPairRefs"/>).
/// </remarks>
internal sealed class TriggerTracker(World engine, BodyRegistry registry, CollisionFilter filter, PhysicsEvents events)
{
    /// <summary>
    /// The pairs as of the last finished Update; these entries are what TriggerPairRefs counts.
    /// </summary>
    private Dictionary<(long, long), (Collider A, Collider B)> _pairs = [];
    /// <summary>
    /// The step being gathered. After the swap it holds the older step's pairs until the next
    /// Update clears it, which saves allocating a dictionary each step.
    /// </summary>
    private Dictionary<(long, long), (Collider A, Collider B)> _now = [];
    private readonly List<(long, long)> _enters = [];
    private readonly List<(long, long)> _exits = [];
    private readonly List<(long, long)> _gone = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];

    /// <summary>Finds this step's overlaps and queues an event for each that began or ended.</summary>
    public void Update()
    {
        var triggers = registry.Triggers;
        var now = _now;
        now.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (trigger.Shapes is not { Count: > 0 } shapes)
            {
                continue;
            }
            var t = trigger.Transform;
            var pos = t.Position.ToJ();
            var rot = t.Rotation.ToJ();
            // A trigger without a body skips static bodies and other bodyless triggers; one with a
            // body can meet both.
            bool hasBody = trigger.Link is not null;
            foreach (var shape in shapes)
            {
                var s = shape;
                s.CalculateBoundingBox(rot, pos, out var box);
                _candidates.Clear();
                engine.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape other || !registry.TryGetShape(other.ShapeId, out var e))
                    {
                        continue;
                    }
                    if (!hasBody && e.Link.IsStatic)
                    {
                        continue;
                    }
                    var key = PhysicsWorld.PairKey(trigger.Sequence, e.Collider.Sequence);
                    // An earlier shape may already have found this pair, so a known key skips the
                    // narrow phase, and a collider on the trigger's own body never forms a pair.
                    if (now.ContainsKey(key) || !filter.MayMeet(trigger, e.Collider) || e.Link == trigger.Link)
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
                // Starting at i + 1 takes two triggers from one side only: with triggers 0, 1 and
                // 2, the pairs are 0-1, 0-2 and 1-2.
                for (int k = i + 1; k < triggers.Count; k++)
                {
                    var second = triggers[k];
                    if (second.Shapes is not { Count: > 0 } others || (!hasBody && second.Link is null) || second.Link == trigger.Link && hasBody)
                    {
                        continue;
                    }
                    var key = PhysicsWorld.PairKey(trigger.Sequence, second.Sequence);
                    if (now.ContainsKey(key) || !filter.MayMeet(trigger, second))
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
        foreach (var key in _pairs.Keys)
        {
            if (!now.ContainsKey(key))
            {
                _exits.Add(key);
            }
        }
        foreach (var key in now.Keys)
        {
            if (!_pairs.ContainsKey(key))
            {
                _enters.Add(key);
            }
        }
        // Dictionary order is not specified, so sorting by key makes the event order follow the
        // collider sequences: (3, 9) comes before (4, 5).
        _exits.Sort();
        _enters.Sort();
        foreach (var key in _enters)
        {
            var (a, b) = now[key];
            // Counts change only when a pair begins or ends; a lasting pair keeps what it added on
            // entering.
            a.TriggerPairRefs++;
            b.TriggerPairRefs++;
            events.AddTriggerEnter(a, b);
        }
        foreach (var key in _exits)
        {
            // An ended pair is missing from now, so its colliders, and their order in the event,
            // come from the last step in which they overlapped.
            var (a, b) = _pairs[key];
            a.TriggerPairRefs--;
            b.TriggerPairRefs--;
            Debug.Assert(a.TriggerPairRefs >= 0 && b.TriggerPairRefs >= 0, "a collider is in no fewer than zero overlaps");
            events.AddTriggerExit(a, b);
        }
        // The overlaps of this step become the pairs to compare the next step with.
        (_pairs, _now) = (now, _pairs);
    }

    /// <summary>Forgets every overlap the collider is in, without an exit event (it lost its shapes).</summary>
    public void DropPairsOf(Collider c)
    {
        // The count spares a collider that is in no pair the search through all of them.
        if (c.TriggerPairRefs == 0)
        {
            return;
        }
        _gone.Clear();
        PhysicsWorld.PairsOf(_pairs, c.Sequence, _gone);
        foreach (var key in _gone)
        {
            // The partner's count included this pair too, so both go down. If the two still
            // overlap at the next Update, the pair counts as new and raises another enter event.
            if (_pairs.Remove(key, out var pair))
            {
                pair.A.TriggerPairRefs--;
                pair.B.TriggerPairRefs--;
            }
        }
        _gone.Clear();
        Debug.Assert(c.TriggerPairRefs == 0, "a collider's overlap count matches the overlaps it is in");
    }
}
