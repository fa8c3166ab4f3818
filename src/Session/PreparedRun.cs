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
        var session = GameSession.Create(hostOptions, options.ContentPath, error);
        session.Host.Log.EchoLevel = options.EchoLevel;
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

    /// <summary>Plays the script, if there is one, into the host's input from the first frame.</summary>
    public void AttachScript(RunOptions options)
    {
        if (Script is not null)
        {
            new ScriptPlayer(Script, options.ScriptFile!).Attach(Host);
        }
    }

    public void Dispose() => Session.Dispose();
}
