namespace Cagebreak.Protocol.Transport;

/// <summary>The listening side of a transport, pumped by its owner's loop (no threads of its own).</summary>
public interface ITransportServer : IDisposable
{
    /// <summary>The port clients connect to (after <see cref="Start"/>, the one actually bound).</summary>
    int Port { get; }

    /// <summary>Starts listening.</summary>
    void Start();

    /// <summary>Receives what arrived and raises its events on <paramref name="handler"/>.</summary>
    void Poll(ITransportHandler handler);

    /// <summary>Queues a packet; false if the connection is gone. The data is copied.</summary>
    bool Send(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel);

    /// <summary>
    /// Queues the same packet for each of <paramref name="connections"/> but <paramref name="skip"/>, as
    /// <see cref="Send"/> would one by one; returns how many were queued and sets <paramref name="refused"/> to
    /// how many were not. A relay sends every call down a room's list this way, so a transport can do once per
    /// packet what it would otherwise do once per receiver.
    /// </summary>
    int SendToEach(ReadOnlySpan<ConnectionId> connections, ConnectionId? skip, ReadOnlySpan<byte> data, Channel channel, out int refused)
    {
        var sent = 0;
        refused = 0;
        foreach (var connection in connections)
        {
            if (connection == skip)
                continue;
            if (Send(connection, data, channel))
                sent++;
            else
                refused++;
        }
        return sent;
    }

    /// <summary>
    /// Reliable packets queued for <paramref name="connection"/> that the other side has not taken yet: what a
    /// consumer that stopped acknowledging costs the server. 0 where the transport cannot tell.
    /// </summary>
    int SendBacklog(ConnectionId connection) => 0;

    /// <summary>Sends everything queued now instead of at the next tick.</summary>
    void Flush();

    /// <summary>Closes a connection after what was queued before, handing <paramref name="data"/> to the other side.</summary>
    void Disconnect(ConnectionId connection, ReadOnlySpan<byte> data);

    /// <summary>Closes every connection and stops listening.</summary>
    void Stop();
}
