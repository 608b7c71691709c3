/*
 * ServerMetrics is filled with known counts and then read through a MeterListener, the way an
 * outside tool would read it. The listener enables the instruments of the server's meter, its
 * callbacks gather values by instrument name, and one explicit recording pulls the totals. Each
 * count is a different number, so two swapped instruments would show.
 */
using System.Diagnostics.Metrics;
using Cagebreak.Server.Metrics;

namespace Cagebreak.Server.Tests.Load;

public sealed class MeterTests
{
    [Fact]
    public void The_meter_publishes_the_servers_totals_to_a_listening_tool()
    {
        using var metrics = new ServerMetrics(() => 7, () => 2);
        for (var i = 0; i < 1234; i++)
            metrics.CountIn();
        for (var i = 0; i < 567; i++)
            metrics.CountOut(sent: true);
        for (var i = 0; i < 89; i++)
            metrics.CountOut(sent: false);
        for (var i = 0; i < 10; i++)
            metrics.CountRejected();
        var seen = new Dictionary<string, List<long>>();
        using var listener = new MeterListener
        {
            // Servers of other tests publish under the same meter name at the same time; theirs are only more values.
            InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter.Name == ServerMetrics.MeterName)
                    l.EnableMeasurementEvents(instrument);
            },
        };
        // A listener drops measurements of a numeric type that has no callback, so both long and
        // int need one, set before Start.
        listener.SetMeasurementEventCallback<long>((instrument, value, _, _) => Add(instrument.Name, value));
        listener.SetMeasurementEventCallback<int>((instrument, value, _, _) => Add(instrument.Name, value));
        listener.Start();

        // Observable instruments report only when asked. The counting was over before the listener
        // existed, so the values must be running totals.
        listener.RecordObservableInstruments();

        Assert.Contains(1234L, seen["cagebreak.messages.in"]);
        Assert.Contains(567L, seen["cagebreak.messages.out"]);
        Assert.Contains(89L, seen["cagebreak.drops"]);
        Assert.Contains(10L, seen["cagebreak.rejected"]);
        Assert.Contains(7L, seen["cagebreak.clients"]);
        Assert.Contains(2L, seen["cagebreak.rooms"]);

        void Add(string name, long value)
        {
            // Measurement callbacks run on whichever thread records, so the shared dictionary is
            // guarded.
            lock (seen)
            {
                if (!seen.TryGetValue(name, out var values))
                    seen[name] = values = [];
                values.Add(value);
            }
        }
    }
}
