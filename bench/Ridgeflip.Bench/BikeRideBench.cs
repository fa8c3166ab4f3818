using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ridgeflip.Session;
using Ridgeflip.Game;
using Ridgeflip.Runtime;

namespace Ridgeflip.Bench;

/// <summary>
/// One simulated minute (3,600 headless frames of 1/60 s) of the "BikeTest" track with the throttle held.
/// Throttle alone does not land the table-top jump, so each lap is the first run (the steps, the coins, the
/// checkpoint) up to the ramp, and then the track is loaded afresh; a lap that ends in a crash on a step
/// starts again the same way. Simulated over wall time is 60 s divided by the mean.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 5)]
[MemoryDiagnoser]
public class BikeRideBench
{
    private const int FramesPerMinute = 60 * 60;
    private const float LapEndX = 60f;
    private const string TrackScene = "BikeTest";

    private GameSession _session = null!;
    private int _laps;
    private int _crashes;

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        _session = GameSession.Create(new HostOptions { Seed = 1 }, content, null);
        _session.Host.Scenes.LoadNow(TrackScene);
        _session.Host.Step();
        _session.Host.Input.SetKey(Key.Up, true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// laps ridden: {_laps}, of them ended by a crash: {_crashes}");
        _session.Dispose();
    }

    private static Motorcycle_Controller Bike => Motorcycle_Controller.instance ?? throw new InvalidOperationException("the track has no bike");

    [Benchmark]
    public void OneMinuteOfThrottle()
    {
        var host = _session.Host;
        for (int i = 0; i < FramesPerMinute; i++)
        {
            host.Step();
            var bike = Bike;
            // A lap that ends in a crash starts again too, so the minute is ridden, not spent on a wreck.
            if (!Motorcycle_Controller.isControllable || Motorcycle_Controller.crash)
            {
                _crashes++;
                BackToStart();
            }
            else if (bike.body.Position.X > LapEndX)
            {
                BackToStart();
            }
        }
    }

    private void BackToStart()
    {
        // A fresh load, as the pause panel's restart does: a bike moved back by hand keeps its rider's and
        // suspension's state and lands the jump differently every lap.
        _session.Host.Scenes.LoadNow(TrackScene);
        _laps++;
    }
}
