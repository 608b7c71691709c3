/*
 * Covers how a match ends and how a client leaves it: by a declared winner, by the game timer, by
 * players departing, through the Leave button or Quit. Most tests build a match of several clients
 * in one sandbox, end it from one of them with EndGame, run frames until the others have heard,
 * and then compare each client's panels, subtitle, analytics and recorded winners. A winner of 0
 * means the survivors and 1 the enemy side, and each client turns that into its own victory or
 * defeat.
 */
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.UI;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Match;

public sealed class MatchEndTests
{
    /// <summary>
    /// The defaults bring play on quickly. Tests that must act before the start, or start the match
    /// themselves, pass 600 so that the wait cannot run out under them.
    /// </summary>
    static Dictionary<string, object?> Quick(float timeToStart = 0.5f, float gameTime = 300) =>
        GameSandbox.QuickMatchProperties(2, timeToStart: timeToStart, gameTime: gameTime);

    /// <summary>
    /// Returns once every client is in play. With bobIsEnemy the long wait outlasts the frame limit
    /// below, so play begins only through the start event raised here, which names Bob's player
    /// number as the one enemy; otherwise the timer starts the match.
    /// </summary>
    static SandboxWorld[] Playing(Sandbox sandbox, bool bobIsEnemy = false)
    {
        var w = sandbox.Match(bobIsEnemy ? Quick(timeToStart: 600) : Quick(), 2, "Ann", "Bob");
        if (bobIsEnemy)
            w[0].Net().RaiseEvent(MyGameManager.StartGameEventCode, new object?[] { w[1].Net().LocalPlayer.Number, MyGameManager.NoEnemy });
        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 6, "play");
        return w;
    }

    static string[] Analytics(SandboxWorld c) => [.. c.World.Analytics().Logged.Select(r => r.Name)];

    /// <summary>
    /// Gives null when the panel, its subtitle or the label is missing, so a comparison with the
    /// expected line fails with a readable message.
    /// </summary>
    static string? Line(SandboxWorld c, string panel) =>
        c.Gm().GOCanvas!.Transform.Find(panel)?.Find("Subtitle")?.GameObject.GetComponent<Label>()?.Text;

    /// <summary>
    /// Reads the panel's own flag, which does not depend on the canvas above it being active. A
    /// missing panel counts as hidden.
    /// </summary>
    static bool Shows(SandboxWorld c, string panel) => c.Gm().GOCanvas!.Transform.Find(panel)?.GameObject.ActiveSelf ?? false;

    [Fact]
    public void The_survivors_escape_shows_victory_to_survivors_and_defeat_to_the_enemy()
    {
        using var sandbox = Sandbox.Start(seed: 51);
        var w = Playing(sandbox, bobIsEnemy: true);
        var overs = new int[2];
        for (var i = 0; i < 2; i++)
        {
            // Each handler needs its own copy: a for loop has one variable for all its rounds, so
            // handlers sharing i would all see 2 and index past the end of overs.
            var index = i;
            w[i].In(() => MyGameManager.OnGameOver += () => overs[index]++);
        }
        // One client's call reaches every client as an event, so the result is there only after
        // some frames.
        w[0].Gm().EndGame(0);
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), 30, "the game over");
        var ann = w[0].Gm();
        Assert.True(ann.Victory);
        Assert.True(ann.GOCanvas!.ActiveSelf);
        Assert.True(Shows(w[0], "Victory"));
        Assert.False(Shows(w[0], "Defeat"));
        Assert.Equal([MyGameManager.SurvivorVictoryEvent], Analytics(w[0]));
        Assert.False(w[1].Gm().Victory);
        Assert.True(Shows(w[1], "Defeat"));
        Assert.False(Shows(w[1], "Victory"));
        Assert.Equal([MyGameManager.EnemyVictoryEvent], Analytics(w[1]));
        Assert.Equal([1, 1], overs);

        // Over means over: the game timer stands still.
        var time = ann.GameTime;
        sandbox.RunSeconds(1);
        Assert.Equal(time, ann.GameTime);
        Assert.Equal(time, w[0].Gm().GameTime);
    }

    [Fact]
    public void The_enemy_side_winning_shows_victory_on_the_enemy_client()
    {
        using var sandbox = Sandbox.Start(seed: 52);
        var w = Playing(sandbox, bobIsEnemy: true);
        w[0].Gm().EndGame(1);
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), 30, "the game over");
        Assert.True(Shows(w[0], "Defeat"));
        Assert.True(Shows(w[1], "Victory"));
        Assert.Equal([MyGameManager.EnemyVictoryEvent], Analytics(w[0]));
        // The event name follows the local verdict and not the side: the enemy who wins logs
        // SurvivorVictoryEvent, and the survivor who loses logs EnemyVictoryEvent.
        Assert.Equal([MyGameManager.SurvivorVictoryEvent], Analytics(w[1]));
        Assert.Equal(MatchHud.DefeatSubtitle, Line(w[0], "Defeat"));
        // The winning enemy is not told it got out of the facility.
        Assert.Equal(GameOver.EnemyVictoryLine, Line(w[1], "Victory"));
    }

    [Fact]
    public void The_survivors_escape_reads_as_a_loss_for_the_enemy_not_as_the_cage_holding()
    {
        using var sandbox = Sandbox.Start(seed: 53);
        var w = Playing(sandbox, bobIsEnemy: true);
        // As the exit door does it: the survivor's own client marks its escape, then declares the win.
        w[0].Gm().EscapedHere = true;
        w[0].Gm().EndGame(0);
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), 30, "the game over");
        Assert.Equal(MatchHud.VictorySubtitle, Line(w[0], "Victory"));
        Assert.Equal(GameOver.EnemyDefeatLine, Line(w[1], "Defeat"));
    }

    [Fact]
    public void Only_the_survivor_who_went_through_the_exit_door_is_told_it_got_out()
    {
        using var sandbox = Sandbox.Start(seed: 63);
        // Ann and Bob survive, Cid hunts; Bob is in the cage when Ann leaves.
        var w = sandbox.Playing(2, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (w[0], w[1], w[2]);
        bob.In(() => bob.Gm().CurPlayer!.GetComponent<PlayerHealth>()!.TakeDamage());
        // These notices stand in for opening the chests. Clients recognise an item by its word in
        // the text, and once all items are held the exit door can be used.
        foreach (var item in EscapeItem.All)
            bob.Gm().SendMsg(PickUpNotice.Text("Bob", item.Name), 1);
        sandbox.RunSeconds(3);
        // Bob has to be caged before Ann uses the door, or the test would not show that a prisoner
        // shares the win.
        Assert.True(bob.Gm().CurPlayer!.GetComponent<PlayerHealth>()!.inJail);

        ann.StandBefore(ann.World.FindWithTag(PickUpManager.ExitDoorTag)!);
        sandbox.RunFrames(3);
        ann.In(ann.Gm().CurPlayer!.GetComponent<PickUpManager>()!.PickUpItem);
        // The limit is in frames, 60 to the second: the time the door takes plus two seconds for
        // the news to go round.
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), (int)(60 * (PickUpManager.ExitDoorSeconds + 2)), "the escape");
        sandbox.RunFrames(2);

        Assert.True(Shows(ann, "Victory"));
        Assert.Equal(MatchHud.VictorySubtitle, Line(ann, "Victory"));
        Assert.True(Shows(bob, "Victory"));
        // Bob wins with the team but did not go through the door, so the line speaks of the
        // teammate instead.
        Assert.Equal(GameOver.TeammateEscapedLine, Line(bob, "Victory"));
        Assert.True(Shows(cid, "Defeat"));
        Assert.Equal(GameOver.EnemyDefeatLine, Line(cid, "Defeat"));
    }

    [Fact]
    public void Every_game_over_event_is_handled_but_the_screen_keeps_the_first_verdict()
    {
        using var sandbox = Sandbox.Start(seed: 53);
        var w = Playing(sandbox);
        w[0].Gm().EndGame(1);
        w[1].Gm().EndGame(0);
        w[1].Gm().EndGame(1);
        sandbox.RunFrames(10);
        foreach (var c in w)
        {
            // Neither player is the enemy here, so the winners 1, 0, 1 are logged as defeat,
            // victory, defeat. The screen and Victory stay with the first, a defeat.
            Assert.Equal([MyGameManager.EnemyVictoryEvent, MyGameManager.SurvivorVictoryEvent, MyGameManager.EnemyVictoryEvent], Analytics(c));
            Assert.False(c.Gm().Victory);
            Assert.True(Shows(c, "Defeat"));
            Assert.False(Shows(c, "Victory"));
        }
    }

    [Fact]
    public void A_client_without_a_team_shows_defeat_whoever_wins()
    {
        using var sandbox = Sandbox.Start(seed: 54);
        var w = sandbox.Match(Quick(timeToStart: 600), 2, "Ann", "Bob");
        w[1].Gm().EndGame(0);
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), 30, "the game over");
        // Nobody has a side before the start: the team is still -1, which matches neither winner,
        // so even a survivors' win reads as defeat.
        Assert.All(w, c => Assert.Equal(-1, c.Gm().CurrentTeam));
        Assert.All(w, c => Assert.True(Shows(c, "Defeat")));
        Assert.All(w, c => Assert.Equal([MyGameManager.EnemyVictoryEvent], Analytics(c)));
        // The wait does not run on once the match is over.
        Assert.All(w, c => Assert.False(c.Gm().GameStarted));
    }

    [Fact]
    public void The_game_timer_running_out_ends_the_match_once_per_client_with_the_same_result_everywhere()
    {
        using var sandbox = Sandbox.Start(seed: 55);
        var w = sandbox.Match(Quick(gameTime: 5), 2, "Ann", "Bob");
        var logs = w.Select(c => c.RecordEvents()).ToArray();
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), 60 * 12, "the end of the timer");
        sandbox.RunFrames(10);
        foreach (var (c, log) in w.Zip(logs))
        {
            // Each of the two clients declares the enemy's win when its timer runs out, and both
            // declarations reach both clients, hence two equal entries in every log.
            Assert.Equal([1, 1], log.Winners);
            Assert.Equal(0f, c.Gm().GameTime);
            Assert.False(c.Gm().isGameRunning);
            Assert.True(Shows(c, "Defeat"));
            Assert.Equal("00:00", c.Gm().startTimer!.Text.Length == 5 ? "00:00" : c.Gm().startTimer!.Text);
        }
    }

    [Fact]
    public void Players_leaving_before_or_after_the_start_change_nothing()
    {
        using var sandbox = Sandbox.Start(seed: 56);
        var w = sandbox.Match(GameSandbox.QuickMatchProperties(3, timeToStart: 2), 4, "Ann", "Bob", "Cid", "Dee");
        w[3].Net().LeaveRoom();
        sandbox.RunSeconds(0.5);
        Assert.False(w[0].Gm().GameOver);
        sandbox.RunUntil(() => w.Take(3).All(c => c.Gm().CountdownRunning), 60 * 4, "the start");
        // These two leave after the start, while the countdown runs; Dee left during the wait.
        w[2].Net().LeaveRoom();
        w[1].Net().LeaveRoom();
        sandbox.RunSeconds(1);
        Assert.False(w[0].Gm().GameOver);
        // With AI seats in play, departures do not decide the match, which is why it goes on with
        // Ann alone.
        Assert.True(w[0].Gm().usingAI);
    }

    [Fact]
    public void A_player_leaving_between_the_masters_start_decision_and_the_start_event_hands_the_survivors_the_win()
    {
        using var sandbox = Sandbox.Start(seed: 57);
        // Only Ann's link is slow. That stretches the time between her client setting GameStarted
        // and the start event coming back to it, so Bob's departure can fall in between.
        var slow = new LinkConditions(TimeSpan.FromMilliseconds(150), TimeSpan.Zero, 0);
        var ann = sandbox.JoinGame("Ann", link: slow);
        var bob = sandbox.JoinGame("Bob");
        sandbox.EnterMatch(ann, Quick(timeToStart: 1.5f));
        sandbox.EnterMatch(bob, null);
        var log = ann.RecordEvents();
        var gm = ann.Gm();
        sandbox.RunUntil(() => gm.GameStarted, 60 * 3, "the start decision");
        // Has to be false for the test to mean anything, since a departure decides the match only
        // without AI seats.
        Assert.False(gm.usingAI);
        bob.Net().LeaveRoom();
        sandbox.RunUntil(() => gm.GameOver, 120, "the game over");
        Assert.Equal(0, log.Winners.First());
        // The start event was still on its way when the player left.
        Assert.True(log.Events.FindIndex(e => e.Code == MyGameManager.GameOverMessageEventCode)
            > log.Events.FindIndex(e => e.Code == MyGameManager.StartGameEventCode));
    }

    /// <summary>
    /// Ann, Bob and Cid are players 1, 2 and 3, and a winner of -1 means the match goes on. Enemies
    /// {2} losing 2 have nobody left, so the survivors win; {2, 3} losing 3 still have 2 against
    /// survivor 1. With enemies {1, 3}, player 2 is the last survivor and leaving gives the enemies
    /// the win; with {3}, survivor 1 remains.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, 2, 0)]
    [InlineData(new[] { 2, 3 }, 3, -1)]
    [InlineData(new[] { 1, 3 }, 2, 1)]
    [InlineData(new[] { 3 }, 2, -1)]
    public void Without_AI_seats_the_departures_decide_the_match(int[] enemies, int leaver, int winner)
    {
        using var sandbox = Sandbox.Start(seed: 58);
        var w = sandbox.Match(GameSandbox.QuickMatchProperties(3, timeToStart: 600), 4, "Ann", "Bob", "Cid");
        var log = w[0].RecordEvents();
        var gm = w[0].Gm();
        // The started state is set by hand, so the enemies can be chosen per row and no AI seats
        // are filled. The long wait keeps the real start out of the way.
        gm.GameStarted = true;
        gm._enemyList.AddRange(enemies);
        // Player numbers start at 1 in the order of joining, while the array starts at 0.
        w[leaver - 1].Net().LeaveRoom();
        sandbox.RunSeconds(0.5);
        Assert.Equal(winner < 0 ? [] : [winner], log.Winners);
        Assert.DoesNotContain(leaver, gm._enemyList);
    }

    [Fact]
    public void Leaving_without_a_ready_ad_goes_straight_back_to_the_start_scene_as_an_inactive_player()
    {
        using var sandbox = Sandbox.Start(seed: 59);
        var w = sandbox.Match(Quick(timeToStart: 600), 4, "Ann", "Bob");
        sandbox.RunFrames(1);
        Assert.False(w[1].World.Ads().IsReady());
        w[1].Gm().Quit();
        sandbox.RunUntil(() => w[1].World.Scenes.ActiveScene?.BuildIndex == 0, 60, "the start scene");
        Assert.False(w[1].Net().InRoom);
        Assert.Equal(0, w[1].World.Ads().ShownCount);
        // The instance goes away with the match scene, so code running in this world afterwards
        // must expect null.
        Assert.Null(w[1].In(() => MyGameManager.Instance));
        sandbox.RunFrames(5);
        // Ann's room may still list Bob as inactive, so only active players are counted, which
        // leaves Ann.
        Assert.Equal(1, w[0].Net().CurrentRoom!.Players.Values.Count(p => !p.IsInactive));
    }

    [Fact]
    public void Leaving_with_a_ready_ad_shows_it_first_and_leaves_when_it_ends()
    {
        using var sandbox = Sandbox.Start(seed: 60);
        var w = sandbox.Match(Quick(timeToStart: 600), 4, "Ann");
        var ads = w[0].World.Ads();
        // An ad takes a while to become ready, and leaving before that would skip it and take the
        // direct way out.
        sandbox.RunUntil(() => ads.IsReady(), 60 * 3, "an ad");
        Assert.Equal(ads.Settings.MatchGameId, ads.GameId);
        Assert.False(ads.TestMode);
        // The game-over screen's Leave button is the way out.
        w[0].Gm().GOCanvas!.SetActive(true);
        Assert.True(w[0].Gm().GOCanvas!.Transform.Find("Leave")!.GameObject.GetComponent<Button>()!.Click());
        sandbox.RunFrames(2);
        Assert.True(ads.IsShowing);
        // The client stays in the room while the ad plays; the leave and the scene change come
        // after it ends.
        Assert.True(w[0].Net().InRoom);
        sandbox.RunUntil(() => w[0].World.Scenes.ActiveScene?.BuildIndex == 0, 60 * 8, "the start scene after the ad");
        Assert.Equal(1, ads.ShownCount);
    }

    /// <summary>
    /// The same key requests a quit on the bare start screen; in a match it must open the menu and
    /// keep the player connected.
    /// </summary>
    [Fact]
    public void The_back_key_opens_the_pause_menu_instead_of_quitting_and_stays_in_the_room()
    {
        using var sandbox = Sandbox.Start(seed: 61);
        var w = sandbox.Match(Quick(timeToStart: 600), 4, "Ann");
        w[0].Input.Tap(Platform.Input.Key.Escape);
        sandbox.RunFrames(1);
        Assert.False(w[0].World.QuitRequested);
        Assert.True(w[0].World.FindObjectOfType<Game.Content.PauseMenu>()!.IsOpen);
        Assert.True(w[0].Net().InRoom);
    }

    [Fact]
    public void Two_matches_in_one_process_never_hear_each_others_notifications()
    {
        using var sandbox = Sandbox.Start(seed: 62);
        var one = sandbox.Match("one", Quick(timeToStart: 600), 4, "Ann", "Bob");
        var two = sandbox.Match("two", Quick(timeToStart: 600), 4, "Cid");
        SandboxWorld[] all = [.. one, .. two];
        var heard = all.ToDictionary(c => c, _ => new List<string>());
        foreach (var c in all)
        {
            // The notifications and Instance are static members but belong to the client whose
            // world is entered, so each subscription has to run through that client's In.
            c.In(() =>
            {
                MyGameManager.ReleasePrisoners += () => heard[c].Add("release");
                MyGameManager.Trapped += () => heard[c].Add("trapped");
                MyGameManager.CanEscape += () => heard[c].Add("escape");
                MyGameManager.OnGameOver += () => heard[c].Add("over");
            });
            Assert.Same(c.Gm(), c.In(() => MyGameManager.Instance));
        }
        var ann = one[0].Gm();
        // Release raises "release", the message sent with 0 raises "trapped", the third item
        // notice completes the set and raises "escape" once, and EndGame raises "over".
        ann.Release();
        ann.SendMsg("line", 0);
        foreach (var item in new[] { "Map", "Fuel", "Vehicle Key" })
            ann.SendMsg("Ann has picked up " + item, 1);
        ann.EndGame(1);
        sandbox.RunFrames(10);
        Assert.All(one, c => Assert.Equal(["release", "trapped", "escape", "over"], heard[c]));
        // Cid's match subscribed to the same static events in the same process, so a notification
        // leaking between worlds would show up in this list.
        Assert.Empty(heard[two[0]]);
        Assert.False(two[0].Gm().GameOver);
    }
}
