using System.Diagnostics;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Cagebreak.Server.Hosting;

/// <summary>
/// The socket library's own messages, through the server's log instead of straight to standard output, and
/// rate-limited: a flood of garbage datagrams made it print a line per datagram on the socket thread (hundreds
/// of thousands in under a minute), which cost the thread more than the datagrams did. At most
/// <c>linesPerWindow</c> lines pass in each window; the rest are counted and told in one line when the next
/// window opens.
/// </summary>
public sealed class LibraryLog : INetLogger
{
    readonly ILogger _log;
    readonly int _linesPerWindow;
    readonly TimeSpan _window;
    readonly Func<TimeSpan> _clock;
    readonly Lock _lock = new();
    TimeSpan _windowStart;
    int _lines;
    long _held;

    /// <summary>Creates a router onto <paramref name="log"/>; <paramref name="clock"/> defaults to a monotonic one.</summary>
    public LibraryLog(ILogger log, int linesPerWindow = 20, TimeSpan? window = null, Func<TimeSpan>? clock = null)
    {
        _log = log;
        _linesPerWindow = linesPerWindow;
        _window = window ?? TimeSpan.FromSeconds(10);
        var stopwatch = Stopwatch.StartNew();
        _clock = clock ?? (() => stopwatch.Elapsed);
        _windowStart = _clock();
    }

    /// <summary>Routes every socket library message of this process here. The library has one logger per process.</summary>
    public static void Install(LibraryLog log) => NetDebug.Logger = log;

    /// <inheritdoc/>
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        long held = 0;
        lock (_lock)
        {
            var now = _clock();
            if (now - _windowStart >= _window)
            {
                held = _held;
                _held = 0;
                _lines = 0;
                _windowStart = now;
            }
            if (_lines >= _linesPerWindow)
            {
                _held++;
                return;
            }
            _lines++;
        }
        if (held > 0)
            _log.LogWarning("The socket library wrote {Held} more messages in the last {Seconds} s that were not logged", held, _window.TotalSeconds);
        var text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        var logLevel = level switch
        {
            NetLogLevel.Error => LogLevel.Warning,
            NetLogLevel.Warning => LogLevel.Warning,
            NetLogLevel.Info => LogLevel.Information,
            _ => LogLevel.Debug,
        };
        _log.Log(logLevel, "Socket library: {Message}", text);
    }
}
