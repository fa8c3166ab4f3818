using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ridgeflip.Desktop.Cli;
using Ridgeflip.Game;
using Ridgeflip.Runtime;

namespace Ridgeflip.Bench;

/// <summary>
/// One simulated minute (3,600 headless frames of 1/60 s) of the "BikeTest" track with the throttle held.
/// The track takes about nine seconds, so shortly before the finish the track is loaded afresh, lap after
/// lap: the bike is ridden and controllable the whole minute. Simulated over wall time is 60 s divided
/// by the mean.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 5)]
[MemoryDiagnoser]
public class BikeRideBench
{
    private const int FramesPerMinute = 60 * 60;
    private const float LapEndX = 140f;
    private const string TrackScene = "BikeTest";

    private GameSession _session = null!;
    private int _laps;

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        _session = GameSession.Create(new HostOptions { Seed = 1, Headless = true }, content, null);
        _session.Host.Scenes.LoadNow(TrackScene);
        _session.Host.Step();
        _session.Host.Input.SetKey(Key.Up, true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// laps ridden: {_laps}");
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
            if (!Motorcycle_Controller.isControllable || Motorcycle_Controller.crash)
            {
                throw new InvalidOperationException($"the bike stopped being controllable at frame {host.Time.FrameCount}");
            }
            if (bike.body.Position.X > LapEndX)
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
