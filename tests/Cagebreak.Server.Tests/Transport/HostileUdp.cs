using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.LiteNet;
using Cagebreak.Server.Tests.Support;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Cagebreak.Server.Tests.Transport;

/// <summary>
/// A room server over real UDP on 127.0.0.1 (one socket thread or two) with a Duos match between two ordinary
/// clients beside whatever an attack does: the match must go on and finish while it runs.
/// </summary>
internal sealed class HostileUdp : IDisposable
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<TestClient> _clients = [];
    readonly List<Action> _pumped = [];

    public HostileUdp(int socketThreads, LiteNetSettings? settings = null, RoomServerOptions? options = null)
    {
        Settings = settings ?? new LiteNetSettings { ConnectionKey = "test-key" };
        Sharded = socketThreads > 1 ? new LiteNetShardedServerTransport(IPAddress.Loopback, 0, Settings, socketThreads) : null;
        Single = Sharded is null ? new LiteNetServerTransport(IPAddress.Loopback, 0, Settings) : null;
        Server = new RoomServer(Sharded is not null ? Sharded : Single!, options ?? new RoomServerOptions { Seed = 1 });
    }

    public LiteNetSettings Settings { get; }
    public RoomServer Server { get; }
    public LiteNetShardedServerTransport? Sharded { get; }
    public LiteNetServerTransport? Single { get; }
    public object Gate => Sharded?.Gate ?? this;
    public long UnsentPackets => Sharded?.UnsentPackets ?? Single!.UnsentPackets;
    public long SilentClosed => Sharded?.SilentClosed ?? Single!.SilentClosed;
    IEnumerable<LiteNetManager> Managers => Sharded?.Managers ?? [Single!.Manager];

    /// <summary>Each server socket's receive buffer as the kernel reports it.</summary>
    public IEnumerable<int> ReceiveBuffers => Managers.Select(manager => ((ServerManager)manager).ReceiveBufferBytes);

    /// <summary>Something else to pump on every pass (an attacker's own manager).</summary>
    public void AlsoPump(Action pump) => _pumped.Add(pump);

    public TestClient Client(string name)
    {
        var client = new TestClient(name, new LiteNetClientTransport(Settings));
        _clients.Add(client);
        return client;
    }

    /// <summary>Connects and says hello.</summary>
    public TestClient Welcomed(string name)
    {
        var client = Client(name);
        client.Transport.Connect("127.0.0.1", Server.Port);
        Until(() => client.Connected, $"{name} connected");
        client.Send(new Hello("1.0", name, "eu", ""));
        Until(() => client.Has<Welcome>(), $"{name} welcomed");
        return client;
    }

    public void Pump()
    {
        lock (Gate)
            Server.Update(_clock.Elapsed);
        Assert.Null(Sharded?.Fault);
        foreach (var client in _clients)
        {
            client.Poll();
            client.Transport.Flush();
        }
        foreach (var pump in _pumped)
            pump();
    }

    /// <summary>Pumps until <paramref name="condition"/>; a broken flow fails at the deadline instead of hanging.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = _clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (_clock.Elapsed < deadline)
        {
            if (condition())
                return;
            Pump();
            Thread.Yield();
        }
        Assert.Fail($"Over UDP, never: {what}.");
    }

    /// <summary>A Duos room of two ordinary players, its master and the other.</summary>
    public (TestClient Master, TestClient Other) StartMatch(string room = "duos")
    {
        var ann = Welcomed(room + "-Ann");
        var bob = Welcomed(room + "-Bob");
        ann.Send(new CreateRoom(room, 2, RoomFlags.Open | RoomFlags.Visible, 0, [], []));
        Until(() => ann.Has<JoinedRoom>(), "the match room");
        bob.Send(new JoinRoom(room));
        Until(() => bob.Has<JoinedRoom>(), "both players in the match room");
        return (ann, bob);
    }

    /// <summary>
    /// Plays the match to its end: each player sends a stream of unreliable events and reliable calls, then the
    /// master calls game over; every reliable one must arrive, in order.
    /// </summary>
    public void FinishMatch((TestClient Master, TestClient Other) match, int messages = 40)
    {
        var (ann, bob) = match;
        for (var i = 0; i < messages; i++)
        {
            foreach (var player in new[] { ann, bob })
            {
                player.Send(new RaiseEvent(EventReceivers.Others, 1, i), Channel.UnreliableSequenced);
                player.Send(new RaiseEvent(EventReceivers.Others, 2, i));
            }
            Pump();
        }
        ann.Send(new RaiseEvent(EventReceivers.All, 4, "survivors"));
        // Each player's stream comes from the other, so it is ordered within itself, not against the game over.
        Until(() => new[] { ann, bob }.All(p => p.All<EventRelay>().Any(e => e.Code == 4) && p.All<EventRelay>().Count(e => e.Code == 2) >= messages),
            "game over and every reliable event on both clients");
        foreach (var (player, other) in new[] { (ann, bob), (bob, ann) })
        {
            Assert.Equal(Enumerable.Range(0, messages), player.All<EventRelay>().Where(e => e.Code == 2).Select(e => (int)e.Payload!));
            Assert.False(player.Disconnected, $"{player.Nickname} was disconnected");
        }
    }

    /// <summary>Bytes the library holds in incomplete reassemblies, over every peer of every socket.</summary>
    public long HeldFragmentBytes()
    {
        var held = typeof(LiteNetPeer).GetField("_holdedFragments", BindingFlags.Instance | BindingFlags.NonPublic)!;
        long bytes = 0;
        foreach (var manager in Managers)
        {
            foreach (var peer in manager)
            {
                if (held.GetValue(peer) is not System.Collections.IDictionary groups)
                    continue;
                foreach (var group in groups.Values)
                {
                    var fragments = (Array)group!.GetType().GetField("Fragments")!.GetValue(group)!;
                    foreach (var fragment in fragments)
                    {
                        if (fragment is not null)
                            bytes += ((byte[])fragment.GetType().GetField("RawData")!.GetValue(fragment)!).Length;
                    }
                }
            }
        }
        return bytes;
    }

    public void Dispose()
    {
        Server.Dispose();
        foreach (var client in _clients)
            client.Transport.Dispose();
    }
}

