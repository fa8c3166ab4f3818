using Ridgeflip.Game;
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.Bench;

/// <summary>
/// The ride that <see cref="BikeRideBench"/> and the ride timing both use: "BikeTest" with the throttle held.
/// Throttle alone does not land the table-top jump, so each lap is the first run (the steps, the coins, the
/// checkpoint) up to the ramp, and then the track is loaded afresh; a lap that ends in a crash starts again
/// the same way, so the minute is ridden, not spent on a wreck.
/// </summary>
public sealed class RideLaps : IDisposable
{
    public const int FramesPerMinute = 60 * 60;
    private const float LapEndX = 60f;
    private const string TrackScene = "BikeTest";

    private readonly GameSession _session;

    public RideLaps()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        _session = GameSession.Create(new HostOptions { Seed = 1 }, content, null);
        // As the executable's runs do: the first lap reload is where the start's leftovers are collected.
        _session.Host.AddSystem(new StartUpCollection());
        _session.Host.Scenes.LoadNow(TrackScene);
        _session.Host.Step();
        _session.Host.Input.SetKey(Key.Up, true);
    }

    public Host Host => _session.Host;

    public int Laps { get; private set; }

    public int Crashes { get; private set; }

    private static Motorcycle_Controller Bike => Motorcycle_Controller.instance ?? throw new InvalidOperationException("the track has no bike");

    /// <summary>One frame, then a new lap if this one is over; true when the frame ended a lap.</summary>
    public bool Frame()
    {
        _session.Host.Step();
        if (!Motorcycle_Controller.isControllable || Motorcycle_Controller.crash)
        {
            Crashes++;
            BackToStart();
            return true;
        }
        if (Bike.body.Position.X > LapEndX)
        {
            BackToStart();
            return true;
        }
        return false;
    }

    private void BackToStart()
    {
        // A fresh load, as the pause panel's restart does: a bike moved back by hand keeps its rider's and
        // suspension's state and lands the jump differently every lap.
        _session.Host.Scenes.LoadNow(TrackScene);
        Laps++;
    }

    public void Dispose() => _session.Dispose();
}
