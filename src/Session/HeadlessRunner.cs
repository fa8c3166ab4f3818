using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary>
/// A run without a window: fixed frame time, input from a script, the log on stderr, and the state dump
/// at the end.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>Runs the game; returns the exit code (0; 2 for a bad option, output path or script, before anything was written; 5 when the state dump or the recording could not be written at the end).</summary>
    public static int Run(RunOptions options, TextWriter error)
    {
        var hostOptions = new HostOptions
        {
            Seed = options.Seed ?? Environment.TickCount,
            FrameTime = options.FrameTime,
        };
        using var run = PreparedRun.Prepare(options, hostOptions, error);
        if (run is null)
        {
            return 2;
        }
        if (options.Screenshots.Count > 0)
        {
            error.WriteLine("Ridgeflip: --screenshot needs the window; a headless run takes no screenshots.");
        }
        var host = run.Host;
        host.Store.Open(options.DataPath);
        run.OpenSettings(options);
        run.AttachInput(options);
        run.Session.Start(run.Scene);

        long frames = options.Frames ?? long.MaxValue;
        for (long i = 0; i < frames && !host.QuitRequested; i++)
        {
            host.Step();
        }

        bool recorded = run.WriteRecording(options, error);
        if (options.DumpStateFile is not null && !OutputPaths.WriteDump(run.Session, options.DumpStateFile, error))
        {
            return 5;
        }
        return recorded ? 0 : 5;
    }
}
