/*
 * Follows a match from the lobby through the start event and the countdown into play. The master
 * alone decides when to start, either because the wait is over or because the room is full, and
 * the other clients react to the event it raises. Tests vary the room's properties, advance the
 * sandbox and compare what the clients show and spawn. They also cover AI characters filling free
 * seats, the waiting notice, and the keys and items the master lays out.
 */
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Game.WorldObjects;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Match;

public sealed class MatchLifecycleTests
{
    /// <summary>
    /// Overrides the seat limits of a quick match. They are floats, and fractions matter to the AI
    /// seat counts. MaxPlayers is separate from the room size passed to Match: a room can be closed
    /// to more humans and still be below MaxPlayers.
    /// </summary>
    static Dictionary<string, object?> Room(float timeToStart = 30, float max = 7, float survivors = 4, float enemies = 2, float gameTime = 300)
    {
        var p = GameSandbox.QuickMatchProperties(3, timeToStart: timeToStart, gameTime: gameTime);
        p["MaxPlayers"] = max;
        p["SurvivorMaxPlayers"] = survivors;
        p["EnemyMaxPlayers"] = enemies;
        return p;
    }

    /// <summary>
    /// Counts the live views in one client's own world. Skipping destroyed ones keeps lobby avatars
    /// that were already replaced out of the total.
    /// </summary>
    static int Spawned(SandboxWorld w, string template) => w.Net().Views.Count(v => v.TemplateName == template && !v.IsDestroyed);

    /// <summary>
    /// A negative wait behaves like zero. GameStarted is still false before the first frame and
    /// true after it, while the countdown begins only when the start event comes back.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_wait_of_zero_or_less_starts_in_the_masters_first_frame(float timeToStart)
    {
        using var sandbox = Sandbox.Start(seed: 21);
        var w = sandbox.Match(Room(timeToStart), 4, "Ann");
        var events = w[0].RecordEvents();
        var gm = w[0].Gm();
        Assert.False(gm.GameStarted);
        sandbox.RunFrames(1);
        Assert.True(gm.GameStarted);
        sandbox.RunUntil(() => gm.CountdownRunning, 30, "the start event");
        Assert.Equal(1, events.Count(MyGameManager.StartGameEventCode));
        // With one human the payload is the fixed single-player pair rather than a player's
        // number.
        Assert.Equal([MyGameManager.SinglePlayerFirst, MyGameManager.SinglePlayerSecond], (object?[])events.Events[0].CustomData!);
        // The room is closed and hidden for good at the start.
        sandbox.RunFrames(5);
        Assert.False(w[0].Net().CurrentRoom!.IsOpen);
        Assert.False(w[0].Net().CurrentRoom!.IsVisible);
    }

    /// <summary>
    /// The room's wait is 30 seconds, but the limit here is only 60 frames, so reaching the
    /// countdown proves that two players out of two started it. The remaining wait is set to zero
    /// instead of being left near 30.
    /// </summary>
    [Fact]
    public void A_room_that_fills_up_starts_at_once()
    {
        using var sandbox = Sandbox.Start(seed: 22);
        var w = sandbox.Match(Room(timeToStart: 30, max: 2, survivors: 2, enemies: 1), 2, "Ann", "Bob");
        sandbox.RunUntil(() => w.All(c => c.Gm().CountdownRunning), 60, "the start of a full room");
        Assert.True(w[0].Gm().startTimeRemaining == 0);
    }

    /// <summary>
    /// Both reasons to start hold in the first frame, one player of one and no wait left, and each
    /// raises the event. Clients must tolerate the repeat.
    /// </summary>
    [Fact]
    public void A_full_room_whose_wait_is_also_over_raises_the_start_event_twice_in_one_frame()
    {
        using var sandbox = Sandbox.Start(seed: 23);
        var w = sandbox.Match(Room(timeToStart: 0, max: 1, survivors: 1, enemies: 1), 1, "Ann");
        var events = w[0].RecordEvents();
        sandbox.RunFrames(1);
        sandbox.RunUntil(() => events.Count(MyGameManager.StartGameEventCode) == 2, 30, "two start events");
        Assert.Equal(events.Events[0].CustomData, events.Events[1].CustomData);
        sandbox.RunSeconds(4);
        Assert.True(w[0].Gm().isGameRunning);
        // The list holds one pair, not two, so the second event replaced the first one's entries
        // instead of adding to them.
        Assert.Equal([MyGameManager.SinglePlayerFirst, MyGameManager.SinglePlayerSecond], w[0].Gm()._enemyList);
    }

