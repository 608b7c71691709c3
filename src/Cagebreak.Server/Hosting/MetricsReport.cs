using System.Globalization;
using Cagebreak.Server.Metrics;

namespace Cagebreak.Server.Hosting;

/// <summary>The metrics line (once a minute unless told otherwise): gauges now, counters as rates over the last interval.</summary>
public sealed class MetricsReport(ServerMetrics metrics, TimeSpan start, TimeSpan? interval = null)
{
    readonly TimeSpan _interval = interval ?? TimeSpan.FromMinutes(1);
    TimeSpan _since = start;
    long _in = metrics.MessagesIn, _out = metrics.MessagesOut, _drops = metrics.Drops, _rejected = metrics.Rejected;

    /// <summary>Whether the interval has passed since the last line.</summary>
    public bool Due(TimeSpan now) => now - _since >= _interval;

    /// <summary>The line, and a new interval from <paramref name="now"/>.</summary>
    public string Take(TimeSpan now)
    {
        var seconds = Math.Max(0.001, (now - _since).TotalSeconds);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"clients {metrics.Clients()}, rooms {metrics.Rooms()}, in {(metrics.MessagesIn - _in) / seconds:F1}/s, out {(metrics.MessagesOut - _out) / seconds:F1}/s, drops {(metrics.Drops - _drops) / seconds:F1}/s, rejected {(metrics.Rejected - _rejected) / seconds:F1}/s");
        _since = now;
        (_in, _out, _drops, _rejected) = (metrics.MessagesIn, metrics.MessagesOut, metrics.Drops, metrics.Rejected);
        return line;
    }
}
