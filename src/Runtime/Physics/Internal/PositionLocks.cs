using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// Position locks: each locked axis is a plane constraint between the body and the world, solved with the joints
/// and contacts, and whatever the solver's softness leaves over is taken out after the step.
/// </summary>
/// <remarks>
/// A body's <see cref="BodyLink.LockedAxes"/> always match the planes it holds, one per locked axis; the list of
/// held bodies is made again, from the moving bodies, whenever a lock or the body order changed.
/// </remarks>
internal sealed class PositionLocks(World engine, BodyRegistry registry)
{
    private static readonly Vector3[] LockAxes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];

    private bool _stale = true;
    private readonly List<BodyLink> _frozen = [];

    public void MarkStale() => _stale = true;

    /// <summary>Makes the locks the bodies ask for and notes where the locked bodies stand before the engine step.</summary>
    public void NoteFrozenPositions()
    {
        if (_stale)
        {
            _stale = false;
            _frozen.Clear();
            foreach (var link in registry.Moving)
            {
                var rb = link.Owner!;
                var axes = rb.HasFrozenPosition && !rb.IsKinematic ? rb.FrozenPositionAxes : Vector3.Zero;
                if (axes != link.LockedAxes || !LocksValid(link))
                {
                    Remove(link);
                    Add(link, axes);
                }
                if (axes != Vector3.Zero)
                {
                    _frozen.Add(link);
                }
                Debug.Assert(link.LockedAxes == axes, "a body holds the locks it asks for");
            }
        }
        foreach (var link in _frozen)
        {
            link.HeldPosition = link.Body.Position.ToN();
        }
    }

    /// <summary>Takes out what the planes' softness let through: locked coordinates back where they were before the engine step, no motion along them.</summary>
    public void HoldFrozenPositions()
    {
        foreach (var link in _frozen)
        {
            ref var d = ref link.Body.Data;
            var free = Vector3.One - link.LockedAxes;
            // The data is written directly: the body's position setter would also drop its contacts.
            d.Position = ((d.Position.ToN() * free) + (link.HeldPosition * link.LockedAxes)).ToJ();
            d.Velocity = (d.Velocity.ToN() * free).ToJ();
        }
    }

    private void Add(BodyLink link, Vector3 axes)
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
                var plane = engine.CreateConstraint<PointOnPlane>(engine.NullBody, link.Body);
                plane.Initialize(LockAxes[i].ToJ(), at, at);
                link.PositionLocks.Add(plane);
            }
        }
        Debug.Assert(link.PositionLocks.Count == (axes.X != 0f ? 1 : 0) + (axes.Y != 0f ? 1 : 0) + (axes.Z != 0f ? 1 : 0), "one plane per locked axis");
    }

    /// <summary>Drops a body's position locks; they are made again, where the body then is, before the next engine step.</summary>
    public void Remove(BodyLink link)
    {
        if (link.PositionLocks is { } locks)
        {
            foreach (var c in locks)
            {
                if (c.IsValid)
                {
                    engine.Remove(c);
                }
            }
            locks.Clear();
        }
        link.LockedAxes = Vector3.Zero;
        _stale = true;
    }

    private static bool LocksValid(BodyLink link)
    {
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
