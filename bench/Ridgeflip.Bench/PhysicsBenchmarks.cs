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
/// runtime's wrapper and through Jitter2 alone with the same bodies and settings, so that the difference is
/// the wrapper's overhead. Sleeping is off so every box stays in the solver.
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

        _raw = new World { AllowDeactivation = false, SolveMode = SolveMode.Deterministic };
        var rawGround = _raw.CreateRigidBody();
        rawGround.AddShape(new BoxShape(200f, 1f, 200f));
        rawGround.Position = new JVector(0f, -0.5f, 0f);
        rawGround.MotionType = MotionType.Static;
        foreach (var p in PilePositions(Boxes))
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = new JVector(p.X, p.Y, p.Z);
        }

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

    [Benchmark(Description = "wrapper step")]
    public void WrapperStep() => _host.Physics.Step(0.02f);

    [Benchmark(Baseline = true, Description = "Jitter2 alone")]
    public void RawStep()
    {
        _raw.Step(0.01f, Multithreaded);
        _raw.Step(0.01f, Multithreaded);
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
