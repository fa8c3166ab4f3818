using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using BenchmarkDotNet.Attributes;
using Destruction.Standard;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ridgeflip.Runtime;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Bench;

/// <summary>Populating the default pool of 800 shards, and one physics step with 799 of them in use.</summary>
[MemoryDiagnoser]
public class DestructionPoolBench
{
    private Host? _host;

    [Benchmark]
    public int PopulatePool()
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        return ShardPool.CheckPool(host).Shards.Count;
    }

    [IterationSetup(Target = nameof(PhysicsStepWith799Shards))]
    public void SetupFullPool()
    {
        _host?.Dispose();
        _host = FullPool.Build(multithreaded: false);
        // A few frames in, the shards are falling apart and the step has contacts to solve.
        _host.Run(5);
    }

    [Benchmark]
    [InvocationCount(10, 1)]
    public void PhysicsStepWith799Shards() => FullPool.StepWrapper(_host!);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}

/// <summary>
/// One physics step of 799 shards in flight (five frames after the fractures) and at rest, on one thread and
/// with the engine's threads, with the wrapper's own settings (two engine steps of 0.01 s, whole contact
/// manifolds) and with the destruction demo's (one engine step of 0.02 s in two substeps, one contact point a
/// pair a step), beside Jitter2 alone stepping
/// the same hulls, poses, velocities, masses and settings the same way, their support points found by the
/// engine's vertex scan and, in a second bare world, by the shard hulls' own support. The figure of the bare
/// engine with its scan is the reference; the at-rest rows sit beside the in-flight ones.
/// </summary>
[MemoryDiagnoser]
public class ShardStepBench
{
    private Host? _host;
    private World? _bare;
    private World? _bareOwnSupport;

    [Params(false, true)]
    public bool Threads { get; set; }

    [Params(false, true)]
    public bool DemoSettings { get; set; }

    // The wrapper's stages run once a step; a few warm-up iterations leave them unoptimised (see the shards tool).
    [GlobalSetup]
    public void WarmUp() => FullPool.WarmUp(Threads, 60);

    [IterationSetup(Targets = [nameof(InFlight), nameof(BareInFlight), nameof(BareOwnSupportInFlight)])]
    public void SetupInFlight()
    {
        Reset();
        _host = FullPool.Build(Threads);
        FullPool.UseDemoSettings(_host, DemoSettings);
        _host.Run(5);
        _bare = FullPool.BareCopy(_host);
        _bareOwnSupport = FullPool.BareCopy(_host, engineScan: false);
        Console.WriteLine($"// contacts in flight: {_host.Physics.Engine.RawData.Contacts.Length}");
    }

    [IterationSetup(Targets = [nameof(AtRest)])]
    public void SetupAtRest()
    {
        Reset();
        _host = FullPool.Build(Threads);
        FullPool.UseDemoSettings(_host, DemoSettings);
        _host.Physics.Multithreaded = true;
        // Long enough for the piles to settle; whatever still moves is printed.
        _host.Run(1500);
        _host.Physics.Multithreaded = Threads;
        var data = _host.Physics.Engine.RawData;
        Console.WriteLine($"// shards awake at rest: {data.ActiveRigidBodies.Length} of {_host.Physics.BodyCount}, contacts {data.Contacts.Length}");
    }

    [Benchmark(Baseline = true, Description = "Jitter2 alone, in flight")]
    [InvocationCount(10, 1)]
    public void BareInFlight() => FullPool.StepAsWrapper(_bare!, DemoSettings, Threads);

    [Benchmark(Description = "Jitter2 alone, shard hull support")]
    [InvocationCount(10, 1)]
    public void BareOwnSupportInFlight() => FullPool.StepAsWrapper(_bareOwnSupport!, DemoSettings, Threads);

    [Benchmark(Description = "wrapper, in flight")]
    [InvocationCount(10, 1)]
    public void InFlight() => FullPool.StepWrapper(_host!);

    [Benchmark(Description = "wrapper, at rest")]
    [InvocationCount(10, 1)]
    public void AtRest() => FullPool.StepWrapper(_host!);

    [GlobalCleanup]
    public void Cleanup() => Reset();

    private void Reset()
    {
        _host?.Dispose();
        _host = null;
        _bare?.Dispose();
        _bare = null;
        _bareOwnSupport?.Dispose();
        _bareOwnSupport = null;
    }
}

/// <summary>Scenes of a full pool shared by the shard benchmarks.</summary>
internal static class FullPool
{
    /// <summary>One fixed step of the wrapper with the delivery of its contact events, as the host runs it.</summary>
    public static void StepWrapper(Host host)
    {
        host.Physics.Step(0.02f);
        host.Physics.DispatchEvents();
    }

