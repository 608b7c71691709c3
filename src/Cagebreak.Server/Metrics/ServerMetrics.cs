using System.Diagnostics.Metrics;

namespace Cagebreak.Server.Metrics;

/// <summary>
/// The server's counters, published as the "Cagebreak.Server" meter for the standard .NET counter tools
/// and readable as totals for the host's once-a-minute log line.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    /// <summary>The meter's name.</summary>
    public const string MeterName = "Cagebreak.Server";

    readonly Meter _meter;

    internal ServerMetrics(Func<int> clients, Func<int> rooms)
    {
        _meter = new Meter(MeterName);
        _meter.CreateObservableGauge("cagebreak.clients", clients, description: "Connected clients");
        _meter.CreateObservableGauge("cagebreak.rooms", rooms, description: "Open rooms");
        // The counters are read when a tool asks, from the totals the server keeps anyway: a counter told of every
        // message cost the relay seven calls per call it relayed, listened to or not.
        _meter.CreateObservableCounter("cagebreak.messages.in", () => MessagesIn, description: "Messages received");
        _meter.CreateObservableCounter("cagebreak.messages.out", () => MessagesOut, description: "Messages sent");
        _meter.CreateObservableCounter("cagebreak.drops", () => Drops, description: "Messages that could not be sent");
        _meter.CreateObservableCounter("cagebreak.rejected", () => Rejected, description: "Messages refused: malformed, forbidden or over the rate limit");
        Clients = clients;
        Rooms = rooms;
    }

    internal Func<int> Clients { get; }
    internal Func<int> Rooms { get; }

    /// <summary>Messages received since start.</summary>
    public long MessagesIn { get; private set; }

    /// <summary>Messages sent since start.</summary>
    public long MessagesOut { get; private set; }

    /// <summary>Messages that could not be sent since start.</summary>
    public long Drops { get; private set; }

    /// <summary>Messages refused since start.</summary>
    public long Rejected { get; private set; }

    internal void CountIn() => MessagesIn++;

    internal void CountOut(bool sent)
    {
        if (sent)
            MessagesOut++;
        else
            Drops++;
    }

    internal void CountOut(int sent, int dropped)
    {
        MessagesOut += sent;
        Drops += dropped;
    }

    internal void CountRejected() => Rejected++;

    /// <inheritdoc/>
    public void Dispose() => _meter.Dispose();
}
