using BenchmarkDotNet.Attributes;
using Ridgeflip.Runtime;

namespace Ridgeflip.Bench;

/// <summary>
/// One million store writes, as the level controller makes them: a handful of keys rewritten every frame,
/// so the cost is the in-memory update alone. A flush of the resulting table is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    private static readonly string[] Keys = ["ThreeStars", "TwoStars", "OneStars", "Earning", "TimesUp"];

    private Host _host = null!;
    private string _dir = null!;
    private int _generation;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new HostOptions { Seed = 1 });
        _dir = Path.Combine(Path.GetTempPath(), "ridgeflip-bench-" + Guid.NewGuid().ToString("N"));
        _host.Store.Open(_dir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = 1_000_000)]
    public void MillionWrites()
    {
        var store = _host.Store;
        for (int i = 0; i < 1_000_000; i++)
        {
            store.SetInt(Keys[i % Keys.Length], i);
        }
    }

    [Benchmark]
    public bool Flush()
    {
        // A changed value, so every call writes, forces and renames the file.
        _host.Store.SetInt("Earning", ++_generation);
        return _host.Store.Flush();
    }
}
