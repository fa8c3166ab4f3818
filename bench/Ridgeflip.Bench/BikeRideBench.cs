using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Ridgeflip.Bench;

/// <summary>
/// One simulated minute (3,600 headless frames of 1/60 s) of <see cref="RideLaps"/>. Simulated over wall time
/// is 60 s divided by the time of one. The first minutes of a process and a warm minute's worst frame are in
/// <see cref="RideTiming"/>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 5)]
[MemoryDiagnoser]
public class BikeRideBench
{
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
