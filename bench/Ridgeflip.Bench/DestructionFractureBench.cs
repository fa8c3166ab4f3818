using System.Numerics;
using BenchmarkDotNet.Attributes;
using Destruction.Standard;
using Ridgeflip.Runtime;

namespace Ridgeflip.Bench;

/// <summary>
/// One immediate fracture of a 2 x 1 x 1 box into 2, 10, 50 or 200 shards: cells, hulls, shard meshes
/// and the convex shapes of their colliders, from a populated pool.
/// </summary>
[MemoryDiagnoser]
[AllStatisticsColumn]
public class DestructionFractureBench
{
    // Three fractures per iteration: 3 x 200 shards still fit the pool of a fresh host.
    private const int FracturesPerIteration = 3;

    private Host? _host;
    private Host[] _ownHosts = [];
    private BoxFracture[] _boxes = [];
    private int _next;

    [Params(2, 10, 50, 200)]
    public int Shards { get; set; }

    [IterationSetup(Target = nameof(ImmediateFracture))]
    public void Setup()
    {
        _host?.Dispose();
        _host = DestructionBenchScenes.NewHost();
        ShardPool.CheckPool(_host);
        _boxes = [.. Enumerable.Range(0, FracturesPerIteration).Select(i => DestructionBenchScenes.Box(_host, new Vector3(i * 4f, 0.5f, 0f), Shards))];
        _host.Step();
        _next = 0;
    }

    [Benchmark]
    [InvocationCount(FracturesPerIteration, 1)]
    public int ImmediateFracture()
    {
        var box = _boxes[_next++];
        box.Destroy(box.Transform.Position + DestructionBenchScenes.Hit, 0.8f);
        // Builds the new shards' collider shapes now, which the next step would otherwise do.
        _host!.Physics.EnsureSynced();
        return box.FinalShards.Count;
    }

    // Each box in a host of its own: a fracture reads the box's body, which would first build the shapes
    // that an earlier fracture in the same host left pending.
    [IterationSetup(Target = nameof(ImmediateFractureWithoutColliders))]
    public void SetupOwnHosts()
    {
        DisposeOwnHosts();
        _ownHosts = [.. Enumerable.Range(0, FracturesPerIteration).Select(_ => DestructionBenchScenes.NewHost())];
        _boxes = [.. _ownHosts.Select(host =>
        {
            ShardPool.CheckPool(host);
            var box = DestructionBenchScenes.Box(host, new Vector3(0f, 0.5f, 0f), Shards);
            host.Step();
            return box;
        })];
        _next = 0;
    }

    // The library's own part: cells, hulls, meshes, pool hand-out and shard set-up; the collider shapes are
    // left to the next step, which this measurement never runs.
    [Benchmark]
    [InvocationCount(FracturesPerIteration, 1)]
    public int ImmediateFractureWithoutColliders()
    {
        var box = _boxes[_next++];
        box.Destroy(box.Transform.Position + DestructionBenchScenes.Hit, 0.8f);
        return box.FinalShards.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        DisposeOwnHosts();
    }

    private void DisposeOwnHosts()
    {
        foreach (var host in _ownHosts)
        {
            host.Dispose();
        }

        _ownHosts = [];
    }
}

/// <summary>Hosts and breakable boxes shared by the destruction benchmarks.</summary>
internal static class DestructionBenchScenes
{
    /// <summary>Where the boxes are hit, relative to their centre: near one end, as an impact would.</summary>
    public static readonly Vector3 Hit = new(0.6f, 0.2f, 0f);

    /// <summary>A host with a wide static ground whose top is at y = 0.</summary>
    public static Host NewHost()
    {
        var host = new Host(new HostOptions { Seed = 42 });
        var ground = host.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Transform.LocalScale = new Vector3(200f, 1f, 200f);
        ground.AddComponent<BoxCollider>();
        return host;
    }

    /// <summary>A breakable 2 x 1 x 1 box as the demo scene holds one, breaking into exactly <paramref name="shards"/> cells.</summary>
    public static BoxFracture Box(Host host, Vector3 position, int shards)
    {
        var obj = host.CreateObject("Box");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        obj.AddComponent<MeshFilter>().Mesh = Primitives.Create("box");
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<Trigger>();
        obj.AddComponent<Rigidbody>().Mass = 20f;
        obj.AddComponent<BoxCollider>();
        var fracture = obj.AddComponent<BoxFracture>();
        fracture.shards = new RangedInt(shards, shards);
        return fracture;
    }
}
