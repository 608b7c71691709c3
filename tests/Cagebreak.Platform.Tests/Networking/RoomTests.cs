/*
 * Checks how rooms look from the client side when several simulated clients share one server. A
 * test starts a seeded Sandbox, acts through a client's Net(), then advances the simulation with
 * RunUntil or RunFrames, because a change reaches other clients only while it runs. Results are
 * read from the live state on Net() and from the event lines or room lists gathered by that
 * client's Recorder(). Players are numbered in join order, so Ann, Bob and Cid are 1, 2 and 3.
 */
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Networking;

public sealed class RoomTests
{
    [Fact]
    public void Three_clients_in_one_room_see_the_same_players_and_master()
    {
        using var sandbox = Sandbox.Start(seed: 1);
        // The var pattern always matches, so the default branch is never taken; it only names the
        // array so that one statement can split it.
        var (ann, bob, cid) = sandbox.Room("Ann", "Bob", "Cid") is var w ? (w[0], w[1], w[2]) : default;

        foreach (var client in new[] { ann, bob, cid })
        {
            var net = client.Net();
            Assert.Equal("r", net.CurrentRoom!.Name);
            Assert.Equal([1, 2, 3], net.PlayerList.Select(p => p.Number));
            Assert.Equal(["Ann", "Bob", "Cid"], net.PlayerList.Select(p => p.Nickname));
            Assert.Equal(1, net.CurrentRoom.MasterClientId);
            Assert.Single(net.PlayerList, p => p.IsLocal);
        }
        Assert.True(ann.Net().IsMasterClient);
        Assert.False(bob.Net().IsMasterClient);
        // Ann created the room, so she logs created before joined and then hears of both later
        // arrivals. Bob hears only of Cid, because a joiner gets no entered line for players
        // already inside.
        Assert.Equal(["ready", "created", "joined", "entered 2", "entered 3"], ann.Recorder().Lines);
        Assert.Equal(["ready", "joined", "entered 3"], bob.Recorder().Lines);
        Assert.Equal(3, cid.Net().LocalPlayer.Number);
    }

    [Fact]
    public void When_the_master_leaves_the_lowest_remaining_player_becomes_master_everywhere()
    {
        using var sandbox = Sandbox.Start(seed: 2);
        var w = sandbox.Room("Ann", "Bob", "Cid");

        w[0].Net().LeaveRoom(becomeInactive: false);
        // Bob and Cid learn of the departure separately, so the wait covers both: Bob's own role
        // and Cid's player count. Waiting on Bob alone could leave Cid's copy still at three
        // players.
        sandbox.RunUntil(() => w[1].Net().IsMasterClient && w[2].Net().CurrentRoom!.PlayerCount == 2, 300, "the master hand-over");

        Assert.Equal(2, w[2].Net().MasterClient!.Number);
        Assert.Contains("left 1", w[2].Recorder().Lines);
        Assert.Equal("master 2", w[1].Recorder().Lines.Last());
        Assert.Equal(["left", "ready"], w[0].Recorder().Lines.TakeLast(2));
        Assert.False(w[0].Net().InRoom);
        // Leaving resets the local number to -1, so Ann's former 1 must not linger.
        Assert.Equal(-1, w[0].Net().LocalPlayer.Number);
    }

    [Fact]
    public void Two_clients_claiming_the_master_role_at_once_only_the_first_wins()
    {
        using var sandbox = Sandbox.Start(seed: 3);
        var w = sandbox.Room("Ann", "Bob", "Cid");
        // One list collects the refusals of both clients, since the test does not fix which
        // request loses.
        var refused = new List<RefusedOperation>();
        w[1].Net().OperationRefused += refused.Add;
        w[2].Net().OperationRefused += refused.Add;

        // Both requests name Ann as the master they expect; the second finds the role moved.
        w[1].Net().SetMasterClient(w[1].Net().LocalPlayer);
        // No frame runs between the two calls, so Cid's client has not yet heard of Bob's claim.
        w[2].Net().SetMasterClient(w[2].Net().LocalPlayer);
        sandbox.RunFrames(30);

        var master = w[0].Net().CurrentRoom!.MasterClientId;
        // Either claimant may win; what matters is that all three clients agree on one and that
        // the shared list holds exactly one refusal.
        Assert.Contains(master, new[] { 2, 3 });
        Assert.All(w, c => Assert.Equal(master, c.Net().CurrentRoom!.MasterClientId));
        Assert.Equal(Protocol.Messages.ErrorCode.ExpectationFailed, Assert.Single(refused).Code);
        Assert.Equal($"master {master}", w[0].Recorder().Lines.Last());
    }

