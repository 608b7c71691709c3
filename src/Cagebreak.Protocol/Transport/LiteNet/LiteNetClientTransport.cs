using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>
/// The client side over LiteNetLib in manual mode: no library threads; <see cref="Poll"/> reads the socket
/// and raises events, <see cref="Flush"/> sends what is queued (the service's "send now").
/// </summary>
public sealed class LiteNetClientTransport : ITransportClient, ILiteNetEventListener
{
    static readonly ConnectionId Server = new(0);
    readonly LiteNetSettings _settings;
    readonly LiteNetManager _manager;
    readonly ManualClock _clock = new();
    ITransportHandler? _handler;
    LiteNetPeer? _peer;
    bool _connected;
    (DisconnectCause Cause, byte[] Data)? _lateDisconnect;
    byte[] _frame = new byte[256];
    PeerLink? _link;
    int _challenges;

    /// <summary>Creates a client with <paramref name="settings"/>.</summary>
    public LiteNetClientTransport(LiteNetSettings settings)
    {
        _settings = settings;
        _manager = new LiteNetManager(this)
        {
            MaxPacketPerManualReceive = 0,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            AutoRecycle = true,
            UnsyncedEvents = false,
            MaxFragmentsCount = LiteNetSends.FragmentsFor(settings.MaxMessageBytes),
        };
    }

    /// <inheritdoc/>
    public ClientState State => _connected ? ClientState.Connected : _peer is not null ? ClientState.Connecting : ClientState.Disconnected;

    /// <inheritdoc/>
    public void Connect(string host, int port)
    {
        if (_peer is not null)
            throw new InvalidOperationException("Already connecting or connected.");
        if (!_manager.IsRunning && !_manager.Start(IPAddress.Any, IPAddress.IPv6Any, 0, manualMode: true))
            throw new SocketException((int)SocketError.AddressNotAvailable);
        _challenges = 0;
        _peer = _manager.Connect(host, port, Doorway.ConnectData(_settings.ConnectionKey, default));
        _link = _peer is null ? null : new PeerLink(_peer, 0);
        if (_peer is null)
            _lateDisconnect = (DisconnectCause.ConnectionFailed, []);
    }

    /// <inheritdoc/>
    public void Poll(ITransportHandler handler)
    {
        _handler = handler;
        try
        {
            // An end seen outside a poll is told now: a connect the library refused at once, or a timeout inside
            // a flush's update, without which the game would never learn that its server went silent.
            if (_lateDisconnect is { } late)
            {
                // Cleared before the callback, so a Connect from the handler that fails at once
                // can store a new end without it being wiped.
                _lateDisconnect = null;
                handler.OnDisconnected(Server, late.Cause, late.Data);
            }
            if (_manager.IsRunning)
            {
                // Flush draws on the same clock, so an update gets only the time since the one
                // before it, whichever method ran that.
                _manager.ManualUpdate(_clock.TakeElapsedMs());
                _manager.PollEvents();
            }
        }
        finally
        {
            // Runs even if the handler throws; otherwise a later Flush would raise events on a
            // stale handler.
            _handler = null;
        }
    }

    /// <inheritdoc/>
    public bool Send(ReadOnlySpan<byte> data, Channel channel)
    {
        if (!_connected || _link is null)
            return false;
        _link.Send(data, channel, ref _frame);
        return true;
    }

    /// <inheritdoc/>
    public void Flush()
    {
        if (_manager.IsRunning)
            _manager.ManualUpdate(_clock.TakeElapsedMs());
    }

    /// <inheritdoc/>
    public void Disconnect()
    {
        // The fields stay as they are until the library calls OnPeerDisconnected, which also
        // produces the event.
        if (_peer is not null)
            _manager.DisconnectPeer(_peer);
    }

    /// <inheritdoc/>
    public void Dispose() => _manager.Stop(sendDisconnectMessages: true);

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        _connected = true;
        _handler?.OnConnected(Server);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // The server lets nobody in before they show they read its answers: the first answer is a cookie to
        // come back with. A second challenge means the cookie went stale on the way; a third, something is wrong.
        if (!_connected && info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData is { } answer
            && Doorway.TryReadChallenge(answer.GetRemainingBytesSpan(), out var cookie) && _challenges++ < 2
            && _manager.Connect(new IPEndPoint(peer.Address, peer.Port), Doorway.ConnectData(_settings.ConnectionKey, cookie)) is { } again)
        {
            _peer = again;
            _link = new PeerLink(again, 0);
            return;
        }
        _connected = false;
        _peer = null;
        _link = null;
        var data = info.AdditionalData is { } reader ? reader.GetRemainingBytesSpan() : default;
        var cause = LiteNetMapping.ToCause(info.Reason);
        if (_handler is { } handler)
            handler.OnDisconnected(Server, cause, data);
        else
            _lateDisconnect = (cause, data.ToArray());
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        // A packet that arrives without a link, or that TryReceive turns down, is dropped without
        // an event.
        if (_link is not null && _link.TryReceive(reader.GetRemainingBytesSpan(), deliveryMethod, out var payload, out var channel))
            _handler?.OnData(Server, payload, channel);
    }

    /// <summary>
    /// This end only dials out, so incoming connection requests are turned away.
    /// </summary>
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
}
