/*
 * Plays the client's end of a simulated connection, with server events raised only inside Poll.
 * Connect creates a Link and sends a Connect packet; the server's answer lands in Inbox and moves
 * State on when Poll takes it. A failed connect and a local close involve no incoming packet, so
 * flags hold them until the next Poll reports them. Time comes from the network's virtual clock,
 * so a delayed packet shows up only after Advance and another Poll.
 */
namespace Cagebreak.Protocol.Transport.InMemory;

/// <summary>The connecting side of the in-memory network.</summary>
public sealed class InMemoryClientTransport : ITransportClient
{
    static readonly ConnectionId Server = new(0);
    readonly InMemoryNetwork _network;
    readonly LinkConditions? _conditions;
    Link? _link;
    bool _failed;
    bool _closedLocally;

    internal InMemoryClientTransport(InMemoryNetwork network, LinkConditions? conditions)
    {
        _network = network;
        _conditions = conditions;
    }

    internal Inbox Inbox { get; } = new();

    /// <inheritdoc/>
    public ClientState State { get; private set; }

    /// <summary>The host is ignored: the in-memory network knows servers by port only.</summary>
    public void Connect(string host, int port)
    {
        if (State != ClientState.Disconnected)
            throw new InvalidOperationException("Already connecting or connected.");
        var server = _network.FindServer(port);
        State = ClientState.Connecting;
        if (server is null)
        {
            // An unknown port does not throw: State stays Connecting until the next Poll reports
            // ConnectionFailed.
            _failed = true;
            return;
        }
        _link = new Link(this, server, _conditions ?? _network.Conditions);
        _network.Send(_link, _link.ToServer, EnvelopeKind.Connect, Channel.ReliableOrdered, default);
    }

    /// <inheritdoc/>
    public void Poll(ITransportHandler handler)
    {
        if (_failed)
        {
            // Flag and State are reset before the callback, so the handler may call Connect again
            // at once; a second failure is then reported by the next Poll.
            _failed = false;
            State = ClientState.Disconnected;
            handler.OnDisconnected(Server, DisconnectCause.ConnectionFailed, default);
        }
        if (_closedLocally)
        {
            // State is left alone here: Disconnect already reset it, and a new Connect may since
            // have made it Connecting.
            _closedLocally = false;
            handler.OnDisconnected(Server, DisconnectCause.ClosedLocally, default);
        }
        var now = _network.Now.Ticks;
        while (Inbox.TryTakeDue(now, out var envelope))
        {
            var link = envelope.Link;
            // Inbox outlives a link, so packets of an earlier connection can still fall due after
            // a reconnect; comparing links drops them.
            if (link != _link || link.ClientClosed)
                continue;
            switch (envelope.Kind)
            {
                case EnvelopeKind.Accept:
                    State = ClientState.Connected;
                    handler.OnConnected(Server);
                    break;
                case EnvelopeKind.Refuse:
                    Close();
                    handler.OnDisconnected(Server, DisconnectCause.Rejected, default);
                    break;
                // Unreliable data can overtake a resent Accept and is dropped here. With 50 ms
                // latency and no jitter, an Accept lost once is due at 50 + 120 = 170 ms, data
                // sent alongside it at 50 ms.
                case EnvelopeKind.Data when State == ClientState.Connected:
                    if (envelope.Channel == Channel.ReliableOrdered || InMemoryNetwork.AcceptSequenced(link.ToClient, envelope))
                        handler.OnData(Server, envelope.Data, envelope.Channel);
                    break;
                case EnvelopeKind.Disconnect:
                    Close();
                    handler.OnDisconnected(Server, DisconnectCause.ClosedByRemote, envelope.Data);
                    break;
            }
        }
    }

    void Close()
    {
        if (_link is not null)
            _link.ClientClosed = true;
        _link = null;
        State = ClientState.Disconnected;
    }

    /// <inheritdoc/>
    public bool Send(ReadOnlySpan<byte> data, Channel channel)
    {
        if (State != ClientState.Connected || _link is null)
            return false;
        _network.Send(_link, _link.ToServer, EnvelopeKind.Data, channel, data);
        return true;
    }

    /// <summary>Packets enter the network when sent; there is nothing to flush.</summary>
    public void Flush() { }

    /// <inheritdoc/>
    public void Disconnect()
    {
        if (_link is null)
            return;
        // Must precede Close, which clears _link.
        _network.Send(_link, _link.ToServer, EnvelopeKind.Disconnect, Channel.ReliableOrdered, default);
        Close();
        _closedLocally = true;
    }

    /// <inheritdoc/>
    public void Dispose() => Disconnect();
}
