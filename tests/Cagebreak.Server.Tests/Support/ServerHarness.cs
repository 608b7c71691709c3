using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport.InMemory;

namespace Cagebreak.Server.Tests.Support;

/// <summary>A room server and its clients on one in-memory network, stepped on the network's virtual clock.</summary>
public sealed class ServerHarness : IDisposable
{
    public const int Port = 5055;
    static readonly TimeSpan Step = TimeSpan.FromMilliseconds(10);
    readonly List<TestClient> _clients = [];

    public ServerHarness(int seed = 1, RoomServerOptions? options = null, LinkConditions? conditions = null)
    {
        Network = new InMemoryNetwork(seed, conditions);
        Server = new RoomServer(Network.CreateServer(Port), options ?? new RoomServerOptions { Seed = seed });
    }

    public InMemoryNetwork Network { get; }
    public RoomServer Server { get; }

    /// <summary>Advances the clock by <paramref name="steps"/> steps of 10 ms, running the server and every client each step.</summary>
    public void Run(int steps = 5)
    {
        for (var i = 0; i < steps; i++)
        {
            Network.Advance(Step);
            Server.Update(Network.Now);
            foreach (var client in _clients)
                client.Poll();
        }
    }

    /// <summary>Runs until <paramref name="condition"/> holds; fails with the step reached.</summary>
    public void RunUntil(Func<bool> condition, int maxSteps = 500) => Stepping.RunUntil(condition, () => Run(1), maxSteps, () => Network.Now);

    public TestClient Client(string nickname) => _clients.Single(c => c.Nickname == nickname);

    /// <summary>A client connected at the transport level that has not said hello.</summary>
    public TestClient Open(string nickname, LinkConditions? conditions = null)
    {
        var client = new TestClient(nickname, Network.CreateClient(conditions));
        _clients.Add(client);
        client.Transport.Connect("localhost", Port);
        RunUntil(() => client.Connected || client.Disconnected);
        return client;
    }

    /// <summary>A client that said hello and was welcomed.</summary>
    public TestClient Connect(string nickname, string version = "1.0", string token = "")
    {
        var client = Open(nickname);
        client.Send(new Hello(version, nickname, "eu", token));
        RunUntil(() => client.Has<Welcome>() || client.Disconnected);
        return client;
    }

    public TestClient CreateRoom(string nickname, string name = "", byte maxPlayers = 4, RoomFlags flags = RoomFlags.Open | RoomFlags.Visible,
        int ttlMs = 0, Dictionary<string, object?>? properties = null, string[]? lobby = null)
    {
        var client = Connect(nickname);
        client.Send(new CreateRoom(name, maxPlayers, flags, ttlMs, properties ?? [], lobby ?? []));
        RunUntil(() => client.Has<JoinedRoom>() || client.Has<OperationFailed>());
        return client;
    }

    public TestClient JoinRoom(string nickname, string room)
    {
        var client = Connect(nickname);
        client.Send(new JoinRoom(room));
        RunUntil(() => client.Has<JoinedRoom>() || client.Has<OperationFailed>());
        return client;
    }

    public void Dispose() => Server.Dispose();
}
