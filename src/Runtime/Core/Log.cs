namespace Ridgeflip.Runtime;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>How much of the log reaches the console: each level shows itself and the ones above it.</summary>
public enum LogVerbosity
{
    Error,
    Warning,
    Info,

    /// <summary>Info, and the lines written every frame or on every small event as well.</summary>
    Debug,
}

/// <summary>One line of the debug log; <paramref name="Frequent"/> marks a line written every frame or on every small event.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame, bool Frequent = false);

/// <summary>
/// The debug log: development output with three levels, counted per level.
/// </summary>
/// <remarks>Headless runs print every line to stderr; tests read <see cref="Entries"/>.</remarks>
public sealed class Log
{
    private readonly List<LogEntry> _entries = [];
    private readonly Func<long> _frame;

    internal Log(Func<long> frame) => _frame = frame;

    /// <summary>Where lines also go; headless runs point this at stderr.</summary>
    public TextWriter? Echo { get; set; }

    /// <summary>Which lines go to <see cref="Echo"/>; every line is still kept and counted.</summary>
    public LogVerbosity EchoLevel { get; set; } = LogVerbosity.Info;

    /// <summary>Keep at most this many lines in memory; the counts go on.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public int InfoCount { get; private set; }

    public int WarningCount { get; private set; }

    public int ErrorCount { get; private set; }

    public event Action<LogEntry>? Written;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// A line written every frame or on every small event: kept and counted at its level like any other,
    /// but echoed only at <see cref="LogVerbosity.Debug"/>, so a player's console stays readable.
    /// </summary>
    public void Frequent(LogLevel level, string message) => Write(level, message, frequent: true);

    public void Write(LogLevel level, string message) => Write(level, message, frequent: false);

    private void Write(LogLevel level, string message, bool frequent)
    {
        var e = new LogEntry(level, message, _frame(), frequent);
        switch (level)
        {
            case LogLevel.Info: InfoCount++; break;
            case LogLevel.Warning: WarningCount++; break;
            default: ErrorCount++; break;
        }
        if (_entries.Count >= Capacity)
        {
            _entries.RemoveRange(0, Capacity / 10 + 1);
        }
        _entries.Add(e);
        if (Echo is not null && Echoes(e))
        {
            Echo.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
        }
        Written?.Invoke(e);
    }

    private bool Echoes(LogEntry e)
    {
        if (e.Frequent)
        {
            return EchoLevel == LogVerbosity.Debug;
        }
        return e.Level switch
        {
            LogLevel.Error => true,
            LogLevel.Warning => EchoLevel >= LogVerbosity.Warning,
            _ => EchoLevel >= LogVerbosity.Info,
        };
    }

    /// <summary>Logs an exception from a callback with the object, the component and the callback.</summary>
    internal void ReportException(Component c, string callback, Exception ex)
    {
        string obj = c.IsDestroyed ? c.GetType().Name : Lifecycle.SafePath(c);
        Error($"{ex.GetType().Name} in {c.GetType().Name}.{callback} on '{obj}': {ex.Message}");
    }

    /// <summary>True when some line holds the text.</summary>
    public bool Contains(string text, LogLevel? level = null)
        => _entries.Exists(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));
}
