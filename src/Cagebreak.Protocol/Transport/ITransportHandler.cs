namespace Cagebreak.Protocol.Transport;

/// <summary>
/// Receives a transport's events during <c>Poll</c>, on the polling thread. Spans are valid only during the
/// call: copy what must outlive it.
/// </summary>
public interface ITransportHandler
{
    /// <summary>A connection is established (on a client: to the server).</summary>
    void OnConnected(ConnectionId connection);

    /// <summary>A packet arrived.</summary>
    void OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel);

    /// <summary>A connection ended; raised once per connection, also for those this side closed.</summary>
    void OnDisconnected(ConnectionId connection, DisconnectCause cause, ReadOnlySpan<byte> data);
}
