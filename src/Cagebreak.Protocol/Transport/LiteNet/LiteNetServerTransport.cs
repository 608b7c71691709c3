using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>
/// The server side over LiteNetLib in manual mode: no library threads; <see cref="Poll"/> reads the socket
/// and raises events, <see cref="Flush"/> sends what is queued.
/// </summary>
public sealed class LiteNetServerTransport : ITransportServer, ILiteNetEventListener
{
    readonly LiteNetSettings _settings;
    readonly IPAddress _address;
    readonly ServerManager _manager;
    // The peer sits beside its link so a reliable send, nearly every send of a relay, reaches the library
    // without touching the link: one object fewer to fetch per receiver.
    readonly Dictionary<int, (LiteNetPeer Peer, PeerLink Link)> _peers = [];
    readonly ManualClock _clock = new();
    readonly List<(int Id, DisconnectCause Cause, byte[] Data)> _lateDisconnects = [];
    readonly Doorway _doorway;
    readonly SilentPeers _silent;
    long _unsent;
    ITransportHandler? _handler;
    int _requestedPort;
    int _nextId = 1;
    bool _flushed;
    byte[] _frame = new byte[1536];

    /// <summary>Creates a server that will listen on <paramref name="address"/>:<paramref name="port"/> (0 picks a free port).</summary>
    public LiteNetServerTransport(IPAddress address, int port, LiteNetSettings settings)
    {
        _address = address;
        _requestedPort = port;
        _settings = settings;
        _doorway = new Doorway(settings.ConnectionKey);
        _silent = new SilentPeers(settings.MaxSilentPerAddress, settings.MaxSilent, settings.SilentTimeoutMs);
        _manager = new ServerManager(this)
        {
            // With the library's default cap the socket overflowed under load; ours lets a poll read far more
            // than a pass takes in, but not without end (LiteNetSettings.MaxReceivePerPoll).
            MaxPacketPerManualReceive = Math.Max(0, settings.MaxReceivePerPoll),
            // The library's default spare-packet pool is far smaller than what a relay frees in one pass as
            // acknowledgements come in; every packet past the cap became garbage (about 260 bytes per message relayed).
            // It grows with the connections (SparePackets).
            PacketPoolSize = SparePackets.Minimum,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            AutoRecycle = true,
            UnsyncedEvents = false,
            MaxFragmentsCount = LiteNetSends.FragmentsFor(settings.MaxMessageBytes),
        };
    }

    /// <summary>The library's manager, for tests that look at what it holds.</summary>
    internal LiteNetManager Manager => _manager;

    /// <summary>The receive buffer the kernel granted the server's socket (on Linux twice the bytes granted); 0 before the start.</summary>
    public int ReceiveBufferBytes => _manager.ReceiveBufferBytes;

    /// <summary>Packets the library could not carry (too large for a datagram or for the fragment limit), dropped instead of sent.</summary>
    public long UnsentPackets => Interlocked.Read(ref _unsent);

    /// <summary>Connections closed for staying silent: pushed out by newer ones, or timed out.</summary>
    public long SilentClosed => _silent.Closed;

    /// <inheritdoc/>
    public int Port => _manager.IsRunning ? _manager.LocalPort : _requestedPort;

    /// <inheritdoc/>
    public void Start()
    {
        var any6 = _address.Equals(IPAddress.Loopback) ? IPAddress.IPv6Loopback : IPAddress.IPv6Any;
        if (!_manager.Start(_address, any6, _requestedPort, manualMode: true))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        _manager.DeepenReceiveBuffer(_settings.ReceiveBufferBytes);
        _requestedPort = _manager.LocalPort;
    }

    /// <inheritdoc/>
    public void Poll(ITransportHandler handler)
    {
        _handler = handler;
        try
        {
            // Right after a flush the library has nothing new to send: updating it again before receiving
            // would only walk every peer once more per pass, which a busy server cannot spare. The time that
            // passes meanwhile is not lost; the next update is handed all of it.
            if (!_flushed)
                _manager.ManualUpdate(_clock.TakeElapsedMs());
            _flushed = false;
            RaiseLateDisconnects(handler);
            _manager.PollEvents();
            _silent.CloseExpired();
        }
        finally
        {
            _handler = null;
        }
    }

