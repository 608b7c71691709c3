/*
 * Follows a player with a saved name from the start screen through connecting to a quick match,
 * using an in-process sandbox. The tests cover the numbered nickname, when a mode button creates a
 * room or joins an open one, and the properties a new room carries. A press before the connection
 * is up and a press afterwards behave differently, so the order of waiting and pressing is part of
 * each case. AssertProperties compares by position and depends on PropertyOrder.
 */
using System.Text.RegularExpressions;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Lobby;

public sealed class QuickMatchTests
{
    /// <summary>
    /// The expected arrays in the tests are read by position against this list, so index 5 is Mode
    /// and index 8 is GameTime. A change of order here means reordering those arrays as well.
    /// </summary>
    static readonly string[] PropertyOrder =
        ["enemySpeed", "enemyAiSpeed", "playerSpeed", "playerAiSpeed", "TimeToStart", "Mode", "SurvivorMaxPlayers", "EnemyMaxPlayers", "GameTime", "MaxPlayers"];

    /// <summary>Bob, alone in a Duos room he created from his start screen.</summary>
    static SandboxWorld BobInAnOpenDuosRoom(Sandbox sandbox)
    {
        var bob = sandbox.OpenStartScreen("Bob", savedName: "Bob");
        sandbox.RunUntilOnUserScreen(bob);
        bob.Tap("Duos");
        sandbox.RunUntilInMatch(bob);
        // Callers rely on the free second seat, so the helper checks the capacity before handing
        // Bob over.
        Assert.Equal(2, bob.Net().CurrentRoom!.MaxPlayers);
        return bob;
    }

    static void AssertProperties(NetworkRoom room, float[] expected)
    {
        Assert.Equal(PropertyOrder, room.CustomProperties.Keys);
        // The exact type is checked before the cast below: a boxed int or double would fail here
        // with a clear message, where Cast would throw.
        Assert.All(room.CustomProperties.Values, v => Assert.IsType<float>(v));
        Assert.Equal(expected, room.CustomProperties.Values.Cast<float>());
    }

    [Fact]
    public void With_a_saved_name_the_user_screen_shows_once_connected_under_a_numbered_nickname()
    {
        using var sandbox = Sandbox.Start(seed: 41);
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        sandbox.RunFrames(1);
        Assert.True(ann.Shows("Loading"));
        Assert.False(ann.Shows("UserScreen"));
        Assert.False(ann.Shows("RateInit"));

        sandbox.RunUntilOnUserScreen(ann);

        Assert.Equal("Ann", ann.Object("UserName").GetComponent<Label>()!.Text);
        Assert.True(ann.Shows("RateInit"));
        // The nickname is the name, four hashes and a number from 1 to 9999; DisplayName has to
        // turn it back into the bare name.
        var match = Regex.Match(ann.Net().NickName, "^Ann####([0-9]+)$");
        Assert.True(match.Success, ann.Net().NickName);
        Assert.InRange(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 9999);
        Assert.Equal("Ann", PlayerNames.DisplayName(ann.Net().NickName));
        // The user screen may show before the lobby is joined, so a few more frames run first.
        sandbox.RunFrames(5);
        Assert.True(ann.Net().InLobby);
    }

