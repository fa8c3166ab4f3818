using System.Numerics;
using BenchmarkDotNet.Attributes;
using Destruction.Standard;
using Ridgeflip.Runtime;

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
        _host = DestructionBenchScenes.NewHost();
        ShardPool.CheckPool(_host);
        // Boxes of 47 shards on a grid, until the pool has handed out the 799 it can; seeds that fall outside
        // a box make no shard, so the count of boxes is not fixed.
        for (int i = 0; ShardPool.ShardsUsed(_host) < 799 && i < 40; i++)
        {
            var box = DestructionBenchScenes.Box(_host, new Vector3(i % 5 * 5f, 0.5f, i / 5 * 5f), 47);
            box.Destroy(box.Transform.Position + DestructionBenchScenes.Hit, 0.8f);
        }
        if (ShardPool.ShardsUsed(_host) != 799)
        {
            throw new InvalidOperationException($"Expected 799 shards in use, got {ShardPool.ShardsUsed(_host)}.");
        }
        // A few frames in, the shards are falling apart and the step has contacts to solve.
        _host.Run(5);
    }

    [Benchmark]
    [InvocationCount(10, 1)]
    public void PhysicsStepWith799Shards()
    {
        _host!.Physics.Step(0.02f);
        _host.Physics.DispatchEvents();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
