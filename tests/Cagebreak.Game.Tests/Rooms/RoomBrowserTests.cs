/*
 * Drives clients of the game in a sandbox through listing, creating, joining and leaving rooms,
 * and checks both the network state and what the list, panels and notices show. Each test starts
 * its own sandbox through RoomBrowserFixture and disposes it at the end. Game handlers are called
 * inside the client's own world through In, or through helpers such as ClickRoom. Results of
 * network calls arrive only while frames run, so a test waits with RunUntil before it asserts on
 * them.
 */
using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Rooms;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.Rooms;

public sealed class RoomBrowserTests
{
    static readonly IReadOnlyDictionary<string, object?> none = new Dictionary<string, object?>();

    /// <summary>
    /// Names are compared with their case, so "-A" leaves "a" in place. In the fifth case, removing
    /// a from a, b leaves b, and c then goes after it, giving b, c.
    /// </summary>
    [Theory]
    // "+name:players" lists a room, "-name" removes it; the rows that remain, in order
    [InlineData(new[] { "+a:1", "+a:3" }, new[] { "a" })]
    [InlineData(new[] { "+a:1", "-b" }, new[] { "a" })]
    [InlineData(new[] { "-b" }, new string[0])]
    [InlineData(new[] { "+Room:1", "+room:1" }, new[] { "Room", "room" })]
    [InlineData(new[] { "+a:1", "+b:1", "-a", "+c:2" }, new[] { "b", "c" })]
    [InlineData(new[] { "+a:1", "-A" }, new[] { "a" })]
    public void The_room_list_keeps_one_row_per_listed_name(string[] updates, string[] rows)
    {
        using var sandbox = RoomBrowserFixture.Start(1);
        var ann = sandbox.Browser("Ann");
        var list = ann.RoomList();

        // Each update is delivered as a callback of its own, so a later one meets the rows left by
        // the earlier ones; a single combined list would not test that.
        foreach (var update in updates)
        {
            // "+a:3" gives "a", with "3" left for the player count. "-b" has no colon, so the
            // count can be parsed only in the branch that adds.
            var name = update[1..].Split(':')[0];
            var info = update[0] == '-'
                ? new RoomInfo(name, true, false, false, 0, 0, none)
                : new RoomInfo(name, false, true, true, 4, int.Parse(update.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture), none);
            ann.In(() => ((ILobbyCallbacks)list).OnRoomListUpdate([info]));
        }
        sandbox.RunFrames(1);

        Assert.Equal(rows, ann.RowNames());
        // Counting the live children too makes a leftover row object under Content fail the test
        // even when the names match.
        Assert.Equal(rows.Length, list.Content.LiveChildren());
        // A room announced again keeps the row, and the description, of its first announcement.
        if (rows.Contains("a"))
            Assert.Equal(1, list.Listings.Single(l => l._RoomInfo!.Name == "a")._RoomInfo!.PlayerCount);
    }

    [Fact]
    public void Rooms_opened_elsewhere_appear_and_joining_one_empties_the_list_for_the_room_panel()
    {
        using var sandbox = RoomBrowserFixture.Start(2);
        var cid = sandbox.Host("Cid", "Night shift");
        sandbox.Host("Dan", "Alice's den");
        var bob = sandbox.Browser("Bob");
        // Sorted first, so the test does not depend on which of the two rooms is listed first.
        Assert.Equal(new[] { "Alice's den", "Night shift" }, bob.RowNames().Order());
        Assert.False(bob.CurrentRoom().GameObject.ActiveSelf);

        bob.ClickRoom("Night shift");
        sandbox.RunUntil(() => bob.Net().InRoom, 120, "Bob joining");
        sandbox.RunFrames(1);

        Assert.Equal("Night shift", bob.Net().CurrentRoom!.Name);
        Assert.True(bob.CurrentRoom().GameObject.ActiveSelf);
        // Both rooms still exist here, so the rows go because Bob entered one and not because the
        // rooms closed.
        Assert.Empty(bob.RoomList().Listings);
        Assert.Equal(0, bob.RoomList().Content.LiveChildren());
        Assert.Equal(new[] { cid.Net().NickName, bob.Net().NickName }, bob.PlayerRows());
    }

