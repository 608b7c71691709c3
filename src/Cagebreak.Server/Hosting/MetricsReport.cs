using System.Globalization;
using Cagebreak.Server.Metrics;

namespace Cagebreak.Server.Hosting;

/// <summary>The metrics line (once a minute unless told otherwise): gauges now, counters as rates over the last interval.</summary>
public sealed class MetricsReport(ServerMetrics metrics, TimeSpan start, TimeSpan? interval = null)
{
    readonly TimeSpan _interval = interval ?? TimeSpan.FromMinutes(1);
    TimeSpan _since = start;
    long _in = metrics.MessagesIn, _out = metrics.MessagesOut, _drops = metrics.Drops, _rejected = metrics.Rejected;
    int _gen0 = GC.CollectionCount(0), _gen1 = GC.CollectionCount(1), _gen2 = GC.CollectionCount(2);
    TimeSpan _paused = GC.GetTotalPauseDuration();

    /// <summary>Whether the interval has passed since the last line.</summary>
    public bool Due(TimeSpan now) => now - _since >= _interval;

    /// <summary>The line, and a new interval from <paramref name="now"/>.</summary>
    public string Take(TimeSpan now)
    {
        var seconds = Math.Max(0.001, (now - _since).TotalSeconds);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"clients {metrics.Clients()}, rooms {metrics.Rooms()}, in {(metrics.MessagesIn - _in) / seconds:F1}/s, out {(metrics.MessagesOut - _out) / seconds:F1}/s, drops {(metrics.Drops - _drops) / seconds:F1}/s, rejected {(metrics.Rejected - _rejected) / seconds:F1}/s, " +
            $"collections {GC.CollectionCount(0) - _gen0}/{GC.CollectionCount(1) - _gen1}/{GC.CollectionCount(2) - _gen2} paused {(GC.GetTotalPauseDuration() - _paused).TotalMilliseconds:F0} ms");
        // A latency spike with collections beside it is the collector's, not the network's.
        (_gen0, _gen1, _gen2, _paused) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        _since = now;
        (_in, _out, _drops, _rejected) = (metrics.MessagesIn, metrics.MessagesOut, metrics.Drops, metrics.Rejected);
        return line;
    }
}
