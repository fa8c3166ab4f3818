using System.Globalization;
using System.Numerics;
using System.Text;
using Ridgeflip.Game;
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.Autopilot;

/// <summary>How an attempt ended.</summary>
internal enum Outcome
{
    Finished,
    Crashed,
    Stuck,
    OutOfFrames,
    Fault,
}

/// <summary>
/// The end of one attempt: <see cref="Frames"/> is the number of frames run (the last one is the frame in which the
/// finish, crash or stall was seen), <see cref="Position"/> the bike's body after it.
/// </summary>
internal sealed record AttemptResult(Outcome Outcome, long Frames, Vector3 Position, string Script, string Detail);

/// <summary>
/// One ride of a level in process, composed and started as <c>Ridgeflip --headless --level N --seed S</c> starts
/// it, with the pilot choosing the held keys at each frame's input read, where a script's events land.
/// </summary>
/// <remarks>
/// The game keeps class-wide state, so one process rides one attempt; the search runs each in a process of its own.
/// </remarks>
internal static class Attempt
{
    // A bike that gains no ground for this long is stuck (against a wall, on its back, rocking in a dip).
    private const long StallFrames = 20 * 60;

    // Below its start by this much, the bike has left the track for good.
    private const float FallDepth = 60f;

    public static AttemptResult Ride(int level, int seed, string? contentDirectory, long maxFrames, Strategy strategy)
    {
        var options = new RunOptions
        {
            Headless = true,
            Level = level,
            Seed = seed,
            ContentDirectory = contentDirectory,
            // A fresh store, as a replay with a new --data-dir has.
            DataDirectory = Directory.CreateTempSubdirectory("ridgeflip-autopilot-store-").FullName,
        };
        try
        {
            return Ride(options, maxFrames, strategy);
        }
        finally
        {
            // After the session is gone: it writes the store when it closes.
            TryDelete(options.DataPath);
        }
    }

    private static AttemptResult Ride(RunOptions options, long maxFrames, Strategy strategy)
    {
        int level = options.Level!.Value;
        int seed = options.Seed!.Value;
        var hostOptions = new HostOptions { Seed = seed, FrameTime = options.FrameTime };
        // The pilot's ray casts go to a copy of the track in a host of its own: a query of the ridden world brings its
        // engine up to date with the scene early, which changes the ride, so the script would replay differently.
        using var track = GameSession.Create(hostOptions, options.ContentPath, null);
        using var session = GameSession.Create(hostOptions, options.ContentPath, null);
        var host = session.Host;
        string? firstError = null;
        host.Log.Written += e => firstError ??= e.Level == LogLevel.Error ? $"frame {e.Frame}: {e.Message}" : null;
        string? scene = session.StartScene(options, out string? fault);
        if (scene is null)
        {
            return new AttemptResult(Outcome.Fault, 0, default, string.Empty, fault ?? "no start scene");
        }
        GameModule.ChooseLevel(level);
        track.Host.Scenes.LoadNow(scene);
        host.Store.Open(options.DataPath);
        return Run(session, track.Host, scene, maxFrames, strategy, () => firstError);
    }

