using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Ridgeflip.Bench;

/// <summary>
/// One simulated minute (3,600 headless frames of 1/60 s) of <see cref="RideLaps"/>. Simulated over wall time
/// is 60 s divided by the time of one. The first minutes of a process and a warm minute's worst frame are in
/// <see cref="RideTiming"/>.
/// </summary>
[Config(typeof(GameRuntime))]
[MemoryDiagnoser]
public class BikeRideBench
{
    /// <summary>The game's own runtime setting (src/Desktop): no profiling tier.</summary>
    private sealed class GameRuntime : ManualConfig
    {
        public GameRuntime() => AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(5)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0")));
    }

    private RideLaps _ride = null!;

    [GlobalSetup]
    public void Setup() => _ride = new RideLaps();

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// laps ridden: {_ride.Laps}, of them ended by a crash: {_ride.Crashes}");
        _ride.Dispose();
    }

    [Benchmark]
    public void OneMinuteOfThrottle()
    {
        for (int i = 0; i < RideLaps.FramesPerMinute; i++)
        {
            _ride.Frame();
        }
    }
}
