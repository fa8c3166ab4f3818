namespace Ridgeflip.Runtime;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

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

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, _frame());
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
        Echo?.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
        Written?.Invoke(e);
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
