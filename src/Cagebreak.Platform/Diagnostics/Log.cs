namespace Cagebreak.Platform.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line written to a world's log.</summary>
/// <param name="Frame">The frame the line was written in.</param>
/// <param name="Level">Its severity.</param>
/// <param name="Message">The text.</param>
/// <param name="Exception">The exception that caused it, if any.</param>
public sealed record LogEntry(long Frame, LogLevel Level, string Message, Exception? Exception = null)
{
    public override string ToString() =>
        Exception is null ? $"[{Level}] {Message}" : $"[{Level}] {Message}: {Exception.GetType().Name}: {Exception.Message}";
}

/// <summary>
/// A world's log. Game code writes through <see cref="Info"/>, <see cref="Warning"/> and <see cref="Error"/>,
/// which the application-wide switch <see cref="Enabled"/> silences (the match turns it off). Faults the
/// engine itself catches (a component callback that threw, a missing delayed method) are always kept:
/// they are bugs, and a test must be able to see them whatever the game did to its own logging.
/// </summary>
public sealed class Log
{
    readonly List<LogEntry> _entries = [];
    readonly Func<long> _frame;
    int _maxEntries = 10_000;

    internal Log(Func<long> frame) => _frame = frame;

    /// <summary>The application-wide switch for game log lines.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Lines kept in memory, oldest first (bounded; the oldest drop out).</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>How many lines the in-memory buffer keeps.</summary>
    public int MaxEntries
    {
        get => _maxEntries;
        set => _maxEntries = Math.Max(1, value);
    }

    /// <summary>Receives every kept line as it is written (the desktop prints them, the sandbox checks them).</summary>
    public event Action<LogEntry>? Written;

    public void Debug(string message) => WriteGame(LogLevel.Debug, message);

    public void Info(string message) => WriteGame(LogLevel.Info, message);

    public void Warning(string message) => WriteGame(LogLevel.Warning, message);

    public void Error(string message) => WriteGame(LogLevel.Error, message);

    /// <summary>An engine-level fault: kept even when the game switched logging off.</summary>
    public void Fault(string message, Exception? exception = null) => Write(new LogEntry(_frame(), LogLevel.Error, message, exception));

    void WriteGame(LogLevel level, string message)
    {
        if (Enabled)
            Write(new LogEntry(_frame(), level, message));
    }

    void Write(LogEntry entry)
    {
        if (_entries.Count >= _maxEntries)
            _entries.RemoveAt(0);
        _entries.Add(entry);
        Written?.Invoke(entry);
    }
}
