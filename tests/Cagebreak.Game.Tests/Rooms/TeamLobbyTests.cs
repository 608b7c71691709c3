/*
 * Checks the player rows, start button and team log of the room panel with several clients in one
 * room. Lobby does the common setup: Ann creates the room, the guests join it in turn, and the
 * worlds are returned in that order. The tests then act on one client and look at the effect on
 * another, running frames in between so that the change can travel.
 */
using Cagebreak.Game.App;
using Cagebreak.Game.Tests.Support;
using Cagebreak.TestKit;
using UI;

namespace Cagebreak.Game.Tests.Rooms;

public sealed class TeamLobbyTests
{
    /// <summary>
    /// Guests join strictly one after the other, each waited for before the next click, because the
    /// tests expect rows in order of entry. With "Bob", "Cid" the rows are Ann, Bob, Cid.
    /// </summary>
    static (SandboxWorld Host, SandboxWorld[] Guests) Lobby(Sandbox sandbox, params string[] guests)
    {
        var host = sandbox.Browser("Ann");
        var others = guests.Select(sandbox.Browser).ToArray();
        host.CreateRoom("lobby");
        sandbox.RunUntil(() => others.All(o => o.RowNames().Contains("lobby")), 120, "the lobby being listed");
        foreach (var o in others)
        {
            o.ClickRoom("lobby");
            sandbox.RunUntil(() => o.Net().InRoom, 120, $"{o.World.Name} joining");
        }
        sandbox.RunFrames(3);
        return (host, others);
    }

    [Fact]
    public void Showing_the_panel_again_refreshes_the_rows_without_adding_any()
    {
        using var sandbox = RoomBrowserFixture.Start(11);
        var (ann, guests) = Lobby(sandbox, "Bob");
        var bob = guests[0];
        Assert.Equal(2, ann.PlayerRows().Length);

        bob.Net().NickName = "Bobby####7";
        sandbox.RunFrames(5);
        // Fills the panel twice in a row. Rows added instead of reused would show up as more than
        // the two expected.
        ann.In(() =>
        {
            ann.CurrentRoom().Show();
            ann.Players().GetCurrentRoomPlayers();
        });

        Assert.Equal(new[] { ann.Net().NickName, "Bobby####7" }, ann.PlayerRows());
        Assert.Equal(2, ann.Players().Content.LiveChildren());
    }

    [Fact]
    public void A_player_who_leaves_loses_the_row_and_one_who_enters_gets_one()
    {
        using var sandbox = RoomBrowserFixture.Start(12);
        var (ann, guests) = Lobby(sandbox, "Bob", "Cid");
        var (bob, cid) = (guests[0], guests[1]);
        Assert.Equal(3, ann.PlayerRows().Length);

        var leave = bob.World.FindObjectOfType<LeaveRoomMenu>()!;
        bob.In(leave.Onclick_leaveRoom);
        sandbox.RunUntil(() => ann.PlayerRows().Length == 2, 120, "Bob's row going");
        // Cid keeps his place behind Ann when the row between them goes.
        Assert.Equal(new[] { ann.Net().NickName, cid.Net().NickName }, ann.PlayerRows());
        // Bob is back on the list, which the lobby fills again.
        Assert.False(bob.CurrentRoom().GameObject.ActiveSelf);
        Assert.Empty(bob.Players().Listings);
        sandbox.RunUntil(() => bob.RowNames().Contains("lobby"), 120, "the lobby listing the room again for Bob");

        // Dan enters after Bob has left, so the count going from 2 to 3 can only be his row, and
        // it comes last.
        var dan = sandbox.Browser("Dan");
        dan.ClickRoom("lobby");
        sandbox.RunUntil(() => ann.PlayerRows().Length == 3, 120, "Dan's row");
        Assert.Equal(new[] { ann.Net().NickName, cid.Net().NickName, dan.Net().NickName }, ann.PlayerRows());
        Assert.Equal(3, ann.Players().Content.LiveChildren());
    }

    [Fact]
    public void Start_does_nothing_on_a_guest_and_takes_the_whole_room_into_scene_2_from_the_master()
    {
        using var sandbox = RoomBrowserFixture.Start(13);
        sandbox.AllowErrors(_ => true);
        var (ann, guests) = Lobby(sandbox, "Bob");
        var bob = guests[0];

        bob.In(bob.Players().OnClickStartGame);
        // Gives a wrongly accepted start 30 frames to move either client before both are found
        // still in the browser.
        sandbox.RunFrames(30);
        Assert.Equal(new int?[] { SceneIndex.RoomBrowser, SceneIndex.RoomBrowser }, new[] { ann.Scene(), bob.Scene() });

        ann.In(ann.Players().OnClickStartGame);
        sandbox.RunUntil(() => ann.Scene() == SceneIndex.RoomsMatch && bob.Scene() == SceneIndex.RoomsMatch, 300, "both in scene 2");
    }

    [Fact]
    public void The_panel_shown_outside_a_room_has_no_rows()
    {
        using var sandbox = RoomBrowserFixture.Start(14);
        var ann = sandbox.Browser("Ann");
        // Show is called directly because a client outside a room would not normally see this
        // panel; there is no current room to take players from.
        ann.In(ann.CurrentRoom().Show);
        sandbox.RunFrames(2);
        Assert.Empty(ann.Players().Listings);
        Assert.Equal(0, ann.Players().Content.LiveChildren());
    }

    [Fact]
    public void Team_changes_are_logged_on_every_client_of_the_lobby()
    {
        using var sandbox = RoomBrowserFixture.Start(15);
        var (ann, guests) = Lobby(sandbox, "Bob");
        var bob = guests[0];

        bob.Net().LocalPlayer.JoinTeam(1);
        sandbox.RunFrames(10);
        bob.Net().LocalPlayer.LeaveCurrentTeam();
        sandbox.RunFrames(10);

        // Bob's player is looked up by number in Ann's own room, since the expected text is built
        // from her view of him.
        var player = ann.Net().CurrentRoom!.GetPlayer(bob.Net().LocalPlayer.Number)!;
        var lines = ann.World.Log.Entries.Where(e => e.Message.StartsWith("Player ", StringComparison.Ordinal)).Select(e => e.Message).ToArray();
        // Comparing the whole array checks the order as well, and that neither change is logged
        // twice. The changes are made on Bob's client and read from Ann's log.
        Assert.Equal(new[] { $"Player {player} joined team Blue [1]", $"Player {player} left team Blue [1]" }, lines);
    }
}
