using Jitter2;

namespace Ridgeflip.Runtime;

// The fixed step as a list of stages, each in the part that owns its state; the order is part of the results.
public sealed partial class PhysicsWorld
{
    /// <summary>Runs right before each engine step, after the checks (tests plant faults in the engine here).</summary>
    internal Action? BeforeEngineStep { get; set; }

    /// <summary>Advances the world by one fixed step, in substeps of at most <see cref="MaxSubstep"/>.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _registry.EnsureSynced();
        _registry.RebuildOrderIfDirty();
        // With every body asleep the engine has nothing to share out, and waking its workers would cost more than
        // the whole step. A body a push wakes below is stepped on this thread this once.
        bool threads = Multithreaded && _world.RawData.ActiveRigidBodies.Length > 0;
        // The engine's workers are woken before the bookkeeping ahead of the first substep, stay awake through
        // the substeps and are parked once at the end: parking them between substeps costs a wake-up each.
        _world.ThreadModel = threads ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;
        if (threads)
        {
            Jitter2.Parallelization.ThreadPool.Instance.ResumeWorkers();
        }
        try
        {
            int n = Math.Max(1, (int)MathF.Ceiling((dt / MaxSubstep) - 1e-4f));
            // With the engine's own substeps the step is one engine call: one collision pass, n solver passes.
            _world.SubstepCount = EngineSubsteps ? n : 1;
            if (EngineSubsteps)
            {
                n = 1;
            }
            float sub = dt / n;
            _motion.KeepStartVelocities();
            _guard.GuardJointSettings();
            for (int substep = 0; substep < n; substep++)
            {
                _motion.ApplyPendingForces(sub);
                _motion.ApplyDrives(sub);
                _locks.NoteFrozenPositions();
                // Checked on both sides: the engine can throw on a NaN it is given (in its bounding boxes), and
                // what it hands back is checked before anything reads it.
                _guard.GuardBodies("before the step", pushes: true);
                BeforeEngineStep?.Invoke();
                _world.Step(sub, threads);
                _locks.HoldFrozenPositions();
                _guard.GuardBodies("after the step", pushes: false);
                _motion.ClampAngularVelocities();
                _contacts.Collect(substep);
            }
            _motion.ClearPending();
            _registry.WriteBack();
            _contacts.Finish(dt);
            _triggers.Update();
        }
        finally
        {
            if (threads && Jitter2.Parallelization.ThreadPool.InstanceInitialized)
            {
                Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
            }
            _stepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>Delivers the contact events of the last step to the components of both sides.</summary>
    internal void DispatchEvents() => _events.Dispatch();

    /// <summary>
    /// Makes the world usable after an exception left a step unfinished: bodies the engine cannot go on from are
    /// put back, the step's pushes are dropped, and the transforms follow the bodies.
    /// </summary>
    internal void Recover()
    {
        _registry.RebuildOrderIfDirty();
        _guard.ResetUnsound("in the failed step");
        _motion.ClearPending();
        _registry.WriteBack();
    }
}
