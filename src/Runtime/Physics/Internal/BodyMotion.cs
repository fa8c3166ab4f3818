using System.Diagnostics;
using System.Numerics;
using Jitter2;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// What moves the bodies besides the engine: damping, the pushes queued by code for the next step, joint drives,
/// and the spin caps.
/// </summary>
/// <remarks>
/// A body is in <see cref="Pending"/> exactly while its <see cref="Rigidbody.PendingQueued"/> is set. Damping and
/// the lowest spin cap are cached and worked out again only when a drag, a cap or the body order changed.
/// </remarks>
internal sealed class BodyMotion(World engine, BodyRegistry registry)
{
    private readonly List<Rigidbody> _pending = [];
    private bool _dampingStale = true;
    private bool _spinCapStale = true;
    private float _lowestSpinCap;
    private float _dampingSub;

    /// <summary>Bodies given a force, torque or acceleration since the last step, in the order they were given it.</summary>
    public List<Rigidbody> Pending => _pending;

    public void MarkDampingStale() => _dampingStale = true;

    public void MarkSpinCapStale() => _spinCapStale = true;

    /// <summary>Keeps each body's velocity at the start of the step, for the relative velocity of a collision.</summary>
    public void KeepStartVelocities()
    {
        foreach (var link in registry.Moving)
        {
            link.StartVelocity = link.Body.Velocity.ToN();
        }
    }

    public void ApplyPendingForces(float sub)
    {
        // Damping depends only on the drags and the substep length, so it is set again only when one changed.
        if (_dampingStale || sub != _dampingSub)
        {
            _dampingStale = false;
            _dampingSub = sub;
            foreach (var link in registry.Moving)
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
            Debug.Assert(rb.PendingQueued, "a queued body knows it is queued");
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

    public void ApplyDrives(float sub)
    {
        foreach (var j in registry.Joints)
        {
            j.ApplyDrive(sub);
        }
    }

    /// <summary>Queues a body that was given a force, torque or acceleration for the next step.</summary>
    public void NotePending(Rigidbody rb)
    {
        if (!rb.PendingQueued)
        {
            rb.PendingQueued = true;
            _pending.Add(rb);
        }
    }

    /// <summary>Forgets the pending pushes of the bodies in the world; a body out of it keeps them for later.</summary>
    public void ClearPending()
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

    public void ClampAngularVelocities()
    {
        // One pass over the engine's packed body data finds whether any body spins faster than the lowest cap;
        // only then are the bodies checked against their own caps.
        float limit = LowestSpinCap();
        float fastest = 0f;
        foreach (ref var d in engine.RawData.RigidBodies)
        {
            fastest = MathF.Max(fastest, d.AngularVelocity.LengthSquared());
        }
        if (fastest <= limit * limit)
        {
            return;
        }
        foreach (var link in registry.Moving)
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
            foreach (var link in registry.Moving)
            {
                _lowestSpinCap = MathF.Min(_lowestSpinCap, link.Owner!.MaxAngularVelocity);
            }
        }
        return _lowestSpinCap;
    }
}
