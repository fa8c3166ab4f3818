using System.Numerics;
using Ridgeflip.Session;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Bike;

/// <summary>
/// A shipped scene ("BikeTest" unless told) in an in-process host, stepped frame by frame with held keys; with a
/// level number, the level scene with that level chosen, as level selection leaves it.
/// </summary>
internal sealed class BikeTrack : IDisposable
{
    private readonly GameSession _session;
    private int _frame;

    public BikeTrack(string scene = "BikeTest", int seed = 1, int? level = null, float frameTime = 1f / 60f, string? content = null)
    {
        BikeStatics.Reset();
        if (level is { } chosen)
        {
            GameModule.ChooseLevel(chosen);
            scene = GameModule.LevelScene;
        }
        _session = GameSession.Create(new HostOptions { Seed = seed, FrameTime = frameTime }, content ?? ContentDirectory, null);
        // The log keeps only its latest lines and the bike writes a few every step; the first error is what explains a fault.
        Host.Log.Written += e => FirstError ??= e.Level == LogLevel.Error ? $"frame {e.Frame}: {e.Message}" : null;
        if (level is not null)
        {
            // As a run started with --level: the ad manager the earlier screens would have made, then the level scene.
            _session.Start(scene);
        }
        else
        {
            Host.Scenes.LoadNow(scene);
        }
    }

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    // Rides the tests share with the end-to-end scripts (frames at 60 per second, Up held unless said).
    public static readonly Hold[] BackFlip = [new(Key.Up, 0, 600), new(Key.Left, 355, 405)];
    public static readonly Hold[] FrontFlip = [new(Key.Up, 0, 600), new(Key.Right, 335, 355)];
    // Off the ramp the bike pitches nose down; a short lean back in the air lands it on the far slope.
    public static readonly Hold[] ToTheFinish = [new(Key.Up, 0, 900), new(Key.Left, 350, 355)];
    // Braking before the table-top arrives slowly enough to roll into the bar instead of jumping it.
    public static readonly Hold[] IntoTheBar = [new(Key.Up, 0, 240), new(Key.Down, 240, 330), new(Key.Up, 330, 900)];

    public Host Host => _session.Host;

    public int Frame => _frame;

    /// <summary>The first error logged since the host was made, with its frame, or null.</summary>
    public string? FirstError { get; private set; }

    public Motorcycle_Controller Bike => Motorcycle_Controller.instance ?? throw new InvalidOperationException("no bike");

    public Vector3 BodyPosition => Bike.body.Position;

    public Vector3 Up => Bike.body.Transform.Up;

    public float UpAngleDegrees => MathF.Acos(Math.Clamp(Vector3.Dot(Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;

    public void Hold(Key key, bool down = true) => Host.Input.SetKey(key, down);

    public void Frames(int count, Action? each = null)
    {
        for (int i = 0; i < count; i++)
        {
            Host.Step();
            _frame++;
            each?.Invoke();
        }
    }

    /// <summary>Steps until the given frame with the keys of the holds pressed in their windows.</summary>
    public void Ride(IReadOnlyList<Hold> holds, int untilFrame, Func<bool>? stop = null)
    {
        while (_frame < untilFrame && stop?.Invoke() != true)
        {
            foreach (var key in holds.Select(h => h.Key).Distinct())
            {
                Host.Input.SetKey(key, holds.Any(h => h.Key == key && _frame >= h.From && _frame < h.To));
            }
            Frames(1);
        }
    }

    public void Dispose() => _session.Dispose();
}

/// <summary>The bike's class-wide state back at its process start, for tests that share it.</summary>
internal static class BikeStatics
{
    public static void Reset()
    {
        Motorcycle_Controller.instance = null;
        Motorcycle_Controller.crash = false;
        Motorcycle_Controller.crashed = false;
        Motorcycle_Controller.isControllable = true;
        Motorcycle_Controller.score = 0;
        Motorcycle_Controller.coinCounter = 0;
        Motorcycle_Controller.levelCounter = 0;
        Checkpoint.ClearForTests();
        BodyTrigger.finish = false;
        StaticVariables.RestoreInitialValues();
        // An ad manager of an earlier host would take this host's calls.
        AdManager.instence = null;
    }
}
