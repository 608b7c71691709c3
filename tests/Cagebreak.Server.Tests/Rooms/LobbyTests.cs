/*
 * Checks which rooms a client in the lobby is told about, and how often it may be sent the whole
 * list. A harness runs the server and its clients on a virtual clock of 10 ms a step, so a sent
 * message has no effect until the harness runs. Clients keep what they receive until they are
 * cleared, and the assertions count or flatten that history. The later tests turn step counts into
 * time to check the budget for list packets and the list still owed once it is spent.
 */
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Rooms;

public sealed class LobbyTests
{
    /// <summary>
    /// Returns only after the first list has arrived, so a test can tell the rooms listed at the
    /// join from later changes.
    /// </summary>
    static TestClient InLobby(ServerHarness harness)
    {
        var watcher = harness.Connect("Watcher");
        watcher.Send(new JoinLobby());
        harness.RunUntil(() => watcher.Has<RoomListUpdate>());
        return watcher;
    }

    /// <summary>
    /// Flattens the updates in order of arrival, so Last() is the newest news and a room can appear
    /// several times.
    /// </summary>
    static List<RoomListEntry> Entries(TestClient watcher) => watcher.All<RoomListUpdate>().SelectMany(u => u.Entries).ToList();

    [Fact]
    public void The_lobby_hears_rooms_added_changed_and_removed()
    {
        using var harness = new ServerHarness();
        var watcher = InLobby(harness);
        Assert.Empty(watcher.Last<RoomListUpdate>().Entries);

        // Just the keys named in the lobby argument are shown in the list; "Secret" stays inside
        // the room.
        var host = harness.CreateRoom("Host", "r", maxPlayers: 3, properties: new() { ["Mode"] = 2f, ["Secret"] = 1 }, lobby: ["Mode"]);
        harness.Run();
        var added = Assert.Single(Entries(watcher));
        Assert.Equal(("r", false, (byte)1), (added.Name, added.Removed, added.PlayerCount));
        Assert.Equal(2f, added.Properties["Mode"]);
        Assert.False(added.Properties.ContainsKey("Secret"));

        harness.JoinRoom("Guest", "r");
        harness.Run();
        Assert.Equal((byte)2, Entries(watcher).Last().PlayerCount);

        // The guest keeps the room alive when the host goes. Clearing after that run discards the
        // change in player count, so the single entry left to find is the removal.
        host.Send(new LeaveRoom(false));
        harness.Run();
        watcher.Clear();
        harness.Client("Guest").Send(new LeaveRoom(false));
        harness.Run();
        Assert.True(Assert.Single(Entries(watcher)).Removed);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("hide")]
    [InlineData("fill")]
    public void Closed_invisible_and_full_rooms_drop_out_of_the_list(string change)
    {
        using var harness = new ServerHarness();
        // With two places, the host and one guest fill the room, which the "fill" case relies on.
        var host = harness.CreateRoom("Host", "r", maxPlayers: 2);
        var watcher = InLobby(harness);
        Assert.Single(watcher.Last<RoomListUpdate>().Entries);

        switch (change)
        {
            // The first argument selects the flags to change and the second gives their new
            // values, so Open with None closes the room and leaves Visible alone.
            case "close": host.Send(new SetRoomFlags(RoomFlags.Open, RoomFlags.None)); break;
            case "hide": host.Send(new SetRoomFlags(RoomFlags.Visible, RoomFlags.None)); break;
            case "fill": harness.JoinRoom("Guest", "r"); break;
        }
        harness.Run();

        var entry = Entries(watcher).Last();
        Assert.Equal(("r", true), (entry.Name, entry.Removed));
    }

    [Fact]
    public void A_room_that_reopens_comes_back_to_the_list()
    {
        using var harness = new ServerHarness();
        var host = harness.CreateRoom("Host", "r");
        var watcher = InLobby(harness);
        host.Send(new SetRoomFlags(RoomFlags.Open, RoomFlags.None));
        harness.Run();
        host.Send(new SetRoomFlags(RoomFlags.Open, RoomFlags.Open));
        harness.Run();

        // The three entries are the list at the join, the removal on closing and the return on
        // reopening. The run between the two flag changes gives the closing a chance to be sent by
        // itself.
        Assert.Equal([false, true, false], Entries(watcher).Select(e => e.Removed));
    }

