/*
 * Holds frozen body positions in two stages around an engine step. NoteFrozenPositions matches
 * each moving body's plane constraints to its frozen axes when the stale flag is set, and notes
 * where the frozen bodies stand; HoldFrozenPositions later passes those positions on for
 * correction. Both rely on the _frozen list, so a change to what is frozen must raise the flag or
 * the old locks stay.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

// Position locks: each locked axis is a plane constraint between the body and the world, solved with the joints
// and contacts, and whatever the solver's softness leaves over is taken out after the step.
public sealed partial class PhysicsWorld
{
    private static readonly Vector3[] LockAxes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];

    private bool _frozenStale = true;
    private readonly List<BodyLink> _frozen = [];

    internal void MarkFrozenStale() => _frozenStale = true;

    private void NoteFrozenPositions()
    {
        if (_frozenStale)
        {
            // Lowered before the scan because RemovePositionLocks raises it again: a pass that
            // replaces a lock leads to one more scan at the next call, which leaves matching locks
            // alone.
            _frozenStale = false;
            _frozen.Clear();
            foreach (var link in _moving)
            {
                var rb = link.Owner!;
                var axes = rb.HasFrozenPosition && !rb.IsKinematic ? rb.FrozenPositionAxes : Vector3.Zero;
                if (axes != link.LockedAxes || !LocksValid(link))
                {
                    RemovePositionLocks(link);
                    AddPositionLocks(link, axes);
                }
                if (axes != Vector3.Zero)
                {
                    _frozen.Add(link);
                }
            }
        }
        foreach (var link in _frozen)
        {
            // Noted at every call, not only after a rescan, so a body is held to where this step
            // began.
            link.HeldPosition = link.Body.Position.ToN();
        }
    }

    private void HoldFrozenPositions()
    {
        foreach (var link in _frozen)
        {
            Rigidbody.HoldFrozenPosition(link.Body, link.LockedAxes, link.HeldPosition);
        }
    }

    private void AddPositionLocks(BodyLink link, Vector3 axes)
    {
        link.LockedAxes = axes;
        if (axes == Vector3.Zero)
        {
            return;
        }
        var at = link.Body.Position;
        link.PositionLocks ??= [];
        for (int i = 0; i < 3; i++)
        {
            if (axes[i] != 0f)
            {
                // Both anchors are the current position, so the lock starts with no error. A body
                // at (2, 5, 1) with axes (0, 1, 0) gets one plane through y = 5 and stays free
                // along x and z.
                var plane = _world.CreateConstraint<PointOnPlane>(_world.NullBody, link.Body);
                plane.Initialize(LockAxes[i].ToJ(), at, at);
                link.PositionLocks.Add(plane);
            }
        }
    }

    /// <summary>Drops a body's position locks; they are made again, where the body then is, before the next engine step.</summary>
    private void RemovePositionLocks(BodyLink link)
    {
        if (link.PositionLocks is { } locks)
        {
            foreach (var c in locks)
            {
                if (c.IsValid)
                {
                    _world.Remove(c);
                }
            }
            locks.Clear();
        }
        link.LockedAxes = Vector3.Zero;
        _frozenStale = true;
    }

    private static bool LocksValid(BodyLink link)
    {
        // A missing or empty list counts as valid, so a body without locks is handled only when
        // its axes differ.
        if (link.PositionLocks is { } locks)
        {
            foreach (var c in locks)
            {
                if (!c.IsValid)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
