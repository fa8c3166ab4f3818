using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// The safety net: values refused before they reach the engine, and bodies put back when their state runs away
/// anyway.
/// </summary>
/// <remarks>
/// A body is put back with every body jointed to it, at the poses they were all kept at after the same step, so
/// a rig comes back whole. Each refusal and each reset is reported once until the call or body is sound again.
/// </remarks>
internal sealed class BodyGuard(Log log, TimeService time, World engine, BodyRegistry registry, BodyMotion motion)
{
    // A body that keeps being put back is reported once until it has stayed sound this long.
    private const double ResetQuietSeconds = 1.0;

    private readonly List<BodyLink> _group = [];
    private readonly List<Arbiter> _arbiterScratch = [];

    /// <summary>
    /// Logs a refused value of <paramref name="c"/>'s <paramref name="call"/> (shown as <paramref name="member"/>
    /// when given), once until that call gets a good value.
    /// </summary>
    public void Refuse(Component c, ref RefusalLatch latch, GuardedCall call, string fault, string? member, string outcome)
    {
        if (latch.Mark(call))
        {
            log.Error($"{c.GetType().Name}.{member ?? call.ToString()} on '{PathOf(c.Transform)}': {fault}; {outcome}");
        }
    }

    private static string PathOf(Transform t)
    {
        try
        {
            return t.Path;
        }
        catch (InvalidOperationException)
        {
            return t.Name;
        }
    }

    /// <summary>A pose the engine can take: finite, a rotation, within range.</summary>
    public static bool PoseFits(Vector3 position, Quaternion rotation)
        => PhysicsGuard.IsPosition(position) && PhysicsGuard.IsRotation(rotation);

    /// <summary>
    /// A transform pose that may not reach the body: reported once until a good one arrives. The check sits here,
    /// where a pose reaches the engine, rather than in the transform's setters, so that objects without a body
    /// pay nothing and a bad pose on an object above the body is caught too.
    /// </summary>
    public void RefusePose(BodyLink link, Vector3 position, Quaternion rotation)
    {
        var t = link.Transform;
        if (link.Refused.Mark(GuardedCall.Pose))
        {
            string fault = PhysicsGuard.IsPosition(position) ? $"rotation {PhysicsGuard.Fault(rotation)}" : $"position {PhysicsGuard.Fault(position)}";
            log.Error($"Transform of '{PathOf(t)}': {fault}; ignored, the body keeps its pose");
        }
    }

    /// <summary>
    /// Puts back every moving body whose state the engine cannot go on from (not finite, or past the bounds of
    /// <see cref="PhysicsGuard"/>), with the bodies jointed to it. With <paramref name="pushes"/>, the forces
    /// given this substep are checked too.
    /// </summary>
    /// <remarks>
    /// The common case, nothing wrong, costs one pass over the engine's packed body data; the forces, kept on
    /// the engine's body objects, are read only for the bodies that were pushed (pending pushes, joint drives).
    /// </remarks>
    public void GuardBodies(string when, bool pushes)
    {
        bool bad = false;
        foreach (ref var d in engine.RawData.RigidBodies)
        {
            if (!IsSound(ref d))
            {
                bad = true;
                break;
            }
        }
        if (!bad && pushes)
        {
            bad = !PushesSound();
        }
        if (bad)
        {
            ResetUnsound(when);
        }
    }

    public void ResetUnsound(string when)
    {
        foreach (var link in registry.Moving)
        {
            if (!IsSound(link.Body))
            {
                ResetGroup(link, when);
            }
        }
    }