    [Fact]
    public void A_room_created_from_the_box_is_open_for_four_without_match_settings_and_others_can_join_it()
    {
        using var sandbox = RoomBrowserFixture.Start(3);
        var ann = sandbox.Browser("Ann");
        var bob = sandbox.Browser("Bob");

        ann.CreateRoom("Ann's room");
        // Ann entering her room and Bob's list showing it happen on different clients, so both
        // have to be waited for.
        sandbox.RunUntil(() => ann.Net().InRoom && bob.RowNames().Length == 1, 120, "the room being listed");

        var room = ann.Net().CurrentRoom!;
        Assert.Equal(("Ann's room", (byte)4, true), (room.Name, room.MaxPlayers, room.IsOpen));
        // These are keys that QuickMatchProperties sets for a quick match; a room made from the
        // box must carry none of them.
        Assert.DoesNotContain(room.CustomProperties.Keys, k => k is "TimeToStart" or "MaxPlayers" or "GameTime");
        Assert.True(ann.CurrentRoom().GameObject.ActiveSelf);
        Assert.Equal(new[] { "Ann's room" }, bob.RowNames());

        bob.ClickRoom("Ann's room");
        sandbox.RunUntil(() => ann.PlayerRows().Length == 2 && bob.PlayerRows().Length == 2, 120, "both lobbies showing both players");
        Assert.Equal(ann.PlayerRows(), bob.PlayerRows());
    }

    [Fact]
    public void The_browser_connects_as_the_settings_asset_says_and_names_its_region()
    {
        using var sandbox = RoomBrowserFixture.Start(4);
        var ann = sandbox.Browser("Ann");
        // The # signs are literal and one to four digits follow: Survivor####7 matches,
        // Survivor####12345 does not. The name given to Browser is not the nickname, which is why
        // other tests compare rows with Net().NickName.
        Assert.Matches(@"^Survivor####[0-9]{1,4}$", ann.Net().NickName);
        Assert.Equal(TestConnect.Region, ann.Net().Settings.FixedRegion);
        Assert.True(ann.Net().AutomaticallySyncScene);
    }

    [Theory]
    [InlineData("create")]
    [InlineData("join")]
    public void A_refused_room_or_join_says_so_on_screen_and_OK_goes_back_to_the_list(string what)
    {
        using var sandbox = RoomBrowserFixture.Start(5);
        sandbox.Host("Cid", "taken");
        var ann = sandbox.Browser("Ann");

        if (what == "create")
        {
            ann.CreateRoom("taken");
        }
        else
        {
            // No listed room can be refused as missing, so a row for the unknown room "nowhere" is
            // built by hand and its click handler called directly.
            var row = ann.In(() => ann.World.Instantiate(RoomBrowserScene.RoomListingTemplate).GetComponent<RoomListing>()!);
            row.SetRoomInfo(new RoomInfo("nowhere", false, true, true, 4, 1, none));
            ann.In(row.Onclick_CreateBtn);
        }
        sandbox.RunUntil(() => ann.Notice().Shown is not null, 120, "the notice");

        var expected = what == "create" ? RoomBrowserNotice.CreateFailedText : RoomBrowserNotice.JoinFailedText;
        // Only the start is compared, so the notice may add details after the fixed text.
        Assert.StartsWith(expected, ann.Notice().Shown, StringComparison.Ordinal);
        Assert.True(ann.Notice().OkButton!.ActiveSelf);
        Assert.False(ann.Net().InRoom);
        ann.In(ann.Notice().Dismiss);
        Assert.Null(ann.Notice().Shown);
        // The real room is still listed after the refusal, and the handmade row has not become
        // part of the list.
        Assert.Equal(new[] { "taken" }, ann.RowNames());
    }

    [Fact]
    public void A_lost_connection_says_so_on_screen_and_offers_Retry()
    {
        using var sandbox = RoomBrowserFixture.Start(6);
        sandbox.Host("Cid", "open");
        var ann = sandbox.Browser("Ann");
        sandbox.Server.Dispose();
        // The limit is ten times that of the waits above, because the client has to find out for
        // itself that the server is gone.
        sandbox.RunUntil(() => ann.Notice().Shown is not null, 1200, "the notice");
        Assert.Equal(RoomBrowserNotice.DisconnectedText, ann.Notice().Shown);
        Assert.True(ann.Notice().RetryButton!.ActiveSelf);
    }

    [Fact]
    public void Escape_answers_the_notice_then_leaves_the_room_then_goes_back_to_the_start_screen()
    {
        using var sandbox = RoomBrowserFixture.Start(8);
        sandbox.Host("Cid", "taken");
        var ann = sandbox.Browser("Ann");
        // The tap is seen only when frames run, so each press is followed by two of them before
        // anything is checked.
        void Escape()
        {
            ann.Input.Tap(Cagebreak.Platform.Input.Key.Escape);
            sandbox.RunFrames(2);
        }

        ann.CreateRoom("taken");
        sandbox.RunUntil(() => ann.Notice().Shown is not null, 120, "the notice");
        Escape();
        Assert.Null(ann.Notice().Shown);
        // The first press is used up by the notice; had it also reached the screen behind, the
        // scene would have changed here.
        Assert.Equal(SceneIndex.RoomBrowser, ann.Scene());

        ann.CreateRoom("ours");
        // Waits for the panel as well as the room, so that the next press meets the panel and not
        // the list.
        sandbox.RunUntil(() => ann.Net().InRoom && ann.CurrentRoom().GameObject.ActiveSelf, 120, "the room panel");
        Escape();
        sandbox.RunUntil(() => !ann.Net().InRoom, 120, "leaving the room");
        Assert.False(ann.CurrentRoom().GameObject.ActiveSelf);
        Assert.Equal(SceneIndex.RoomBrowser, ann.Scene());

        Escape();
        Assert.Equal(SceneIndex.Start, ann.Scene());
        // The last press must end at the start screen without also asking the game to quit.
        Assert.False(ann.World.QuitRequested);
    }