    private static AttemptResult Run(GameSession session, Host track, string scene, long maxFrames, Strategy strategy, Func<string?> firstError)
    {
        var host = session.Host;
        var recorder = new Recorder();
        var pilot = new Pilot(strategy, track);
        var held = new Controls();
        // The OK lands in frame 1; the ride starts after it and the strategy's wait.
        long firstFrame = 1 + strategy.StartDelay;
        Action<Host>? okFeed = null;
        host.FeedInput = h =>
        {
            long frame = h.Time.FrameCount;
            if (frame == 0 && h.Find(OkButton) is not null)
            {
                // The objective dialog holds the level until its OK: pressed as a script presses it.
                var ok = new ScriptPlayer(InputScript.Parse("autopilot", ["0 click ui:" + OkButton]), "autopilot");
                ok.Attach(h);
                okFeed = h.FeedInput;
                recorder.Line(0, "click ui:" + OkButton);
                h.FeedInput = Feed;
            }
            Feed(h);
        };
        void Feed(Host h)
        {
            okFeed?.Invoke(h);
            var bike = Motorcycle_Controller.instance;
            if (!bike.Exists() || bike.Host != h || !bike.body.Exists() || !Motorcycle_Controller.isControllable)
            {
                return;
            }
            long frame = h.Time.FrameCount;
            var want = frame < firstFrame ? default : pilot.Decide(bike);
            Apply(h, recorder, frame, Key.Up, held.Throttle, want.Throttle);
            Apply(h, recorder, frame, Key.Down, held.Brake, want.Brake);
            Apply(h, recorder, frame, Key.Left, held.LeanBack, want.LeanBack);
            Apply(h, recorder, frame, Key.Right, held.LeanForward, want.LeanForward);
            held = want;
        }

        session.Start(scene);
        float bestX = float.NegativeInfinity;
        long bestFrame = 0;
        float? startY = null;
        for (long frame = 0; frame < maxFrames && !host.QuitRequested; frame++)
        {
            host.Step();
            var bike = Motorcycle_Controller.instance;
            if (!bike.Exists() || !bike.body.Exists())
            {
                continue;
            }
            var p = bike.body.Position;
            long ran = frame + 1;
            if (Won(host))
            {
                return new AttemptResult(Outcome.Finished, ran, p, recorder.Text(ran), $"score {Motorcycle_Controller.score}, coins {Motorcycle_Controller.coinCounter}");
            }
            if (Motorcycle_Controller.crash)
            {
                return new AttemptResult(Outcome.Crashed, ran, p, recorder.Text(ran), At(p));
            }
            if (host.Scenes.ActiveSceneName != scene)
            {
                return new AttemptResult(Outcome.Fault, ran, p, recorder.Text(ran), $"the scene changed to '{host.Scenes.ActiveSceneName}' (time out?)");
            }
            startY ??= p.Y;
            if (p.Y < startY - FallDepth)
            {
                return new AttemptResult(Outcome.Stuck, ran, p, recorder.Text(ran), "fell off the track " + At(p));
            }
            if (p.X > bestX + 0.5f)
            {
                bestX = p.X;
                bestFrame = frame;
            }
            else if (frame - bestFrame > StallFrames)
            {
                return new AttemptResult(Outcome.Stuck, ran, p, recorder.Text(ran), At(p));
            }
            if (firstError() is { } error)
            {
                return new AttemptResult(Outcome.Fault, ran, p, recorder.Text(ran), error);
            }
        }
        var last = Motorcycle_Controller.instance is { } b && b.Exists() ? b.body.Position : default;
        return new AttemptResult(Outcome.OutOfFrames, maxFrames, last, recorder.Text(maxFrames), At(last));
    }

    /// <summary>The name of the objective dialog's OK button in the level scene.</summary>
    public const string OkButton = "ok";

    /// <summary>The finish: the win text the rider's trigger shows at the finish marker.</summary>
    public static bool Won(Host host)
        => BodyTrigger.finish && host.Find(BikeScene.WinText)?.GetComponent<TextLabel>() is { Enabled: true };

    private static string At(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"at x {p.X:0.0}, y {p.Y:0.0}");

    private static void Apply(Host host, Recorder recorder, long frame, Key key, bool was, bool want)
    {
        if (was == want)
        {
            return;
        }
        host.Input.SetKey(key, want);
        recorder.Line(frame, (want ? "down " : "up ") + key);
    }

    private static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The script lines as they were applied; at the end every key still held is released.</summary>
    private sealed class Recorder
    {
        private readonly List<(long Frame, string Event)> _lines = [];

        public void Line(long frame, string e) => _lines.Add((frame, e));

        public string Text(long frames)
        {
            var text = new StringBuilder();
            var down = new HashSet<string>();
            foreach (var (frame, e) in _lines)
            {
                text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(e).Append('\n');
                if (e.StartsWith("down ", StringComparison.Ordinal))
                {
                    down.Add(e[5..]);
                }
                else if (e.StartsWith("up ", StringComparison.Ordinal))
                {
                    down.Remove(e[3..]);
                }
            }
            foreach (var key in down.Order(StringComparer.Ordinal))
            {
                text.Append(frames.ToString(CultureInfo.InvariantCulture)).Append(" up ").Append(key).Append('\n');
            }
            return text.ToString();
        }
    }
}
