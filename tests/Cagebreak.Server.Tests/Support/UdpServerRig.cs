using System.Diagnostics;
using System.Net;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.LiteNet;

namespace Cagebreak.Server.Tests.Support;

/// <summary>
/// A room server over real UDP on 127.0.0.1, on one loop thread or on several socket threads, and protocol
/// clients pumped by iterations. Sockets need real time, so every wait has a deadline and fails rather than hangs.
/// </summary>
public sealed class UdpServerRig : IDisposable
{
    public static readonly LiteNetSettings Settings = new() { ConnectionKey = "test-key" };
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<TestClient> _clients = [];
    readonly LiteNetShardedServerTransport? _sharded;
    int _barriers;

    /// <summary>A server on <paramref name="threads"/> socket threads (1: the plain single-loop transport).</summary>
    public UdpServerRig(int threads, RoomServerOptions options, Microsoft.Extensions.Logging.ILogger? log = null)
    {
        ITransportServer transport = threads == 1
            ? new LiteNetServerTransport(IPAddress.Loopback, 0, Settings)
            : _sharded = new LiteNetShardedServerTransport(IPAddress.Loopback, 0, Settings, threads);
        Server = new RoomServer(transport, options, log);
    }

    /// <summary>Waits until the server has handled everything <paramref name="client"/> sent so far and the answers are in.</summary>
    public void Barrier(TestClient client)
    {
        var token = ++_barriers;
        client.Send(new Ping(token));
        Until(() => client.All<Pong>().Any(p => p.Token == token), $"{client.Nickname}'s barrier", seconds: 60);
    }

    public RoomServer Server { get; }

    /// <summary>Clients left out of the pumping: they neither read nor acknowledge anything.</summary>
    public HashSet<TestClient> Frozen { get; } = [];

    /// <summary>A client that said hello and was welcomed.</summary>
    public TestClient Connect(string nickname)
    {
        var client = new TestClient(nickname, new LiteNetClientTransport(Settings));
        _clients.Add(client);
        client.Transport.Connect("127.0.0.1", Server.Port);
        Until(() => client.Connected, $"{nickname} connecting");
        client.Send(new Hello("1.0", nickname, "eu", ""));
        Until(() => client.Has<Welcome>(), $"{nickname}'s welcome");
        return client;
    }

    /// <summary>Pumps the server and every client that is not frozen until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = _clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            if (_clock.Elapsed > deadline)
                Assert.Fail($"{what} did not happen within {seconds} s over UDP.");
            Step();
        }
    }

    void Step()
    {
        if (_sharded is null)
        {
            Server.Update(_clock.Elapsed);
        }
        else
        {
            lock (_sharded.Gate)
                Server.Update(_clock.Elapsed);
            Assert.Null(_sharded.Fault);
        }
        foreach (var client in _clients)
        {
            if (Frozen.Contains(client))
                continue;
            client.Poll();
            client.Transport.Flush();
        }
        if (_sharded is not null)
            Thread.Yield();
    }

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Transport.Dispose();
        Server.Dispose();
    }
}

/// <summary>
/// A short Duos match by the protocol, as the game plays one: the master stamps the start time, places the
/// escape items with buffered calls and raises the start event; a survivor takes a key; the master ends the
/// game. Runs beside an attack to show the attack cost the match nothing.
/// </summary>
public sealed class ProtocolMatch
{
    const int ChestView = 5;
    const int KeyView = 1001;
    readonly UdpServerRig _rig;
    readonly string _room;

    /// <summary>Brings a host and a guest into a new room of their own and starts the match.</summary>
    public ProtocolMatch(UdpServerRig rig, string room, byte seats = 2)
    {
        _rig = rig;
        _room = room;
        Host = rig.Connect(room + "-host");
        Guest = rig.Connect(room + "-guest");
        Host.Send(new CreateRoom(room, seats, RoomFlags.Open | RoomFlags.Visible, 0, new() { ["Mode"] = 2f, ["MaxPlayers"] = 3f }, []));
        rig.Until(() => Host.Has<JoinedRoom>(), $"{room}: the host's room");
        Guest.Send(new JoinRoom(room));
        rig.Until(() => Guest.Has<JoinedRoom>(), $"{room}: the guest joining");
        Host.Send(new SetRoomProperties(new() { ["StartTime"] = 1.5f }, null));
        Host.Send(new Spawn(KeyView, "BlueKey", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0, true, null));
        for (var item = 1; item <= 3; item++)
            Host.Send(new RpcRequest(RpcTarget.All, 0, true, ChestView + item, "RPC_SetItem", [item]));
        Host.Send(new RaiseEvent(EventReceivers.All, 0, new object?[] { 98348, 34344 }));
        rig.Until(() => Guest.All<EventRelay>().Any(e => e.Code == 0) && Guest.All<RpcRelay>().Count(r => r.Method == "RPC_SetItem") == 3, $"{room}: the start");
    }

    public TestClient Host { get; }
    public TestClient Guest { get; }

    /// <summary>Plays the rest: a pick-up, the game over, and a late joiner who is shown the items and the taken key.</summary>
    public void Finish()
    {
        Guest.Send(new RpcRequest(RpcTarget.All, 0, true, KeyView, "RPC_Destroy", []));
        _rig.Until(() => Host.All<RpcRelay>().Any(r => r.Method == "RPC_Destroy"), $"{_room}: the pick-up");
        Host.Send(new Destroy(KeyView));
        Host.Send(new RaiseEvent(EventReceivers.All, 4, new object?[] { 0 }));
        _rig.Until(() => new[] { Host, Guest }.All(c => c.All<EventRelay>().Any(e => e.Code == 4)), $"{_room}: the game over");
        Guest.Send(new LeaveRoom(false));
        _rig.Until(() => Guest.Has<LeftRoom>(), $"{_room}: the guest leaving");
        var late = _rig.Connect(_room + "-late");
        late.Send(new JoinRoom(_room));
        _rig.Barrier(late);

        Assert.False(Host.Disconnected || Guest.Disconnected || late.Disconnected, $"{_room}: a player of the match lost its connection");
        Assert.Equal([1, 2, 3], late.All<RpcRelay>().Where(r => r.Method == "RPC_SetItem").Select(r => (int)r.Args[0]!));
        Assert.DoesNotContain(late.All<Spawned>(), s => s.ViewId == KeyView);
        Assert.Empty(Host.All<OperationFailed>().Concat(Guest.All<OperationFailed>()));
    }
}
