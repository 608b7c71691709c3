using System.Security.Cryptography;
using Cagebreak.Platform.Networking;
using Cagebreak.Server;
using Cagebreak.Server.Lobby;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Networking;

/// <summary>The client library over several room nodes behind one lobby: the game asks once and lands wherever the room is.</summary>
public sealed class ClusterTests
{
    const int FrontDoor = Sandbox.ServerPort;
    const int RoomNode = Sandbox.ServerPort + 1;

    static ClusterNodeOptions Node(Sandbox sandbox, ILobbyDirectory lobby, TicketSigner tickets, int port, int maxRooms) => new()
    {
        Directory = lobby,
        Node = $"node-{port}",
        Address = $"sandbox:{port}",
        Tickets = tickets,
        MaxRooms = maxRooms,
        Clock = sandbox.WallClock,
    };

    /// <summary>A front door that holds no rooms and a room node beside it, one lobby for both.</summary>
    static (Sandbox Sandbox, RoomServer RoomNode) Cluster(int seed)
    {
        var sandbox = Sandbox.Start(seed);
        var lobby = new InProcessLobbyDirectory(sandbox.WallClock);
        var tickets = new TicketSigner(new Dictionary<string, byte[]> { ["k"] = RandomNumberGenerator.GetBytes(32) }, "k");
        sandbox.ServerOptions = new RoomServerOptions { Cluster = Node(sandbox, lobby, tickets, FrontDoor, maxRooms: 0) };
        _ = sandbox.Server;
        var node = sandbox.AddServer(RoomNode, new RoomServerOptions { Seed = seed, Cluster = Node(sandbox, lobby, tickets, RoomNode, maxRooms: 10) });
        sandbox.RunSeconds(1.1);
        return (sandbox, node);
    }

    /// <summary>What the start screen does: a random join, and on failure a room of its own.</summary>
    static void QuickMatch(Sandbox sandbox, SandboxWorld w)
    {
        w.Net().JoinRandomRoom(4);
        sandbox.RunUntil(() => w.Net().InRoom || w.Recorder().Lines.Contains("random failed NoMatchFound"), 600, $"{w.World.Name}'s random join");
        if (w.Net().InRoom)
            return;
        w.Net().CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        sandbox.RunUntil(() => w.Net().InRoom || w.Recorder().Lines.Any(l => l.StartsWith("create failed", StringComparison.Ordinal)), 600, $"{w.World.Name}'s room");
    }

    [Fact]
    public void Players_who_reach_a_node_without_rooms_are_moved_to_the_room_node_and_meet_there_without_noticing()
    {
        var (sandbox, _) = Cluster(seed: 11);
        using var _ = sandbox;
        var ann = sandbox.JoinConfigured("Ann");
        var bob = sandbox.JoinConfigured("Bob");

        QuickMatch(sandbox, ann);
        QuickMatch(sandbox, bob);
        sandbox.RunUntil(() => ann.Net().CurrentRoom!.PlayerCount == 2, 300, "Ann seeing Bob");

        Assert.Equal(ann.Net().CurrentRoom!.Name, bob.Net().CurrentRoom!.Name);
        Assert.Equal([$"sandbox:{RoomNode}"], new[] { ann, bob }.Select(w => w.Net().ConnectedAddress).Distinct());
        // The game heard one connection and one answer per request: no extra "ready", no disconnection.
        Assert.Equal(["ready", "random failed NoMatchFound", "created", "joined", "entered 2"], ann.Recorder().Lines);
        Assert.Equal(["ready", "joined"], bob.Recorder().Lines);
        Assert.Equal([1, 2], bob.Net().PlayerList.Select(p => p.Number));
        Assert.Equal(0, sandbox.Server.RoomCount);

        // Network time follows the node the room is on.
        sandbox.RunSeconds(2);
        Assert.InRange(ann.Net().Time, sandbox.ServerTime - 0.2, sandbox.ServerTime + 0.2);
    }

    [Fact]
    public void A_ticket_that_names_a_dead_node_is_asked_for_again_once_and_then_fails_clearly()
    {
        var (sandbox, node) = Cluster(seed: 12);
        using var _ = sandbox;
        sandbox.KillServer(node);
        // The lobby has not yet missed the dead node's reports, so it still places rooms there.
        var ann = sandbox.JoinConfigured("Ann");
        ann.Net().CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        sandbox.RunUntil(() => ann.Recorder().Lines.Any(l => l.StartsWith("create failed", StringComparison.Ordinal)), 900, "the create's answer");

        // The game knows no cluster: the refusal reaches it as any other, with the words that say why.
        Assert.Equal(["ready", "create failed Other"], ann.Recorder().Lines);
        Assert.True(ann.Net().IsConnectedAndReady);
        Assert.Equal($"sandbox:{FrontDoor}", ann.Net().ConnectedAddress);
    }
}
