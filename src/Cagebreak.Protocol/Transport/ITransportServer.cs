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