    [Fact]
    public void Others_wait_for_the_master_and_a_non_master_never_starts_the_match()
    {
        using var sandbox = Sandbox.Start(seed: 24);
        var w = sandbox.Match(Room(timeToStart: 3), 4, "Ann", "Bob");
        var bob = w[1].Gm();
        sandbox.RunSeconds(1);
        Assert.False(bob.GameStarted);
        // After a second Bob's remaining time is still the full wait: a client that is not the
        // master does not count it down and relies on the event.
        Assert.Equal(bob.TimeToStart, bob.startTimeRemaining);
        sandbox.RunUntil(() => bob.CountdownRunning, 60 * 4, "the start event at Bob");
        Assert.InRange(w[0].Gm().startTimeRemaining, 0, 0);
    }

    /// <summary>
    /// Humans take survivor seats first and AI fills what is left of each side, unless humans
    /// already reach the maximum, as in the third row. A fraction of a seat gives a whole
    /// character: 2.5 survivor seats less one human leave 1.5, hence two, and 1.5 enemy seats also
    /// give two. With the human that makes five, although the maximum is 4.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, 1f, 1, 1, 1)]
    [InlineData(3f, 2f, 1f, 2, 0, 1)]
    [InlineData(2f, 2f, 1f, 2, 0, 0)]
    [InlineData(2f, 0f, 1f, 1, 0, 1)]
    [InlineData(4f, 2.5f, 1.5f, 1, 2, 2)]
    [InlineData(7f, 4f, 2f, 2, 2, 2)]
    public void Free_seats_are_filled_with_AI_characters(float max, float survivors, float enemies, int humans, int aiSurvivors, int aiEnemies)
    {
        using var sandbox = Sandbox.Start(seed: 25);
        var names = new[] { "Ann", "Bob" }.Take(humans).ToArray();
        var w = sandbox.Match(Room(timeToStart: 1.5f, max: max, survivors: survivors, enemies: enemies), (byte)humans, names);
        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 8, "play");
        sandbox.RunFrames(10);
        foreach (var c in w)
        {
            // The counts are checked on each client, because AI characters are networked and must
            // exist once in each world, not once per client that runs the match.
            Assert.Equal(aiSurvivors, Spawned(c, AvatarTemplates.PlayerAI));
            Assert.Equal(aiEnemies, Spawned(c, AvatarTemplates.EnemyAI));
            Assert.Equal(humans, Spawned(c, AvatarTemplates.PlayerPrefab));
            // The AI characters belong to the room, and stand in their side's spawn areas.
            Assert.All(c.Net().Views.Where(v => v.TemplateName is AvatarTemplates.PlayerAI or AvatarTemplates.EnemyAI), v => Assert.True(v.IsRoomObject));
        }
        var gm = w[0].Gm();
        foreach (var v in w[0].Net().Views.Where(v => v.TemplateName == AvatarTemplates.EnemyAI))
            // Seen from above: once its agent walks, the AI stands on the floor, below the area's box.
            Assert.Contains(gm.EnemySpawnPoints, area => area.Bounds.Contains(v.Transform.Position with { Y = area.Bounds.Center.Y }));
    }

    /// <summary>
    /// The notice counts down from the room's shared start time and disappears once the countdown
    /// takes over the timer line.
    /// </summary>
    [Fact]
    public void Every_client_in_the_lobby_is_told_who_has_joined_and_how_long_the_wait_is_left_until_the_countdown()
    {
        using var sandbox = Sandbox.Start(seed: 25);
        var ann = sandbox.Match(Room(timeToStart: 20), 4, "Ann")[0];
        sandbox.RunFrames(3);
        static Cagebreak.Platform.UI.Label Notice(SandboxWorld w) => w.World.FindObjectsOfType<PreMatchNotice>(includeInactive: true).Single().Text!;
        // The total is 4 and not the MaxPlayers of 7. Three frames into the wait it still reads
        // 20, so the fraction of a second is not cut off.
        Assert.Equal("Waiting for players: 1 of 4 · starts in 20 s", Notice(ann).Text);
        Assert.True(Notice(ann).Enabled);

        sandbox.RunSeconds(5);
        Assert.Equal("Waiting for players: 1 of 4 · starts in 15 s", Notice(ann).Text);

        // A late joiner reckons the same wait from the room's start time, not from its own arrival.
        var bob = sandbox.JoinGame("Bob");
        sandbox.EnterMatch(bob, null);
        sandbox.RunFrames(3);
        Assert.Equal(Notice(ann).Text, Notice(bob).Text);
        // Joining takes some simulated time, so either 15 or 14 is accepted; the equality above is
        // the strict check.
        Assert.Matches("^Waiting for players: 2 of 4 · starts in 1[45] s$", Notice(bob).Text);

        sandbox.RunUntil(() => bob.Gm().CountdownRunning && ann.Gm().CountdownRunning, 60 * 20, "the countdown on both");
        sandbox.RunFrames(1);
        Assert.All(new[] { ann, bob }, w => Assert.False(Notice(w).Enabled));
        // Its work done, the notice stops looking every frame.
        Assert.All(new[] { ann, bob }, w => Assert.False(w.World.FindObjectsOfType<PreMatchNotice>(includeInactive: true).Single().Enabled));
        Assert.All(new[] { ann, bob }, w => Assert.StartsWith("00:0", w.Gm().startTimer!.Text, StringComparison.Ordinal));
    }

    /// <summary>
    /// The two meanings of full differ here: both human seats are taken, which changes the wording,
    /// but two of MaxPlayers 3 do not start the match.
    /// </summary>
    [Fact]
    public void A_full_room_still_waiting_for_its_start_time_asks_for_no_more_players()
    {
        using var sandbox = Sandbox.Start(seed: 26);
        // A Duos quick match: two human seats, three in all with the AI enemy, so it never starts by filling up.
        var w = sandbox.Match(Room(timeToStart: 20, max: 3, survivors: 2, enemies: 1), 2, "Ann", "Bob");
        sandbox.RunFrames(3);
        static Cagebreak.Platform.UI.Label Notice(SandboxWorld w) => w.World.FindObjectsOfType<PreMatchNotice>(includeInactive: true).Single().Text!;
        Assert.False(w[0].Gm().GameStarted);
        Assert.All(w, c => Assert.Matches("^Everybody is in: 2 of 2 · starts in (19|20) s$", Notice(c).Text));

        // Bob's departure frees a seat, so the wording must switch back while the wait runs on.
        w[1].Net().LeaveRoom();
        sandbox.RunFrames(10);
        Assert.Matches("^Waiting for players: 1 of 2 · starts in (19|20) s$", Notice(w[0]).Text);
    }

    [Fact]
    public void The_countdown_shows_three_two_one_and_the_timer_first_shows_the_full_game_time()
    {
        using var sandbox = Sandbox.Start(seed: 26);
        var w = sandbox.Match(Room(timeToStart: 0.5f, gameTime: 300), 4, "Ann", "Bob");
        var shown = w.Select(_ => new List<string>()).ToArray();
        // The condition is evaluated as the sandbox advances, so it also serves to sample the
        // timer text on both clients.
        sandbox.RunUntil(() =>
        {
            for (var i = 0; i < w.Length; i++)
            {
                var gm = w[i].Gm();
                var text = gm.startTimer!.Text;
                // Records a text only from the countdown on and only when it changes. Nothing is
                // added after "05:00", so a client that enters play first does not add "04:59"
                // while the other catches up.
                if ((gm.CountdownRunning || gm.isGameRunning) && (shown[i].Count == 0 || shown[i][^1] != text) && !(shown[i].Count > 0 && shown[i][^1] == "05:00"))
                    shown[i].Add(text);
            }
            return w.All(c => c.Gm().isGameRunning);
        }, 60 * 6, "play on both");
        foreach (var texts in shown)
        {
            Assert.Equal(["00:03", "00:02", "00:01"], texts.Take(3));
            Assert.Equal("05:00", texts[^1]);
            // Removing the first three texts and the last leaves what came between "00:01" and
            // "05:00"; only "00:00" may stand there.
            Assert.DoesNotContain(texts.Skip(3).SkipLast(1), s => s != "00:00");
        }
    }

    /// <summary>
    /// The lobby avatar is not reused: play gives the player a new one in a survivor area, and the
    /// old one is destroyed shortly after.
    /// </summary>
    [Fact]
    public void Play_starts_with_a_fade_a_survivor_avatar_in_a_spawn_area_and_the_start_sound()
    {
        using var sandbox = Sandbox.Start(seed: 27);
        var w = sandbox.Match(Room(timeToStart: 0.5f), 4, "Ann", "Bob");
        var ann = w[0].Gm();
        sandbox.RunFrames(2);
        var lobbyAvatar = ann.CurPlayer!;
        Assert.Equal(AvatarTemplates.PlayerPrefab, lobbyAvatar.Name);
        Assert.True(ann.LobbySpawnPoint!.Bounds.Contains(lobbyAvatar.Transform.Position));
        // -1 means that no side has been given out yet; survivors become 0 at the start of play.
        Assert.Equal(-1, ann.CurrentTeam);

        sandbox.RunUntil(() => ann.isGameRunning, 60 * 5, "play");
        Assert.Equal(1f, ann.FadeImage!.Color.A);
        Assert.True(ann._AudioSource!.IsPlaying);
        Assert.Equal(0, ann.CurrentTeam);
        Assert.NotSame(lobbyAvatar, ann.CurPlayer);
        // ClosestPoint returns the point itself only when it lies inside the area, so equality is
        // the test for being inside.
        Assert.Contains(ann.PlayerSpawnPoints, area => area.ClosestPoint(ann.CurPlayer!.Transform.Position) == ann.CurPlayer.Transform.Position);

        // The fade is still at least half opaque 1.2 seconds into play and fully gone by 2.2.
        sandbox.RunSeconds(1.2);
        Assert.True(lobbyAvatar.IsDestroyed);
        Assert.InRange(ann.FadeImage.Color.A, 0.5f, 1f);
        sandbox.RunSeconds(1);
        Assert.Equal(0f, ann.FadeImage.Color.A);
        // Every client sees exactly the two match avatars.
        Assert.All(w, c => Assert.Equal(2, Spawned(c, AvatarTemplates.PlayerPrefab)));
    }

    [Fact]
    public void The_master_places_three_keys_on_different_way_points_and_three_items_in_different_chests()
    {
        using var sandbox = Sandbox.Start(seed: 28);
        var w = sandbox.Match(Room(), 4, "Ann");
        var ann = w[0].Gm();
        // Copied before the first frame, in which the master places the keys.
        var wayPoints = ann.WayPoints.Select(p => p.Position).ToList();
        sandbox.RunFrames(1);
        var keys = w[0].Net().Views.Where(v => SurvivorKey.All.Any(k => k.Template == v.TemplateName)).ToList();
        Assert.Equal(3, keys.Count);
        Assert.All(keys, k => Assert.True(k.IsRoomObject));
        // IndexOf gives -1 for a key that is not exactly on a way point, which the filter drops,
        // and Distinct merges two keys on one point. Only three keys on three different points
        // reach 3.
        Assert.Equal(3, keys.Select(k => wayPoints.IndexOf(k.Transform.Position)).Where(i => i >= 0).Distinct().Count());
        // A used way point is taken off the list of free key places, so three fewer remain.
        Assert.Equal(ann.WayPoints.Length - 3, ann.KeySpawnPoints.Count);

        // Bob comes later and still finds the items, and the keys.
        var bob = sandbox.JoinGame("Bob");
        sandbox.EnterMatch(bob, null);
        sandbox.RunFrames(10);
        foreach (var c in new[] { w[0], bob })
        {
            var chests = c.World.FindObjectsOfType<ChestManager>();
            // The sorted types must be exactly 1, 2 and 3, which rules out a missing item, a
            // duplicate and a fourth filled chest.
            Assert.Equal([1, 2, 3], chests.Where(ch => ch.hasItem).Select(ch => ch.itemType).Order());
            Assert.Equal(3, c.Net().Views.Count(v => v.GetComponent<KeyType>() is not null));
        }
    }
}