    [Fact]
    public void The_nickname_numbers_are_drawn_from_the_whole_range()
    {
        var numbers = new List<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            using var sandbox = Sandbox.Start(seed);
            var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
            sandbox.RunFrames(1);
            // The prefix is 7 characters long, so "Ann####1234" leaves "1234". One frame is enough
            // because the nickname is set before the connection is up.
            numbers.Add(int.Parse(ann.Net().NickName["Ann####".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.All(numbers, n => Assert.InRange(n, 1, 9999));
        // Forty draws from 9999 numbers may repeat now and then, so the test asks for more than 30
        // different ones rather than 40.
        Assert.True(numbers.Distinct().Count() > 30);
        Assert.Contains(numbers, n => n > 5000);
        Assert.Contains(numbers, n => n < 5000);
    }

    [Fact]
    public void Solo_pressed_before_the_connection_is_up_creates_a_Solo_room_beside_an_open_Duos_room()
    {
        using var sandbox = Sandbox.Start(seed: 42);
        var bob = BobInAnOpenDuosRoom(sandbox);
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        sandbox.RunFrames(1);
        Assert.False(ann.Net().IsConnected);
        // The buttons are hidden until the connection is up; the operation is what they call.
        ann.Manager().JoinSoloGame();

        sandbox.RunUntilInMatch(ann);

        var room = ann.Net().CurrentRoom!;
        Assert.NotEqual(bob.Net().CurrentRoom!.Name, room.Name);
        Assert.Equal(1, room.MaxPlayers);
        Assert.True(room.IsOpen && room.IsVisible);
        Assert.Empty(room.PropertiesListedInLobby);
        // With no settings supplied by the test, these are the values used by default: speeds of 6
        // and 5, and a game time of 600.
        AssertProperties(room, [6f, 5f, 6f, 5f, 1f, 1f, 0f, 1f, 600f, 2f]);
        Assert.Equal(["Solo"], ann.AnalyticsNames());
        Assert.Contains(ann.World.Log.Entries, e => e.Message == "No room to join randomly. Creating");
    }

    [Fact]
    public void Solo_pressed_while_connected_can_land_in_an_open_Duos_room()
    {
        using var sandbox = Sandbox.Start(seed: 43);
        var bob = BobInAnOpenDuosRoom(sandbox);
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        sandbox.RunUntilOnUserScreen(ann);

        // Unlike the press before connecting, this one comes when random matching can already
        // answer, and it takes Bob's free seat. Mode 2 below shows that Ann is now in a Duos
        // match.
        ann.Tap("Solo");
        Assert.True(ann.Shows("Loading"));
        sandbox.RunUntilInMatch(ann);

        Assert.Equal(bob.Net().CurrentRoom!.Name, ann.Net().CurrentRoom!.Name);
        Assert.Equal(2f, ann.Net().CurrentRoom!.CustomProperties["Mode"]);
        // The event goes with creating a room, so the joining player records nothing and Bob keeps
        // his single "Duos".
        Assert.Empty(ann.AnalyticsNames());
        Assert.Equal(["Duos"], bob.AnalyticsNames());
    }

    /// <summary>
    /// The MaxPlayers property is not the room's capacity: capacities 1, 2 and 4 go with 2, 3 and
    /// 7. Solo also keeps a TimeToStart of 1 although the settings say 20, and each mode takes its
    /// own game time.
    /// </summary>
    [Theory]
    [InlineData("Solo", "Solo", 1, new[] { 6.5f, 5.5f, 7f, 4.5f, 1f, 1f, 0f, 1f, 500f, 2f })]
    [InlineData("Duos", "Duos", 2, new[] { 6.5f, 5.5f, 7f, 4.5f, 20f, 2f, 2f, 1f, 400f, 3f })]
    [InlineData("Squad", "Squad", 4, new[] { 6.5f, 5.5f, 7f, 4.5f, 20f, 3f, 4f, 2f, 250f, 7f })]
    public void With_no_room_open_a_quick_match_creates_the_modes_room_from_the_fetched_tuning(string button, string analyticsEvent, int capacity, float[] properties)
    {
        using var sandbox = Sandbox.Start(seed: 44);
        sandbox.ServerOptions = new()
        {
            RemoteSettingsJson = """
                { "AppVersion": 1.0, "EnemySpeed": 6.5, "EnemyAiSpeed": 5.5, "PlayerSpeed": 7, "PlayerAiSpeed": 4.5,
                  "TimeToStart": 20, "DuosGameTime": 400, "SoloGameTime": 500, "SquadGameTime": 250 }
                """,
        };
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        sandbox.RunUntilOnUserScreen(ann);
        // The settings may arrive after the user screen shows. Tapping before 6.5 has replaced the
        // default 6 could create the room with the old tuning.
        sandbox.RunUntil(() => ann.Manager().enemySpeed == 6.5f, 600, "the settings");

        ann.Tap(button);
        sandbox.RunUntilInMatch(ann);

        var room = ann.Net().CurrentRoom!;
        Assert.Equal(capacity, room.MaxPlayers);
        AssertProperties(room, properties);
        Assert.Equal([analyticsEvent], ann.AnalyticsNames());
        Assert.True(ann.Net().IsMasterClient);
    }

    [Fact]
    public void Coming_back_from_a_match_still_connected_shows_the_user_screen_at_once()
    {
        using var sandbox = Sandbox.Start(seed: 45);
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        sandbox.RunUntilOnUserScreen(ann);
        ann.Tap("Solo");
        sandbox.RunUntilInMatch(ann);
        ann.Net().LeaveRoom();
        // Leaving takes a while to complete, and the start screen must load only when the client
        // is connected and out of the room, which is the state under test.
        sandbox.RunUntil(() => ann.Net().State == NetworkClientState.ConnectedAndReady, 600, "leaving");
        var nickname = ann.Net().NickName;

        ann.World.Scenes.LoadSceneNow(0);
        sandbox.RunFrames(1);

        Assert.True(ann.Shows("UserScreen"));
        Assert.False(ann.Shows("Loading"));
        Assert.Equal("Ann", ann.Object("UserName").GetComponent<Label>()!.Text);
        Assert.Equal(nickname, ann.Net().NickName);
        // A single entry for the whole session proves that the return did not start a second
        // connection.
        Assert.Single(ann.World.Log.Entries, e => e.Message == "Connecting....");

        // The room browser renames the player to the game's default; back on the start screen the own name returns.
        ann.Net().NickName = "Survivor####12";
        ann.World.Scenes.LoadSceneNow(0);
        sandbox.RunFrames(1);
        // Only the pattern is checked, as the number need not be the earlier one.
        Assert.Matches("^Ann####[0-9]+$", ann.Net().NickName);
    }

    [Fact]
    public void A_connection_already_under_way_under_another_name_ends_under_the_players_nickname()
    {
        using var sandbox = Sandbox.Start(seed: 46);
        // A host that started connecting before the start screen came up, under the world's own name.
        var ann = sandbox.OpenStartScreen("Host", savedName: "Ann", world => world.Network().ConnectUsingSettings());
        sandbox.RunUntilOnUserScreen(ann);
        Assert.Equal("Ann", ann.Object("UserName").GetComponent<Label>()!.Text);
        ann.Tap("Duos");
        sandbox.RunUntilInMatch(ann);

        var bob = sandbox.OpenStartScreen("Bob", savedName: "Bob");
        sandbox.RunUntilOnUserScreen(bob);
        bob.Tap("Duos");
        sandbox.RunUntilInMatch(bob);

        // Looked at from Bob's side, because Ann's own copy of the nickname could be right while
        // other players still see "Host".
        var annSeenByBob = Assert.Single(bob.Net().PlayerListOthers);
        Assert.Matches("^Ann####[0-9]+$", annSeenByBob.Nickname);
        Assert.Equal(ann.Net().NickName, annSeenByBob.Nickname);
    }
}
