/*
 * Checks the room list that lobby watchers receive. A watcher first gets an update with the rooms
 * listed at that moment, then further updates as rooms change; a room that drops out arrives as an
 * entry with Removed set. Each test sends a request, runs the harness so that the server handles
 * it, and reads what the watcher has collected.
 */
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Rooms;

public sealed class LobbyTests
{
    /// <summary>
    /// Returns only after the first list has arrived, which happens in an empty lobby too, so
    /// whatever comes later is a change.
    /// </summary>
    static TestClient InLobby(ServerHarness harness)
    {
        var watcher = harness.Connect("Watcher");
        watcher.Send(new JoinLobby());
        harness.RunUntil(() => watcher.Has<RoomListUpdate>());
        return watcher;
    }

    /// <summary>
    /// Flattens the updates in order of arrival, first list included; call Clear on the watcher to
    /// look at later changes alone.
    /// </summary>
    static List<RoomListEntry> Entries(TestClient watcher) => watcher.All<RoomListUpdate>().SelectMany(u => u.Entries).ToList();

    [Fact]
    public void The_lobby_hears_rooms_added_changed_and_removed()
    {
        using var harness = new ServerHarness();
        var watcher = InLobby(harness);
        Assert.Empty(watcher.Last<RoomListUpdate>().Entries);

        // Only properties named in the lobby list are published, so the watcher sees Mode but not
        // Secret.
        var host = harness.CreateRoom("Host", "r", maxPlayers: 3, properties: new() { ["Mode"] = 2f, ["Secret"] = 1 }, lobby: ["Mode"]);
        harness.Run();
        var added = Assert.Single(Entries(watcher));
        Assert.Equal(("r", false, (byte)1), (added.Name, added.Removed, added.PlayerCount));
        Assert.Equal(2f, added.Properties["Mode"]);
        Assert.False(added.Properties.ContainsKey("Secret"));

        harness.JoinRoom("Guest", "r");
        harness.Run();
        Assert.Equal((byte)2, Entries(watcher).Last().PlayerCount);

        // The host leaves first and the room lives on with the guest. Clearing the watcher after
        // that leaves just the removal, sent when the last player goes.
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
        var host = harness.CreateRoom("Host", "r", maxPlayers: 2);
        // The watcher joins after the room was made, so the room is already in its first list.
        var watcher = InLobby(harness);
        Assert.Single(watcher.Last<RoomListUpdate>().Entries);

        switch (change)
        {
            // The first argument picks the flag to change and the second gives its new state, so
            // this clears Open and leaves Visible alone.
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

        // In order: listed in the first update, removed on closing, listed again on reopening.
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
        // The third player still gets in, which shows the guest's request changed nothing. Without
        // a failure the lookup is null and falls back to None.
        Assert.Equal(ErrorCode.None, harness.JoinRoom("Third", "r").All<OperationFailed>().FirstOrDefault()?.Code ?? ErrorCode.None);
    }
}
