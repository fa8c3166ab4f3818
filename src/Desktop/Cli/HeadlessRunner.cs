using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Cli;

/// <summary>
/// A run without a window: fixed frame time, input from a script, the log on stderr, and the state dump
/// at the end.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>Runs the game; returns the exit code (0, or 2 for a bad option or script before anything was written).</summary>
    public static int Run(RunOptions options, TextWriter error)
    {
        // Everything that can refuse the run is checked before anything is written.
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
                return 2;
            }
        }
        if (options.Screenshots.Count > 0)
        {
            error.WriteLine("Ridgeflip: --screenshot needs the window; a headless run takes no screenshots.");
        }

        var hostOptions = new HostOptions
        {
            Headless = true,
            Seed = options.Seed ?? Environment.TickCount,
            FrameTime = options.FrameTime,
        };
        using var session = GameSession.Create(hostOptions, options.ContentPath, error);
        var host = session.Host;
        string? scene = session.StartScene(options, out string? fault);
        if (scene is null)
        {
            error.WriteLine($"Ridgeflip: {fault}");
            return 2;
        }
        if (options.Level is { } level)
        {
            GameState.SetLevel(level);
        }

        host.Store.Open(options.DataPath);
        if (script is not null)
        {
            new ScriptPlayer(script, options.ScriptFile!).Attach(host);
        }
        host.Scenes.LoadNow(scene);

        long frames = options.Frames ?? long.MaxValue;
        for (long i = 0; i < frames && !host.QuitRequested; i++)
        {
            host.Step();
        }

        if (options.DumpStateFile is not null)
        {
            StateDump.Write(host, options.DumpStateFile);
        }
        return 0;
    }
}
