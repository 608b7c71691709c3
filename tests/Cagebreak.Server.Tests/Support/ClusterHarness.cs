using System.Security.Cryptography;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.Server.Lobby;

namespace Cagebreak.Server.Tests.Support;

/// <summary>A wall clock that moves only when the test moves it.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// Several room servers, one lobby and their clients on one in-memory network and one virtual clock: node
/// "n{port}" listens on its port and names "mem:{port}" as its address.
/// </summary>
public sealed class ClusterHarness : IDisposable
{
    static readonly TimeSpan Step = TimeSpan.FromMilliseconds(10);
    readonly List<TestClient> _clients = [];

    public ClusterHarness(params int[] maxRooms)
        : this(TimeSpan.Zero, maxRooms)
    {
    }

    /// <summary>Nodes with room for <paramref name="maxRooms"/> rooms each, behind a lobby that answers "retry" for <paramref name="warmUp"/> after it starts.</summary>
    public ClusterHarness(TimeSpan warmUp, params int[] maxRooms)
    {
        Network = new InMemoryNetwork(7);
        Clock = new ManualClock(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
        Directory = new InProcessLobbyDirectory(Clock, new LobbyRulesOptions { WarmUp = warmUp });
        Signer = new TicketSigner(new Dictionary<string, byte[]> { ["k1"] = Key }, "k1");
        for (var i = 0; i < maxRooms.Length; i++)
            Nodes.Add(StartNode(5055 + i, maxRooms[i]));
    }

    public static byte[] Key { get; } = RandomNumberGenerator.GetBytes(32);
    public InMemoryNetwork Network { get; }
    public ManualClock Clock { get; }
    public InProcessLobbyDirectory Directory { get; }
    public TicketSigner Signer { get; }
    public List<RoomServer> Nodes { get; } = [];

    public static string NodeName(int port) => $"n{port}";

    /// <summary>A node on <paramref name="port"/>; a restart of it is a new <paramref name="incarnation"/> on the same port.</summary>
    public RoomServer StartNode(int port, int maxRooms, long incarnation = 1) => new(Network.CreateServer(port), new RoomServerOptions
    {
        Seed = port,
        Cluster = new ClusterNodeOptions
        {
            Directory = Directory,
            Node = NodeName(port),
            Address = $"mem:{port}",
            Tickets = Signer,
            MaxRooms = maxRooms,
            Clock = Clock,
            Incarnation = incarnation,
        },
    });

    public void Run(int steps = 5)
    {
        for (var i = 0; i < steps; i++)
        {
            Network.Advance(Step);
            Clock.Now += Step;
            foreach (var node in Nodes)
                node.Update(Network.Now);
            foreach (var client in _clients)
                client.Poll();
        }
    }

    public void RunUntil(Func<bool> condition, int maxSteps = 500) => Stepping.RunUntil(condition, () => Run(1), maxSteps, () => Network.Now);

    /// <summary>Lets every node report at least once.</summary>
    public void Heartbeats() => Run(110);

    public TestClient Connect(string nickname, int port, string token = "")
    {
        var client = new TestClient(nickname, Network.CreateClient());
        _clients.Add(client);
        client.Transport.Connect("mem", port);
        RunUntil(() => client.Connected || client.Disconnected);
        client.Send(new Hello("1.0", nickname, "eu", token));
        RunUntil(() => client.Has<Welcome>() || client.Disconnected);
        return client;
    }

    /// <summary>Sends <paramref name="request"/> and waits for the room, a refusal or a redirect.</summary>
    public void Ask(TestClient client, Message request)
    {
        client.Clear();
        client.Send(request);
        RunUntil(() => client.Has<JoinedRoom>() || client.Has<OperationFailed>() || client.Has<Redirect>());
    }

    /// <summary>Does what the client library does on a redirect: the front door left, a new connection to the node, the ticket with the hello.</summary>
    public TestClient Follow(TestClient from, Redirect redirect, string? token = null)
    {
        if (!from.Disconnected)
            from.Transport.Disconnect();
        var port = int.Parse(redirect.Address[(redirect.Address.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        var client = new TestClient(from.Nickname, Network.CreateClient());
        _clients.Add(client);
        client.Transport.Connect("mem", port);
        RunUntil(() => client.Connected || client.Disconnected);
        client.Send(new TicketHello(new Hello("1.0", from.Nickname, "eu", token ?? from.Token), redirect.Ticket));
        RunUntil(() => client.Has<JoinedRoom>() || client.Has<OperationFailed>() || client.Disconnected);
        return client;
    }

    public void Dispose()
    {
        foreach (var node in Nodes)
            node.Dispose();
    }
}