    private bool PushesSound()
    {
        foreach (var rb in motion.Pending)
        {
            if (rb.Link is { } link && !ForcesSound(link.Body))
            {
                return false;
            }
        }
        foreach (var j in registry.Joints)
        {
            if ((j.LinkA is { } a && !ForcesSound(a.Body)) || (j.LinkB is { } b && !ForcesSound(b.Body)))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsSound(JBody b) => IsSound(ref b.Data) && ForcesSound(b);

    // Written so that a NaN anywhere fails a comparison.
    private static bool IsSound(ref RigidBodyData d)
    {
        float q = d.Orientation.LengthSquared();
        return d.Position.LengthSquared() <= PhysicsGuard.MaxDistanceSquared
            && d.Velocity.LengthSquared() <= PhysicsGuard.MaxSpeedSquared
            && d.AngularVelocity.LengthSquared() <= PhysicsGuard.MaxSpeedSquared
            && d.DeltaVelocity.LengthSquared() <= PhysicsGuard.MaxSpeedSquared
            && d.DeltaAngularVelocity.LengthSquared() <= PhysicsGuard.MaxSpeedSquared
            && q > 0.5f && q < 2f;
    }

    private static bool ForcesSound(JBody b) => float.IsFinite(b.Force.LengthSquared() + b.Torque.LengthSquared());

    private static string Describe(JBody b)
    {
        var p = b.Position.ToN();
        var q = b.Orientation.ToN();
        var v = b.Velocity.ToN();
        var w = b.AngularVelocity.ToN();
        if (!PhysicsGuard.IsPosition(p))
        {
            return $"position {PhysicsGuard.Fault(p)}";
        }
        float q2 = q.LengthSquared();
        if (!(q2 > 0.5f && q2 < 2f))
        {
            return $"rotation {PhysicsGuard.Fault(q)}";
        }
        if (!PhysicsGuard.IsSpeed(v))
        {
            return $"velocity {PhysicsGuard.Fault(v)}";
        }
        if (!PhysicsGuard.IsSpeed(w))
        {
            return $"angular velocity {PhysicsGuard.Fault(w)}";
        }
        ref var d = ref b.Data;
        if (!PhysicsGuard.IsSpeed(d.DeltaVelocity.ToN()) || !PhysicsGuard.IsSpeed(d.DeltaAngularVelocity.ToN()))
        {
            return $"velocity change {PhysicsGuard.Fault(d.DeltaVelocity.ToN())}, angular {PhysicsGuard.Format(d.DeltaAngularVelocity.ToN())}";
        }
        var f = b.Force.ToN();
        return PhysicsGuard.IsFinite(f) && float.IsFinite(f.LengthSquared())
            ? $"torque {PhysicsGuard.Fault(b.Torque.ToN())}"
            : $"force {PhysicsGuard.Fault(f)}";
    }

    /// <summary>
    /// Puts the body and every body jointed to it, directly or through others, back at their last good poses at
    /// rest: they were all kept at the same moment, so the rig comes back whole and its joints keep their rest
    /// poses. Their contacts and the joints' remembered impulses are dropped, as both may carry the runaway values.
    /// </summary>
    private void ResetGroup(BodyLink bad, string when)
    {
        string fault = Describe(bad.Body);
        _group.Clear();
        _group.Add(bad);
        for (int i = 0; i < _group.Count; i++)
        {
            foreach (var j in registry.Joints)
            {
                j.AddPartner(_group[i], _group);
            }
        }
        Debug.Assert(_group.Distinct().Count() == _group.Count, "each body of a rig is put back once");
        foreach (var link in _group)
        {
            Restore(link);
        }
        double now = time.FixedNow;
        if (now >= bad.QuietUntil)
        {
            string others = _group.Count switch
            {
                1 => "",
                2 => " with the body jointed to it",
                _ => $" with the {_group.Count - 1} bodies jointed to it",
            };
            log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Physics: '{PathOf(bad.Transform)}' {when} at t={now:0.00} s had {fault}; put back at its last good pose at rest{others}"));
        }
        bad.QuietUntil = now + ResetQuietSeconds;
    }

    private void Restore(BodyLink link)
    {
        var b = link.Body;
        b.Position = link.GoodPosition;
        b.Orientation = link.GoodOrientation;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.Force = JVector.Zero;
        b.Torque = JVector.Zero;
        b.Data.DeltaVelocity = JVector.Zero;
        b.Data.DeltaAngularVelocity = JVector.Zero;
        _arbiterScratch.Clear();
        foreach (var a in b.Contacts)
        {
            _arbiterScratch.Add(a);
        }
        foreach (var a in _arbiterScratch)
        {
            engine.Remove(a);
        }
        _arbiterScratch.Clear();
        foreach (var c in b.Constraints)
        {
            c.ResetWarmStart();
        }
        foreach (var s in b.Shapes)
        {
            s.UpdateWorldBoundingBox();
            engine.DynamicTree.Update(s);
        }
        b.SetActivationState(true);
        if (link.Owner is { } rb)
        {
            // The pushes queued for this step may be what ran away; they are not applied again.
            rb.PendingForce = rb.PendingTorque = rb.PendingAcceleration = rb.PendingAngularAcceleration = Vector3.Zero;
        }
    }

    /// <summary>Puts the joints' drive settings changed in place back to their last finite values.</summary>
    public void GuardJointSettings()
    {
        foreach (var j in registry.Joints)
        {
            j.KeepSettingsFinite();
        }
    }
}
