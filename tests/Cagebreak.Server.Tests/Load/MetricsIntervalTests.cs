/*
 * Checks when the periodic metrics line falls due and how its rates are worked out. The tests pass
 * the time in, so nothing waits on a clock. Take returns the line and starts a new interval, from
 * which both the next rates and Due are measured.
 */
using Cagebreak.Server.Hosting;
using Cagebreak.Server.Metrics;

namespace Cagebreak.Server.Tests.Load;

public sealed class MetricsIntervalTests
{
    [Theory]
    [InlineData(null, 59.9, false)]
    [InlineData(null, 60, true)]
    [InlineData(1.0, 0.9, false)]
    [InlineData(1.0, 1.0, true)]
    public void The_metrics_line_is_due_after_its_interval_a_minute_unless_told(double? intervalSeconds, double after, bool due)
    {
        using var metrics = new ServerMetrics(() => 0, () => 0);
        // Starting at 100 seconds shows that the interval counts from the start time and not from
        // zero.
        var start = TimeSpan.FromSeconds(100);
        var report = new MetricsReport(metrics, start, intervalSeconds is { } s ? TimeSpan.FromSeconds(s) : null);

        Assert.Equal(due, report.Due(start + TimeSpan.FromSeconds(after)));
    }

    [Fact]
    public void Rates_are_over_the_interval_just_ended()
    {
        using var metrics = new ServerMetrics(() => 3, () => 1);
        var report = new MetricsReport(metrics, TimeSpan.Zero, TimeSpan.FromSeconds(1));
        for (var i = 0; i < 10; i++)
            metrics.CountIn();

        // The divisor is the time that really passed, not the 1 second set: 10 packets over 2
        // seconds give 5.0/s.
        var first = report.Take(TimeSpan.FromSeconds(2));
        metrics.CountIn();
        // Only the one packet since the first Take counts, over 3 - 2 = 1 second.
        var second = report.Take(TimeSpan.FromSeconds(3));

        Assert.StartsWith("clients 3, rooms 1, in 5.0/s, out 0.0/s, drops 0.0/s, rejected 0.0/s, collections ", first, StringComparison.Ordinal);
        Assert.Matches(@"collections \d+/\d+/\d+ paused \d+ ms$", first);
        Assert.StartsWith("clients 3, rooms 1, in 1.0/s,", second, StringComparison.Ordinal);
        Assert.False(report.Due(TimeSpan.FromSeconds(3.5)));
    }
}
