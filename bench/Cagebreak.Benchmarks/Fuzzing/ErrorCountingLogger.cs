using Microsoft.Extensions.Logging;

namespace Cagebreak.Benchmarks.Fuzzing;

/// <summary>Counts what the server logs as an error (its own faults); the rest is dropped.</summary>
public sealed class ErrorCountingLogger : ILogger
{
    /// <summary>Errors logged so far.</summary>
    public int Errors { get; private set; }

    /// <summary>The last error's text and exception.</summary>
    public string LastError { get; private set; } = "";

    /// <inheritdoc/>
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <inheritdoc/>
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

    /// <inheritdoc/>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel < LogLevel.Error)
            return;
        Errors++;
        LastError = $"{formatter(state, exception)} {exception}";
    }
}
