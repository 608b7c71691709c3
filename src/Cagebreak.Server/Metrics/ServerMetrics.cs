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
    readonly Counter<long> _in;
    readonly Counter<long> _out;
    readonly Counter<long> _drops;
    readonly Counter<long> _rejected;

    internal ServerMetrics(Func<int> clients, Func<int> rooms)
    {
        _meter = new Meter(MeterName);
        _meter.CreateObservableGauge("cagebreak.clients", clients, description: "Connected clients");
        _meter.CreateObservableGauge("cagebreak.rooms", rooms, description: "Open rooms");
        _in = _meter.CreateCounter<long>("cagebreak.messages.in", description: "Messages received");
        _out = _meter.CreateCounter<long>("cagebreak.messages.out", description: "Messages sent");
        _drops = _meter.CreateCounter<long>("cagebreak.drops", description: "Messages that could not be sent");
        _rejected = _meter.CreateCounter<long>("cagebreak.rejected", description: "Messages refused: malformed, forbidden or over the rate limit");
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

    internal void CountIn()
    {
        MessagesIn++;
        _in.Add(1);
    }

    internal void CountOut(bool sent)
    {
        if (sent)
        {
            MessagesOut++;
            _out.Add(1);
        }
        else
        {
            Drops++;
            _drops.Add(1);
        }
    }

    internal void CountRejected()
    {
        Rejected++;
        _rejected.Add(1);
    }

    /// <inheritdoc/>
    public void Dispose() => _meter.Dispose();
}
