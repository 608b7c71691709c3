using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Cagebreak.Benchmarks.Network;

/// <summary>
/// The anchor to measure against: LiteNetLib alone, in manual mode with the manager settings our transport
/// started from, forwarding each packet unread to the other peers of the sender's group. A peer's first
/// packet names its group; nothing else is checked, stamped or kept. Its spare-packet pool stays at 16,384,
/// where our transport's grows with its connections: that is part of what is measured.
/// </summary>
public sealed class RawRelayServer : ILiteNetEventListener, IDisposable
{
    /// <summary>The first byte of the packet that names a peer's group (then the group as a little-endian int).</summary>
    public const byte JoinMarker = 0xFF;

    /// <summary>The one-byte answer to a join, so a load generator in another process can tell when every peer is seated.</summary>
    static readonly byte[] JoinedAck = [JoinMarker];

    readonly Manager _manager;
    readonly List<LiteNetPeer>[] _groups;
    readonly string _key;
    int _joined;
    int _events;
    long _last = Stopwatch.GetTimestamp();

    /// <param name="groups">Groups (rooms) the peers name.</param>
    /// <param name="connectionKey">The key clients present.</param>
    /// <param name="receiveBufferBytes">When above the library's own request, the receive buffer asked for its socket, as our server asks for its own.</param>
    public RawRelayServer(int groups, string connectionKey, int receiveBufferBytes = 0)
    {
        _key = connectionKey;
        _groups = new List<LiteNetPeer>[groups];
        for (var i = 0; i < groups; i++)
            _groups[i] = [];
        _manager = new Manager(this)
        {
            MaxPacketPerManualReceive = 0,
            PacketPoolSize = 16_384,
            DisconnectTimeout = 10_000,
            AutoRecycle = true,
            UnsyncedEvents = false,
        };
        if (!_manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, manualMode: true))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        if (receiveBufferBytes > NetConstants.SocketBufferSize)
            _manager.DeepenReceiveBuffer(receiveBufferBytes);
    }

    /// <summary>The manager, with a way to its IPv4 socket for the receive buffer.</summary>
    sealed class Manager(ILiteNetEventListener listener) : LiteNetManager(listener)
    {
        public void DeepenReceiveBuffer(int bytes) => _udpSocketv4.ReceiveBufferSize = bytes;
    }

    public int Port => _manager.LocalPort;

    /// <summary>The library's manager, for the bench's own counters.</summary>
    public LiteNetManager Library => _manager;

    /// <summary>Peers that have named their group; read from other threads.</summary>
    public int Joined => Volatile.Read(ref _joined);

    /// <summary>One loop of the server thread, as our transport runs it when its owner flushes every pass: deliver events, then update to send. Returns the events handled.</summary>
    public int Update()
    {
        _events = 0;
        _manager.PollEvents();
        _manager.ManualUpdate(TakeElapsedMs());
        return _events;
    }

    float TakeElapsedMs()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = (float)Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        return elapsed;
    }

    public void Dispose() => _manager.Stop(sendDisconnectMessages: true);

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        _events++;
        var data = reader.GetRemainingBytesSpan();
        if (peer.Tag is List<LiteNetPeer> group)
        {
            foreach (var other in group)
            {
                if (other != peer)
                    other.Send(data, deliveryMethod);
            }
            return;
        }
        if (data.Length == 5 && data[0] == JoinMarker)
        {
            var joined = _groups[BinaryPrimitives.ReadInt32LittleEndian(data[1..])];
            joined.Add(peer);
            peer.Tag = joined;
            Interlocked.Increment(ref _joined);
            peer.Send(JoinedAck, DeliveryMethod.ReliableOrdered);
        }
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey(_key);

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => _events++;

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        _events++;
        if (peer.Tag is List<LiteNetPeer> group)
            group.Remove(peer);
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
}
