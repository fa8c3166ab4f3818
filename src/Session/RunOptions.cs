using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary>A PNG of the frame <paramref name="Frame"/> written to <paramref name="File"/>.</summary>
public sealed record ScreenshotRequest(long Frame, string File);

/// <summary>The command line of one run, checked.</summary>
public sealed record RunOptions
{
    public const float DefaultFrameTime = 1f / 60f;

    public bool Headless { get; init; }

    public string? Scene { get; init; }

    public int? Level { get; init; }

    public long? Frames { get; init; }

    public int? Seed { get; init; }

    public string? DataDirectory { get; init; }

    public string? ScriptFile { get; init; }

    public float FrameTime { get; init; } = DefaultFrameTime;

    public string? DumpStateFile { get; init; }

    /// <summary>Where to write this run's input in the script form at its end.</summary>
    public string? RecordFile { get; init; }

    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    public bool Check { get; init; }

    public string? ContentDirectory { get; init; }

    /// <summary>--log-level; null for the default of the kind of run.</summary>
    public LogVerbosity? LogLevel { get; init; }

    /// <summary>What the console shows: --log-level, or info for a headless run and warnings in the window.</summary>
    public LogVerbosity EchoLevel => LogLevel ?? (Headless ? LogVerbosity.Info : LogVerbosity.Warning);

    /// <summary>The shipped content next to the executable.</summary>
    public static string ShippedContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public string ContentPath => ContentDirectory ?? ShippedContentDirectory;

    /// <summary>Where the persistent store lives: --data-dir, or the user's data folder.</summary>
    public string DataPath => DataDirectory
        ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Ridgeflip");
}
