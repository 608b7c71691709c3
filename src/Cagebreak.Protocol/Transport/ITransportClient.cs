namespace Cagebreak.Protocol.Transport;

/// <summary>The connecting side of a transport, pumped by its owner's loop (no threads of its own).</summary>
public interface ITransportClient : IDisposable
{
    /// <summary>Where the connection stands.</summary>
    ClientState State { get; }

    /// <summary>Starts connecting; the outcome arrives as an event of <see cref="Poll"/>.</summary>
    void Connect(string host, int port);

    /// <summary>Receives what arrived and raises its events on <paramref name="handler"/>.</summary>
    void Poll(ITransportHandler handler);

    /// <summary>Queues a packet; false while not connected. The data is copied.</summary>
    bool Send(ReadOnlySpan<byte> data, Channel channel);

    /// <summary>Sends everything queued now instead of at the next tick.</summary>
    void Flush();

    /// <summary>Closes the connection.</summary>
    void Disconnect();
}
