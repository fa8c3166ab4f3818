using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary>
/// What a headless and a windowed run share before their first frame: the script read, the session made,
/// the start scene chosen and the level set. Everything that can refuse the run is checked here, before
/// anything is written.
/// </summary>
internal sealed class PreparedRun : IDisposable
{
    private PreparedRun(GameSession session, string scene, InputScript? script)
    {
        Session = session;
        Scene = scene;
        Script = script;
    }

    public GameSession Session { get; }

    public Host Host => Session.Host;

    public string Scene { get; }

    public InputScript? Script { get; }

    /// <summary>The prepared run, or null with the fault written to <paramref name="error"/> (exit code 2).</summary>
    public static PreparedRun? Prepare(RunOptions options, HostOptions hostOptions, TextWriter error)
    {
        InputScript? script = null;
        if (options.ScriptFile is not null)
        {
            try
            {
                script = InputScript.Load(options.ScriptFile);
            }
            catch (ScriptException ex)
            {
                error.WriteLine($"Ridgeflip: bad script line: {ex.Message}");
                return null;
            }
        }
        // Only the scenes the run reaches are read: a fault in another is reported when it is first loaded.
        var session = GameSession.Create(hostOptions, options.ContentPath, error, SessionModules.Standard(), ContentReading.OnFirstUse);
        session.Host.Log.EchoLevel = options.EchoLevel;
        session.Host.AddSystem(new StartUpCollection());
        string? scene = session.StartScene(options, out string? fault);
        if (scene is null)
        {
            error.WriteLine($"Ridgeflip: {fault}");
            session.Dispose();
            return null;
        }
        if (options.Level is { } level)
        {
            Game.GameModule.ChooseLevel(level);
        }
        return new PreparedRun(session, scene, script);
    }

    /// <summary>Reads the player's settings from the data folder; a scripted run keeps the default bindings.</summary>
    public void OpenSettings(RunOptions options)
    {
        Host.Settings.KeepDefaultBindings = Script is not null;
        Host.Settings.Open(options.DataPath);
    }

    /// <summary>What --record writes at the end of the run; null without it.</summary>
    public InputRecorder? Recorder { get; private set; }

    /// <summary>
    /// Feeds the host's input from the first frame: the devices (a window's), then the script if there is
    /// one, through the level replays, recorded for --record as the game got it.
    /// </summary>
    public void AttachInput(RunOptions options, Action<Host>? devices = null)
    {
        var player = Script is null ? null : new ScriptPlayer(Script, options.ScriptFile!);
        Recorder = options.RecordFile is null ? null : new InputRecorder(0);
        var replays = Session.Replays;
        if (player is not null)
        {
            player.UiPressed += (name, down) =>
            {
                Recorder?.NoteUi(Host, name, down);
                replays.NoteUi(Host, name, down);
            };
        }
        Action<Host>? external = devices is null && player is null ? null : h =>
        {
            devices?.Invoke(h);
            player?.Feed(h);
        };
        Host.FeedInput = h =>
        {
            replays.Feed(h, external);
            Recorder?.Observe(h);
        };
    }

    /// <summary>Writes the --record file; false with the reason on <paramref name="error"/> when the file system refuses it.</summary>
    public bool WriteRecording(RunOptions options, TextWriter error)
    {
        if (Recorder is null || options.RecordFile is not { } path)
        {
            return true;
        }
        var header = new[]
        {
            $"Ridgeflip input of a run of {Recorder.Frames} frames" + (options.Seed is { } seed ? $", seed {seed}" : "")
                + ". Replay it with --script FILE and the same --seed, --scene or --level.",
        };
        try
        {
            InputRecorder.WriteAtomically(path, Recorder.ToScript(header));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Ridgeflip: could not write the recording '{path}': {ex.Message}");
            return false;
        }
    }

    public void Dispose() => Session.Dispose();
}