    /// <summary>The destruction demo's physics settings, or the wrapper's own.</summary>
    public static void UseDemoSettings(Host host, bool demo = true)
    {
        host.Physics.EngineSubsteps = demo;
        host.Physics.SinglePointContacts = demo;
    }

    /// <summary>One fixed step of 0.02 s as the wrapper takes it: one engine step with the engine's substeps, else two.</summary>
    public static void StepAsWrapper(World world, bool engineSubsteps, bool threads)
    {
        if (engineSubsteps)
        {
            world.Step(0.02f, threads);
            return;
        }
        world.Step(0.01f, threads);
        world.Step(0.01f, threads);
    }

    /// <summary>
    /// Steps a pool of its own at least <paramref name="minimum"/> times and until the runtime has compiled nothing for
    /// half a second of steps: code that runs once a step waits for a quiet spell before its optimised version is made.
    /// </summary>
    public static int WarmUp(bool threads, int minimum)
    {
        using var warm = Build(threads);
        UseDemoSettings(warm);
        int steps = 0;
        long compiled = JitInfo.GetCompiledMethodCount();
        long quietSince = Stopwatch.GetTimestamp();
        while (steps < minimum || Stopwatch.GetElapsedTime(quietSince).TotalSeconds < 0.5)
        {
            warm.Run(1);
            steps++;
            if (JitInfo.GetCompiledMethodCount() != compiled)
            {
                compiled = JitInfo.GetCompiledMethodCount();
                quietSince = Stopwatch.GetTimestamp();
            }
        }
        return steps;
    }

    /// <summary>A host whose pool has handed out all 799 shards it can, the boxes broken at rest on the ground.</summary>
    public static Host Build(bool multithreaded)
    {
        var host = DestructionBenchScenes.NewHost();
        host.Physics.Multithreaded = multithreaded;
        ShardPool.CheckPool(host);
        // Boxes of 47 shards on a grid, until the pool has handed out the 799 it can; seeds that fall outside
        // a box make no shard, so the count of boxes is not fixed.
        for (int i = 0; ShardPool.ShardsUsed(host) < 799 && i < 40; i++)
        {
            var box = DestructionBenchScenes.Box(host, new Vector3(i % 5 * 5f, 0.5f, i / 5 * 5f), 47);
            box.Destroy(box.Transform.Position + DestructionBenchScenes.Hit, 0.8f);
        }
        if (ShardPool.ShardsUsed(host) != 799)
        {
            throw new InvalidOperationException($"Expected 799 shards in use, got {ShardPool.ShardsUsed(host)}.");
        }
        return host;
    }

    /// <summary>
    /// A bare engine world holding the host's bodies as they are now: the same hulls, poses, motion and settings,
    /// the hulls answering support queries with the engine's own vertex scan or with their own.
    /// </summary>
    public static World BareCopy(Host host, bool engineScan = true)
    {
        var source = host.Physics.Engine;
        var world = new World
        {
            Gravity = source.Gravity,
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            SolveMode = source.SolveMode,
            EnableAuxiliaryContactPoints = source.EnableAuxiliaryContactPoints,
        };
        foreach (var link in host.Physics.Registry.Links)
        {
            var from = link.Body;
            var body = world.CreateRigidBody();
            foreach (var c in link.Colliders)
            {
                switch (c)
                {
                    case MeshCollider mesh:
                        // The wrapper's body stands at the centre of mass, its hull set back by as much.
                        var scale = mesh.Transform.LossyScale;
                        var points = mesh.Vertices.Select(v => ((v * scale) - link.Offset).ToJ()).ToArray();
                        if (HullShapes.TryCreate(points) is { } hull)
                        {
                            body.AddShape(engineScan && hull is PointHullShape own ? own.WithEngineScan() : hull, MassInertiaUpdateMode.Preserve);
                        }
                        break;
                    case BoxCollider box:
                        body.AddShape(new BoxShape((box.Size * box.Transform.LossyScale).ToJ()), MassInertiaUpdateMode.Preserve);
                        break;
                }
            }
            body.Position = from.Position;
            body.Orientation = from.Orientation;
            body.MotionType = from.MotionType;
            if (from.MotionType == MotionType.Dynamic)
            {
                body.SetMassInertia(from.Mass);
                body.Velocity = from.Velocity;
                body.AngularVelocity = from.AngularVelocity;
                body.Damping = from.Damping;
                body.DeactivationThreshold = from.DeactivationThreshold;
                body.DeactivationTime = from.DeactivationTime;
            }
            body.Friction = from.Friction;
            body.Restitution = from.Restitution;
        }
        return world;
    }
}