/// <summary>
/// A hostile client that speaks the library's own protocol with settings of its choosing (a larger MTU, no
/// fragment limit) and sends whatever bytes it likes, after the same cookie handshake as the real client.
/// </summary>
internal sealed class RawUdpPeer : ILiteNetEventListener, IDisposable
{
    readonly string _key;
    ushort _sequence;

    public RawUdpPeer(string key, int mtu = 0, PacketLayerBase? layer = null)
    {
        _key = key;
        Manager = new LiteNetManager(this, layer) { MtuOverride = mtu, DisconnectTimeout = 10_000, AutoRecycle = true };
        Manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, manualMode: true);
    }

    public LiteNetManager Manager { get; }
    public LiteNetPeer? Peer { get; private set; }
    public bool Connected { get; private set; }
    public bool Disconnected { get; private set; }
    public byte[] DisconnectData { get; private set; } = [];

    public void Connect(int port) => Peer = Manager.Connect(new IPEndPoint(IPAddress.Loopback, port), Doorway.ConnectData(_key, default));

    public void Pump()
    {
        Manager.PollEvents();
        Manager.ManualUpdate(1);
    }

    public void Send(Message message, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered) =>
        Send(MessageCodec.EncodeToArray(message), delivery);

    /// <summary>Reliable bytes as they are; unreliable ones behind the 2-byte number our transports put in front.</summary>
    public void Send(byte[] payload, DeliveryMethod delivery)
    {
        if (delivery != DeliveryMethod.Unreliable)
        {
            Peer!.Send(payload, delivery);
            return;
        }
        var framed = new byte[payload.Length + 2];
        BitConverter.TryWriteBytes(framed, ++_sequence);
        payload.CopyTo(framed, 2);
        Peer!.Send(framed, delivery);
    }

    /// <summary>Says goodbye, as a client that closes properly does, and stops.</summary>
    public void Leave() => Manager.Stop(sendDisconnectMessages: true);

    public void Dispose() => Manager.Stop(sendDisconnectMessages: false);

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => Connected = true;

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        var data = info.AdditionalData.GetRemainingBytes();
        if (!Connected && Doorway.TryReadChallenge(data, out var cookie))
        {
            Peer = Manager.Connect(new IPEndPoint(peer.Address, peer.Port), Doorway.ConnectData(_key, cookie));
            return;
        }
        Disconnected = true;
        DisconnectData = data;
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) { }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
}

/// <summary>An outbound layer that holds back the last fragment of every fragmented message, so none is ever complete.</summary>
internal sealed class LastFragmentDropper() : PacketLayerBase(0)
{
    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        // Header: property in the low 5 bits, "fragmented" in the top bit; then sequence, channel, fragment id, part, total.
        if (length < 10 || (data[offset] & 0x1F) != 1 || (data[offset] & 0x80) == 0)
            return;
        var part = BitConverter.ToUInt16(data, offset + 6);
        var total = BitConverter.ToUInt16(data, offset + 8);
        if (part == total - 1)
            length = 0;
    }
}

/// <summary>An outbound layer that keeps a copy of the first connection request its manager sends.</summary>
internal sealed class RequestRecorder() : PacketLayerBase(0)
{
    public byte[]? Request { get; private set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (Request is null && length > 0 && (data[offset] & 0x1F) == 6)
            Request = data.AsSpan(offset, length).ToArray();
    }
}
