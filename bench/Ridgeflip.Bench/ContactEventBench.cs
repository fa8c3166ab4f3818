using BenchmarkDotNet.Attributes;
using Jitter2;
using Ridgeflip.Runtime;

namespace Ridgeflip.Bench;

/// <summary>
/// Steps 11 to 20 after the pool's fractures, the wrapper's and Jitter2 alone's, once both have stepped the first
/// ten: the contact tables have grown with the first touches, so what a step still allocates is what every step
/// of a long flight allocates. One thread; the wrapper's own settings and the destruction demo's.
/// </summary>
[MemoryDiagnoser]
public class ContactEventBench
{
    private Host? _host;
    private World? _bare;

    [Params(false, true)]
    public bool DemoSettings { get; set; }

    [IterationSetup]
    public void Setup()
    {
        Reset();
        _host = FullPool.Build(multithreaded: false);
        FullPool.UseDemoSettings(_host, DemoSettings);
        _host.Run(5);
        _bare = FullPool.BareCopy(_host);
        for (int i = 0; i < 10; i++)
        {
            WrapperInFlight();
            BareInFlight();
        }
    }

    [Benchmark(Baseline = true, Description = "Jitter2 alone, in flight, warm")]
    [InvocationCount(10, 1)]
    public void BareInFlight() => FullPool.StepAsWrapper(_bare!, DemoSettings, threads: false);

    [Benchmark(Description = "wrapper, in flight, warm")]
    [InvocationCount(10, 1)]
    public void WrapperInFlight() => FullPool.StepWrapper(_host!);

    [GlobalCleanup]
    public void Cleanup() => Reset();

    private void Reset()
    {
        _host?.Dispose();
        _host = null;
        _bare?.Dispose();
        _bare = null;
    }
}