    /// <summary>
    /// The library times connections out inside its update, and a flush runs one outside <see cref="Poll"/>:
    /// those ends are kept and told at the next poll. Dropping them left a silent client's session on the
    /// server for good, and its kept seat never expired.
    /// </summary>
    void RaiseLateDisconnects(ITransportHandler handler)
    {
        if (_lateDisconnects.Count == 0)
            return;
        foreach (var (id, cause, data) in _lateDisconnects)
            handler.OnDisconnected(new ConnectionId(id), cause, data);
        _lateDisconnects.Clear();
    }

    /// <inheritdoc/>
    public bool Send(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!_peers.TryGetValue(connection.Value, out var entry))
            return false;
        var sent = channel == Channel.ReliableOrdered
            ? LiteNetSends.TrySend(entry.Peer, data, DeliveryMethod.ReliableOrdered)
            : entry.Link.Send(data, channel, ref _frame);
        if (!sent)
            _unsent++;
        return sent;
    }

    /// <inheritdoc/>
    public int SendToEach(ReadOnlySpan<ConnectionId> connections, ConnectionId? skip, ReadOnlySpan<byte> data, Channel channel, out int refused)
    {
        var sent = 0;
        refused = 0;
        // A relayed call nearly always fits one datagram on the smallest MTU the library uses; then no receiver
        // needs the size check of its own, and the receivers are reached without the interface call and the
        // copied dictionary entry of a send apiece.
        var fitsAny = channel == Channel.ReliableOrdered && data.Length <= LiteNetSends.SmallestSingle(DeliveryMethod.ReliableOrdered);
        foreach (var connection in connections)
        {
            if (connection == skip)
                continue;
            if (!fitsAny)
            {
                if (Send(connection, data, channel))
                    sent++;
                else
                    refused++;
                continue;
            }
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_peers, connection.Value);
            if (Unsafe.IsNullRef(ref entry))
            {
                refused++;
                continue;
            }
            entry.Peer.Send(data, DeliveryMethod.ReliableOrdered);
            sent++;
        }
        return sent;
    }

    /// <inheritdoc/>
    public int SendBacklog(ConnectionId connection) =>
        _peers.TryGetValue(connection.Value, out var entry) ? entry.Peer.GetPacketsCountInReliableQueue(ordered: true) : 0;

    /// <inheritdoc/>
    public void Flush()
    {
        _manager.ManualUpdate(_clock.TakeElapsedMs());
        _flushed = true;
    }

    /// <inheritdoc/>
    public void Disconnect(ConnectionId connection, ReadOnlySpan<byte> data)
    {
        if (_peers.TryGetValue(connection.Value, out var entry))
            _manager.DisconnectPeer(entry.Peer, data);
    }

    /// <inheritdoc/>
    public void Stop() => _manager.Stop(sendDisconnectMessages: true);

    /// <inheritdoc/>
    public void Dispose() => Stop();

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (!_doorway.Admits(request))
            return;
        if (_peers.Count >= _settings.MaxConnections && !_silent.MakeRoom())
            Doorway.Refuse(request);
        else if (request.Accept() is { Tag: PeerLink { Spoke: false } } peer)
            _silent.Add(peer);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        // LiteNetLib reuses peer ids; ours are never reused, so a late event of an old peer cannot hit a new one.
        var link = new PeerLink(peer, _nextId++);
        peer.Tag = link;
        _peers[link.Id] = (peer, link);
        SparePackets.Fit(_manager);
        _handler?.OnConnected(new ConnectionId(link.Id));
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        _silent.Forget(peer);
        SparePackets.Fit(_manager);
        if (peer.Tag is not PeerLink { Id: var id } || !_peers.Remove(id))
            return;
        var data = info.AdditionalData is { } reader ? reader.GetRemainingBytesSpan() : default;
        var cause = LiteNetMapping.ToCause(info.Reason);
        if (_handler is { } handler)
            handler.OnDisconnected(new ConnectionId(id), cause, data);
        else
            _lateDisconnects.Add((id, cause, data.ToArray()));
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not PeerLink link)
            return;
        if (!link.Spoke)
        {
            link.Spoke = true;
            _silent.Forget(peer);
        }
        if (link.TryReceive(reader.GetRemainingBytesSpan(), deliveryMethod, out var payload, out var channel))
            _handler?.OnData(new ConnectionId(link.Id), payload, channel);
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
}
