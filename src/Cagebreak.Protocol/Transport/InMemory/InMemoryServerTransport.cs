/*
 * Plays the server's end of the simulated network: Start registers the port so clients can find
 * it, and Poll answers connects and passes on data and disconnects that are due on the virtual
 * clock. _links holds the open connections by id; a connection leaves it as soon as either side's
 * close is handled, which also makes Send return false. Local closes wait in _localClosures, so
 * their events too are raised from Poll and not from inside Disconnect or Stop.
 */
namespace Cagebreak.Protocol.Transport.InMemory;

/// <summary>The listening side of the in-memory network.</summary>
public sealed class InMemoryServerTransport : ITransportServer
{
    readonly InMemoryNetwork _network;
    readonly Dictionary<int, Link> _links = [];
    readonly Queue<(ConnectionId Id, byte[] Data)> _localClosures = new();
    int _nextId = 1;
    bool _listening;

    internal InMemoryServerTransport(InMemoryNetwork network, int port)
    {
        _network = network;
        Port = port;
    }

    internal Inbox Inbox { get; } = new();

    /// <inheritdoc/>
    public int Port { get; }

    /// <summary>Open connections.</summary>
    public int ConnectionCount => _links.Count;

    /// <inheritdoc/>
    public void Start()
    {
        // Listen throws if the port is taken, which leaves _listening false.
        _network.Listen(this);
        _listening = true;
    }

    /// <inheritdoc/>
    public void Poll(ITransportHandler handler)
    {
        // Closes the handler makes while this loop runs are told in it too; those made during the
        // packet loop below wait for the next Poll.
        while (_localClosures.TryDequeue(out var closure))
            handler.OnDisconnected(closure.Id, DisconnectCause.ClosedLocally, closure.Data);
        var now = _network.Now.Ticks;
        while (Inbox.TryTakeDue(now, out var envelope))
        {
            var link = envelope.Link;
            switch (envelope.Kind)
            {
                case EnvelopeKind.Connect:
                    // Either end may have closed while the Connect was in flight, since the client
                    // looked the server up at sending time.
                    if (!_listening || link.ClientClosed)
                    {
                        _network.Send(link, link.ToClient, EnvelopeKind.Refuse, Channel.ReliableOrdered, default);
                        break;
                    }
                    link.ServerSideId = new ConnectionId(_nextId++);
                    _links[link.ServerSideId.Value] = link;
                    // Accept is queued before OnConnected runs, so reliable data the handler sends
                    // right away arrives behind it; the link is already in _links, so that Send
                    // succeeds.
                    _network.Send(link, link.ToClient, EnvelopeKind.Accept, Channel.ReliableOrdered, default);
                    handler.OnConnected(link.ServerSideId);
                    break;
                case EnvelopeKind.Data when !link.ServerClosed && _links.ContainsKey(link.ServerSideId.Value):
                    if (envelope.Channel == Channel.ReliableOrdered || InMemoryNetwork.AcceptSequenced(link.ToServer, envelope))
                        handler.OnData(link.ServerSideId, envelope.Data, envelope.Channel);
                    break;
                case EnvelopeKind.Disconnect when !link.ServerClosed:
                    link.ServerClosed = true;
                    // A refused link was never added, so its later Disconnect removes nothing and
                    // raises no event.
                    if (_links.Remove(link.ServerSideId.Value))
                        handler.OnDisconnected(link.ServerSideId, DisconnectCause.ClosedByRemote, envelope.Data);
                    break;
            }
        }
    }

    /// <inheritdoc/>
    public bool Send(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!_links.TryGetValue(connection.Value, out var link) || link.ServerClosed)
            return false;
        _network.Send(link, link.ToClient, EnvelopeKind.Data, channel, data);
        return true;
    }

    /// <summary>Packets enter the network when sent; there is nothing to flush.</summary>
    public void Flush() { }

    /// <inheritdoc/>
    public void Disconnect(ConnectionId connection, ReadOnlySpan<byte> data)
    {
        if (!_links.Remove(connection.Value, out var link) || link.ServerClosed)
            return;
        link.ServerClosed = true;
        _network.Send(link, link.ToClient, EnvelopeKind.Disconnect, Channel.ReliableOrdered, data);
        // Copied because the caller's span is valid only during this call, while the event is
        // raised at a later Poll.
        _localClosures.Enqueue((connection, data.ToArray()));
    }

    /// <inheritdoc/>
    public void Stop()
    {
        // Iterates over a copy of the keys because Disconnect removes from _links.
        foreach (var id in _links.Keys.ToArray())
            Disconnect(new ConnectionId(id), default);
        // Unlisten removes by port alone, so a server that is not listening must skip it or it
        // could unregister another server on the same port.
        if (_listening)
            _network.Unlisten(this);
        _listening = false;
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();
}