    [Fact]
    public void Only_the_master_sets_the_room_flags()
    {
        using var harness = new ServerHarness();
        harness.CreateRoom("Host", "r");
        var guest = harness.JoinRoom("Guest", "r");
        guest.Send(new SetRoomFlags(RoomFlags.Open, RoomFlags.None));
        harness.Run();

        Assert.Equal(ErrorCode.NotMaster, guest.Last<OperationFailed>().Code);
        // The refusal must also have had no effect: a third player can still enter. No failure at
        // all counts as ErrorCode.None.
        Assert.Equal(ErrorCode.None, harness.JoinRoom("Third", "r").All<OperationFailed>().FirstOrDefault()?.Code ?? ErrorCode.None);
    }

    /// <summary>
    /// Counts updates that name the room, not entries, so one packet counts once.
    /// </summary>
    static int Lists(TestClient client) => client.All<RoomListUpdate>().Count(u => u.Entries.Any(e => e.Name == "r"));

    [Fact]
    public void A_client_repeating_its_lobby_join_is_sent_the_whole_list_no_faster_than_its_budget_and_the_last_ask_is_never_lost()
    {
        using var harness = new ServerHarness(options: new RoomServerOptions { Seed = 1, RoomListPacketsBurst = 3, RoomListPacketsPerSecond = 1 });
        harness.CreateRoom("Host", "r");
        var eager = harness.Connect("Eager");

        for (var i = 0; i < 20; i++)
            eager.Send(new JoinLobby());
        harness.Run(5);
        // Each join is acknowledged, but only the burst of 3 is answered with a list. The next
        // line rules out an update without the room being sent in place of a withheld one.
        Assert.Equal((20, 3), (eager.All<LobbyJoined>().Count(), Lists(eager)));
        Assert.Equal(eager.All<RoomListUpdate>().Count(), Lists(eager));

        // One list was owed for the seventeen joins past the budget; it goes out once the budget has refilled, and only it.
        harness.Run(95);
        // 5 + 95 steps make 1.00 s, just short of the refill at one packet a second. Ten more
        // steps reach 1.10 s, when the owed list has gone out.
        Assert.Equal(3, Lists(eager));
        harness.Run(10);
        Assert.Equal(4, Lists(eager));
        harness.Run(300);
        Assert.Equal(4, Lists(eager));

        // Rested, the client is answered at once again.
        eager.Send(new JoinLobby());
        harness.Run(2);
        Assert.Equal(5, Lists(eager));
    }

    [Theory]
    [InlineData("leaves the lobby")]
    [InlineData("enters a room")]
    [InlineData("disconnects")]
    public void A_list_owed_to_a_client_that_left_the_lobby_is_forgotten(string how)
    {
        // A burst of 1 and two joins leave one list sent and one owed.
        using var harness = new ServerHarness(options: new RoomServerOptions { Seed = 1, RoomListPacketsBurst = 1, RoomListPacketsPerSecond = 1 });
        harness.CreateRoom("Host", "r");
        var eager = harness.Connect("Eager");
        eager.Send(new JoinLobby());
        eager.Send(new JoinLobby());
        harness.Run(2);
        Assert.Equal(1, Lists(eager));

        switch (how)
        {
            case "leaves the lobby": eager.Send(new LeaveLobby()); break;
            case "enters a room": eager.Send(new JoinRoom("r")); break;
            case "disconnects": eager.Transport.Disconnect(); break;
        }
        // Three seconds would refill the budget, so a list still owed would have gone out by now.
        harness.Run(300);
        Assert.Equal(1, Lists(eager));
        // A disconnected client cannot show that nothing more was sent to it, so the server's own
        // count is checked too.
        Assert.Equal(0, harness.Server.RoomListsOwed);
    }

    [Fact]
    public void A_player_gets_the_whole_list_at_every_lobby_join_it_makes_in_play()
    {
        using var harness = new ServerHarness();
        harness.CreateRoom("Host", "r");
        var player = harness.Connect("Player");

        // The start screen joins the lobby, the room browser joins again for the list, and every room left ends in a join.
        void JoinsAndIsSentTheList(int lists)
        {
            player.Send(new JoinLobby());
            harness.Run(2);
            Assert.Equal(lists, Lists(player));
        }
        JoinsAndIsSentTheList(1);
        JoinsAndIsSentTheList(2);
        // Each wait ends at the step its message arrives, so ten rounds take little virtual time
        // and the default budget gets little chance to refill between joins.
        for (var match = 0; match < 10; match++)
        {
            player.Send(new CreateRoom("", 4, RoomFlags.Open | RoomFlags.Visible, 0, [], []));
            harness.RunUntil(() => player.Has<JoinedRoom>());
            player.Send(new LeaveRoom(false));
            harness.RunUntil(() => player.Has<LeftRoom>());
            // Without this, the next round's waits would be satisfied at once by the old
            // JoinedRoom and LeftRoom, and the list count would not start again from zero.
            player.Clear();
            JoinsAndIsSentTheList(1);
        }
    }
}