    [Fact]
    public void Back_leads_to_the_start_screen()
    {
        using var sandbox = RoomBrowserFixture.Start(7);
        var ann = sandbox.Browser("Ann");
        var back = ann.World.Find("Back")!.GetComponent<Cagebreak.Platform.UI.Button>()!;
        ann.In(() => back.Click());
        sandbox.RunFrames(2);
        Assert.Equal(SceneIndex.Start, ann.Scene());
    }

    [Fact]
    public void Play_with_no_open_room_creates_an_unnamed_room_for_four_whose_master_starts_scene_2()
    {
        using var sandbox = RoomBrowserFixture.Start(8);
        // Accepts any error logged on the way into the match scene, so the assertions below decide
        // the outcome.
        sandbox.AllowErrors(_ => true);
        var ann = sandbox.JoinGame("Ann");
        // JoinGame registers content but loads no scene, so the component that offers Play is
        // added by hand.
        var manager = ann.In(() => new GameObject(ann.World, "NetworkManager").AddComponent<NetworkManager>());
        sandbox.RunFrames(2);

        ann.In(manager.Play);
        sandbox.RunUntil(() => ann.Scene() == SceneIndex.RoomsMatch, 300, "scene 2");

        var room = ann.Net().CurrentRoom!;
        Assert.False(string.IsNullOrEmpty(room.Name));
        Assert.Equal((byte)4, room.MaxPlayers);
        Assert.True(ann.Net().IsMasterClient);
        // The log entry shows that Play first tried a random join and created the room only after
        // that failed.
        Assert.Contains(ann.World.Log.Entries, e => e.Message == "No room to join randomly. Creating");
    }

    [Fact]
    public void A_player_who_joins_through_Play_follows_the_masters_scene_instead_of_loading_scene_2()
    {
        using var sandbox = RoomBrowserFixture.Start(9);
        sandbox.AllowErrors(_ => true);
        var ann = sandbox.Host("Ann", "waiting");
        ann.Net().AutomaticallySyncScene = true;
        // The master is put in a scene other than RoomsMatch. If Bob loaded scene 2 for himself he
        // would end up there, so the final assertion can tell the two behaviours apart.
        ann.Net().LoadLevel(SceneIndex.Start);
        sandbox.RunFrames(3);
        var bob = sandbox.JoinGame("Bob");
        var manager = bob.In(() => new GameObject(bob.World, "NetworkManager").AddComponent<NetworkManager>());
        sandbox.RunFrames(2);

        bob.In(manager.Play);
        sandbox.RunUntil(() => bob.Net().InRoom, 300, "Bob joining");
        // Bob is already in the room; these extra frames give a wrong scene load time to show
        // itself.
        sandbox.RunFrames(30);

        Assert.Equal("waiting", bob.Net().CurrentRoom!.Name);
        Assert.False(bob.Net().IsMasterClient);
        Assert.Equal(SceneIndex.Start, bob.Scene());
    }

    [Fact]
    public void The_rooms_match_plays_by_the_scene_objects_seats_and_speeds()
    {
        using var sandbox = RoomBrowserFixture.Start(10);
        sandbox.AllowErrors(_ => true);
        var ann = sandbox.Host("Ann", "r");
        ann.Net().LoadLevel(SceneIndex.RoomsMatch);
        sandbox.RunFrames(3);

        var gm = ann.Gm();
        // Three survivors and one enemy make up the four seats.
        Assert.Equal((4f, 3f, 1f), (gm.maxPlayers, gm.SurvivormaxPlayers, gm.EnemymaxPlayers));
        Assert.Equal((RoomBrowserScene.RoomsEnemySpeed, RoomBrowserScene.RoomsEnemyAiSpeed, RoomBrowserScene.RoomsPlayerSpeed, RoomBrowserScene.RoomsPlayerAiSpeed),
            (gm.EnemySpeed, gm.EnemyAiSpeed, gm.PlayerSpeed, gm.PlayerAiSpeed));
    }
}
