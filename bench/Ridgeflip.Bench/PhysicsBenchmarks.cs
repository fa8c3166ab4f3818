using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ridgeflip.Runtime;

namespace Ridgeflip.Bench;

/// <summary>
/// One fixed physics step (0.02 s, two engine steps of 0.01 s) of a pile of boxes on a ground, through the
/// runtime's wrapper and through Jitter2 alone with the same bodies and settings (solver, substeps, solver
/// iterations, materials, damping, threading), so that the difference is the wrapper's overhead. Sleeping is
/// off so every box stays in the solver.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private Host _host = null!;
    private World _raw = null!;

    [Params(100, 800, 3000)]
    public int Boxes { get; set; }

    [Params(false, true)]
    public bool Multithreaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new HostOptions { Seed = 1, FrameTime = 0.02f });
        _host.Physics.Multithreaded = Multithreaded;
        _host.Physics.Engine.AllowDeactivation = false;
        var ground = _host.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        foreach (var p in PilePositions(Boxes))
        {
            var o = _host.CreateObject("Box");
            o.Transform.Position = p;
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>();
        }

        // The bare engine gets what the wrapper gives its world and bodies: the island solver, the colliders'
        // default friction and bounce, the rigid body's default angular drag as per-substep damping, and the
        // wrapper's order of creation (box bodies as their components start, the ground's static body at the
        // first sync, shapes in collider order), so that both sides solve the same pile.
        _raw = new World { AllowDeactivation = false, SolveMode = SolveMode.Deterministic };
        var body = _host.FindObjectOfType<Rigidbody>()!;
        var collider = body.GetComponent<BoxCollider>()!;
        float angular = body.AngularDrag * RawSubstep / (1f + (body.AngularDrag * RawSubstep));
        float linear = body.Drag * RawSubstep / (1f + (body.Drag * RawSubstep));
        float friction = collider.Friction;
        float restitution = collider.Bounciness;
        var groundShape = new BoxShape(200f, 1f, 200f);
        var boxShapes = PilePositions(Boxes).Select(_ => new BoxShape(1f)).ToList();
        int next = 0;
        foreach (var p in PilePositions(Boxes))
        {
            var b = _raw.CreateRigidBody();
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Friction = friction;
            b.Restitution = restitution;
            b.Damping = (linear, angular);
            b.AddShape(boxShapes[next++]);
        }
        var rawGround = _raw.CreateRigidBody();
        rawGround.MotionType = MotionType.Static;
        rawGround.Position = new JVector(0f, -0.5f, 0f);
        rawGround.Friction = friction;
        rawGround.Restitution = restitution;
        rawGround.AddShape(groundShape);

        // Let both piles fall together first, so the measured steps carry resting contacts.
        for (int i = 0; i < 60; i++)
        {
            WrapperStep();
            RawStep();
        }
    }

    /// <summary>Columns of boxes on a square grid, slightly apart.</summary>
    internal static IEnumerable<Vector3> PilePositions(int count)
    {
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count / 10f)));
        for (int i = 0; i < count; i++)
        {
            int column = i % (side * side);
            int level = i / (side * side);
            yield return new Vector3((column % side) * 1.2f, 0.5f + (level * 1.05f), (column / side) * 1.2f);
        }
    }

    private const float RawSubstep = 0.01f;

    /// <summary>The wrapper's fixed step with the delivery of its contact events, as the host runs it.</summary>
    [Benchmark(Description = "wrapper step")]
    public void WrapperStep()
    {
        _host.Physics.Step(0.02f);
        _host.Physics.DispatchEvents();
    }

    [Benchmark(Baseline = true, Description = "Jitter2 alone")]
    public void RawStep()
    {
        _raw.Step(RawSubstep, Multithreaded);
        _raw.Step(RawSubstep, Multithreaded);
    }

    /// <summary>
    /// The wrapper's own engine world stepped directly, without its filter: the very pile the wrapper steps,
    /// so this pair of rows holds nothing but the wrapper's work, while a separately built pile drifts apart
    /// from it in the last bits and settles a little differently.
    /// </summary>
    [GlobalSetup(Target = nameof(WrapperEngineStep))]
    public void SetupWrapperEngine()
    {
        Setup();
        _host.Physics.Engine.BroadPhaseFilter = null;
        _host.Physics.Engine.ThreadModel = World.ThreadModelType.Regular;
    }

    [Benchmark(Description = "wrapper's world, engine only")]
    public void WrapperEngineStep()
    {
        _host.Physics.Engine.Step(RawSubstep, Multithreaded);
        _host.Physics.Engine.Step(RawSubstep, Multithreaded);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _raw.Dispose();
    }
}

/// <summary>Building a convex mesh collider from a 30-vertex hull, as a shard does, with its body's mass.</summary>
[MemoryDiagnoser]
public class ConvexMeshBenchmarks
{
    private Host _host = null!;
    private MeshCollider _collider = null!;
    private Vector3[] _vertices = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new HostOptions { Seed = 1 });
        var o = _host.CreateObject("Shard");
        _collider = o.AddComponent<MeshCollider>();
        _collider.Convex = true;
        o.AddComponent<Rigidbody>();
        var random = new Random(3);
        _vertices = new Vector3[30];
        for (int i = 0; i < _vertices.Length; i++)
        {
            // Points on a sphere are all hull vertices.
            var v = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
            _vertices[i] = Vector3.Normalize(v) * 0.5f;
        }
    }

    [Benchmark(Description = "convex mesh collider, 30 vertices")]
    public void BuildHullCollider()
    {
        _collider.SetMesh(_vertices);
        _host.Physics.EnsureSynced();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