    [Fact]
    public void Random_join_without_rooms_fails_then_finds_the_created_room()
    {
        using var sandbox = Sandbox.Start(seed: 4);
        var ann = sandbox.JoinConfigured("Ann");
        var bob = sandbox.JoinConfigured("Bob");

        ann.Net().JoinRandomRoom();
        sandbox.RunUntil(() => ann.Recorder().Lines.Contains("random failed NoMatchFound"), 300);
        ann.Net().CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        sandbox.RunUntil(() => ann.Net().InRoom, 300);
        // Ann's room allows 2 players, so asking for 3 finds no match and asking for 2 does. The
        // failure is awaited in between so that the second request starts after the first has
        // ended.
        bob.Net().JoinRandomRoom(expectedMaxPlayers: 3);
        sandbox.RunUntil(() => bob.Recorder().Lines.Count(l => l.StartsWith("random failed", StringComparison.Ordinal)) == 1, 300);
        bob.Net().JoinRandomRoom(expectedMaxPlayers: 2);
        sandbox.RunUntil(() => bob.Net().InRoom, 300);

        Assert.Equal(ann.Net().CurrentRoom!.Name, bob.Net().CurrentRoom!.Name);
        Assert.True(ann.Net().IsConnectedAndReady);
    }

    [Fact]
    public void The_lobby_lists_rooms_and_their_removal()
    {
        using var sandbox = Sandbox.Start(seed: 5);
        var ann = sandbox.JoinConfigured("Ann");
        var bob = sandbox.JoinConfigured("Bob");
        bob.Net().JoinLobby();
        // The first list comes from entering the lobby, before any room exists. Waiting for it
        // fixes the indexes below: 1 is Den appearing, 2 is Den closing.
        sandbox.RunUntil(() => bob.Net().InLobby && bob.Recorder().RoomLists.Count == 1, 300);

        ann.Net().CreateRoom("Den", new RoomOptions { MaxPlayers = 4 });
        sandbox.RunUntil(() => bob.Recorder().RoomLists.Count == 2, 300, "the new room in the list");
        var listed = Assert.Single(bob.Recorder().RoomLists[1]);
        Assert.Equal(("Den", false, 4, 1), (listed.Name, listed.RemovedFromList, (int)listed.MaxPlayers, listed.PlayerCount));

        // Closing reaches the lobby as an entry marked removed, although the room lives on with
        // Ann inside.
        ann.Net().CurrentRoom!.IsOpen = false;
        sandbox.RunUntil(() => bob.Recorder().RoomLists.Count == 3, 300, "the closed room leaving the list");
        Assert.True(Assert.Single(bob.Recorder().RoomLists[2]).RemovedFromList);
        Assert.False(ann.Net().CurrentRoom!.IsOpen);
    }

    [Fact]
    public void A_nickname_change_reaches_the_room()
    {
        using var sandbox = Sandbox.Start(seed: 6);
        var w = sandbox.Room("Ann", "Bob");
        w[1].Net().NickName = "Bob####12";
        sandbox.RunUntil(() => w[0].Net().CurrentRoom!.GetPlayer(2)!.Nickname == "Bob####12", 300);
        Assert.Equal("Bob####12", w[1].Net().LocalPlayer.Nickname);
    }

    [Fact]
    public void Disconnecting_reports_the_cause_and_forgets_the_room()
    {
        using var sandbox = Sandbox.Start(seed: 7);
        var w = sandbox.Room("Ann", "Bob");
        w[1].Net().Disconnect();
        sandbox.RunUntil(() => w[1].Net().State == NetworkClientState.Disconnected, 300);
        // Bob reaching Disconnected says nothing about Ann, whose player count drops separately,
        // so it gets its own wait.
        sandbox.RunUntil(() => w[0].Net().CurrentRoom!.PlayerCount == 1, 300);

        Assert.Equal("disconnected DisconnectByClientLogic", w[1].Recorder().Lines.Last());
        Assert.False(w[1].Net().InRoom);
        Assert.Equal("left 2", w[0].Recorder().Lines.Last());
    }

    [Fact]
    public void A_client_of_another_version_is_told_why_it_was_refused()
    {
        using var sandbox = Sandbox.Start(seed: 8);
        // Joining without connecting leaves time to change GameVersion, which has to be set before
        // ConnectUsingSettings for the attempt to carry 0.9.
        var old = sandbox.Join("Old", connect: false, configure: NetFixture.Configure);
        old.Net().GameVersion = "0.9";
        old.Net().ConnectUsingSettings();
        sandbox.RunUntil(() => old.Net().State == NetworkClientState.Disconnected, 300);
        Assert.Equal(DisconnectCause.VersionMismatch, old.Net().LastDisconnectCause);
        Assert.Equal("disconnected VersionMismatch", old.Recorder().Lines.Last());
    }
}
