/*
 * Runs one or more simulated clients in a single sandbox and checks how their match managers
 * handle the events that pass between them: feed lines, top notices, captures, releases, chat and
 * malformed payloads. A test acts through one client's manager, advances the sandbox so the event
 * can arrive, then inspects the managers of the clients it started. Most tests stay in the waiting
 * phase, where notices already work; those about captures or sides first bring the match into
 * play. Exact on-screen times matter, so assertions are placed just before and just after a text
 * is due to vanish.
 */
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Match;

public sealed class MatchEventsTests
{
    /// <summary>
    /// The wait of 600 seconds far outlasts the few seconds these tests simulate, so the match
    /// cannot start by itself and disturb the feed or the top line.
    /// </summary>
    static Dictionary<string, object?> Waiting() => GameSandbox.QuickMatchProperties(3, timeToStart: 600);

    /// <summary>
    /// The half-second wait brings play on quickly, and 300 seconds of game time keep the clock
    /// from ending the match during a test.
    /// </summary>
    static Dictionary<string, object?> Quick()
    {
        var p = GameSandbox.QuickMatchProperties(2, timeToStart: 0.5f, gameTime: 300);
        return p;
    }

    /// <summary>
    /// The room size equals the number of names, so no seat is left open for another client.
    /// Returning only once play runs on each client matters because a capture is judged against the
    /// match avatars.
    /// </summary>
    static SandboxWorld[] Playing(Sandbox sandbox, params string[] names)
    {
        var w = sandbox.Match(Quick(), (byte)names.Length, names);
        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 6, "play");
        sandbox.RunFrames(5);
        return w;
    }

    /// <summary>
    /// Sets the flag on the copies in each client's world, because each client judges the end of
    /// the match from its own copies. With two clients and two survivors that is four flags. No
    /// capture message is sent here, so the caller decides when the check happens.
    /// </summary>
    static void JailEverySurvivor(SandboxWorld[] w)
    {
        foreach (var c in w)
        {
            foreach (var flag in c.World.FindObjectsOfType<PlayerHealth>())
                flag.inJail = true;
        }
    }

    /// <summary>
    /// Reads the labels really on the panel, not messageList, so a test can tell the two apart.
    /// Destroyed rows may still be listed as children and have to be left out.
    /// </summary>
    static string[] FeedTexts(SandboxWorld c) =>
        [.. c.Gm().msgPanel!.Transform.Children.Where(t => !t.GameObject.IsDestroyed).Select(t => t.GameObject.GetComponentInChildren<Label>()!.Text)];

    [Fact]
    public void Four_bottom_messages_leave_the_last_three_for_three_seconds()
    {
        using var sandbox = Sandbox.Start(seed: 31);
        var w = sandbox.Match(Waiting(), 4, "Ann", "Bob");
        var firstLabels = new List<Label?>();
        for (var i = 1; i <= 4; i++)
            w[0].Gm().SendMsg($"line {i}", 0);
        sandbox.RunUntil(() => w.All(c => c.Gm().messageList.Count == 3 && c.Gm().messageList[^1].text == "line 4"), 30, "the feed");
        sandbox.RunFrames(1);
        foreach (var c in w)
        {
            Assert.Equal(["line 2", "line 3", "line 4"], c.Gm().messageList.Select(m => m.text));
            Assert.Equal(["line 2", "line 3", "line 4"], FeedTexts(c));
            Assert.Equal("Prisoners : 0", c.Gm().noOfPrisonersText!.Text);
            Assert.False(c.Gm().GameOver);
        }
        // 2.5 seconds and then 0.6 more bracket the three-second life: still full at 2.5, empty at
        // about 3.1.
        sandbox.RunSeconds(2.5);
        Assert.All(w, c => Assert.Equal(3, c.Gm().messageList.Count));
        sandbox.RunSeconds(0.6);
        Assert.All(w, c => Assert.Empty(c.Gm().messageList));
        // The list empties first; the panel's rows are checked one frame later.
        sandbox.RunFrames(1);
        Assert.All(w, c => Assert.Empty(FeedTexts(c)));
    }

    /// <summary>
    /// The capture message is what triggers the check for a lost match, so the flags must be set
    /// before it is sent. The displayed count comes from the flags and not from the number of
    /// messages: one message gives "Prisoners : 2".
    /// </summary>
    [Fact]
    public void A_capture_message_with_every_survivor_jailed_ends_the_match_for_the_enemy_on_every_client()
    {
        using var sandbox = Sandbox.Start(seed: 32);
        var w = Playing(sandbox, "Ann", "Bob");
        var logs = w.Select(c => c.RecordEvents()).ToArray();
        var trapped = new int[w.Length];
        for (var i = 0; i < w.Length; i++)
        {
            // A for loop shares one variable among its lambdas. Without this copy, a handler
            // called after the loop would index with w.Length and throw.
            var index = i;
            // Subscribing inside In ties the handler to that client. The later expectation of 1
            // per client depends on it: if one client's event reached both handlers, a single
            // capture would count 2.
            w[i].In(() => MyGameManager.Trapped += () => trapped[index]++);
        }
        JailEverySurvivor(w);
        w[1].Gm().AddPrisoner("Bob");
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), 60, "the game over");
        sandbox.RunFrames(5);
        foreach (var (c, i) in w.Select((c, i) => (c, i)))
        {
            Assert.Equal("Prisoners : 2", c.Gm().noOfPrisonersText!.Text);
            Assert.Equal(2, c.Gm().PrisonerNo);
            Assert.Equal("<color=#FF0000>Bob</color> has been captured", c.Gm().messageList.Single().text);
            Assert.Equal(1, trapped[i]);
            // Each client made the check, so each raised its own game over.
            Assert.Equal([1, 1], logs[i].Winners);
            // Both humans are survivors here, so a win for side 1 is a loss on both screens.
            Assert.False(c.Gm().Victory);
        }
    }

    /// <summary>
    /// With one of two survivors jailed, the same message updates the count to 1 but must not end
    /// the match. The second half checks that a release sent by one client raises the event once on
    /// both.
    /// </summary>
    [Fact]
    public void A_capture_message_while_someone_is_free_only_counts_the_prisoners()
    {
        using var sandbox = Sandbox.Start(seed: 33);
        var w = Playing(sandbox, "Ann", "Bob");
        // Ann's avatar exists as a separate object in each world; the view id is what identifies
        // the matching copy there.
        var annAvatar = w[0].Gm().CurPlayer!.GetComponent<NetworkView>()!;
        foreach (var c in w)
            c.Net().GetView(annAvatar.ViewId)!.GetComponent<PlayerHealth>()!.inJail = true;
        w[0].Gm().AddPrisoner("Ann");
        sandbox.RunSeconds(0.5);
        Assert.All(w, c => Assert.Equal("Prisoners : 1", c.Gm().noOfPrisonersText!.Text));
        Assert.All(w, c => Assert.False(c.Gm().GameOver));

        var released = new int[w.Length];
        for (var i = 0; i < w.Length; i++)
        {
            var index = i;
            w[i].In(() => MyGameManager.ReleasePrisoners += () => released[index]++);
        }
        // Bob sends the release although Ann is the prisoner, which shows that it need not come
        // from the client that was caught.
        w[1].Gm().Release();
        sandbox.RunSeconds(0.5);
        Assert.All(w, c => Assert.Equal("Prisoners : 0", c.Gm().noOfPrisonersText!.Text));
        Assert.All(w, c => Assert.Equal(0, c.Gm().PrisonerNo));
        Assert.Equal([1, 1], released);
    }

    /// <summary>
    /// No survivor is jailed, so a release that acted only on prisoners would leave the planted
    /// values standing.
    /// </summary>
    [Fact]
    public void A_release_with_nobody_in_jail_still_resets_the_counter()
    {
        using var sandbox = Sandbox.Start(seed: 34);
        var w = sandbox.Match(Waiting(), 4, "Ann");
        var gm = w[0].Gm();
        // Text and number are set to wrong values by hand; otherwise the zeros below would hold
        // even if the release did nothing.
        gm.noOfPrisonersText!.Text = "stale";
        gm.prisonerNo = 5;
        gm.Release();
        sandbox.RunFrames(5);
        Assert.Equal("Prisoners : 0", gm.noOfPrisonersText.Text);
        Assert.Equal(0, gm.PrisonerNo);
    }

    /// <summary>
    /// The player is called "Map", so the notice contains two recognised names. The blue key has to
    /// win and end the search, or the player's name would be taken for the item.
    /// </summary>
    [Fact]
    public void A_top_notice_naming_both_the_blue_key_and_the_map_sets_only_the_blue_key()
    {
        using var sandbox = Sandbox.Start(seed: 35);
        var w = sandbox.Match(Waiting(), 4, "Ann", "Bob");
        const string notice = "<color=#FF0000>Map</color> has picked up Blue key";
        w[1].Gm().SendMsg(notice, 1);
        sandbox.RunFrames(5);
        foreach (var c in w)
        {
            var gm = c.Gm();
            Assert.True(gm.hasBlueKey);
            Assert.False(gm.hasBlueitem || gm.hasRedKey || gm.hasGreenKey);
            Assert.Equal(new Color(0, 0, 1, 1), gm.blueKeyImg!.Color);
            Assert.Equal(MatchHud.NotHeld, gm.mapImage!.Color);
            Assert.Equal(notice, gm.topText!.Text);
        }
        // Five frames plus 2.1 seconds pass the two-second life of a top notice.
        sandbox.RunSeconds(2.1);
        Assert.All(w, c => Assert.Equal("", c.Gm().topText!.Text));
    }

    /// <summary>
    /// The match is case-sensitive: "a blue key" in lower case records nothing, yet the notice is
    /// still displayed. Note that the keys are spelled "key" while the vehicle item is spelled
    /// "Key".
    /// </summary>
    [Theory]
    [InlineData("Ann has picked up Red key", "red key")]
    [InlineData("Ann has picked up Green key", "green key")]
    [InlineData("Ann has picked up Fuel", "fuel")]
    [InlineData("Ann has picked up Vehicle Key", "vehicle key")]
    [InlineData("Ann has picked up a blue key", "nothing")]
    public void A_top_notice_records_the_one_thing_it_names(string notice, string what)
    {
        using var sandbox = Sandbox.Start(seed: 36);
        var gm = sandbox.Match(Waiting(), 4, "Ann")[0].Gm();
        gm.SendMsg(notice, 1);
        sandbox.RunFrames(5);
        // The flag names do not tell what they hold: hasBlueitem is the map, hasReditem the fuel
        // and hasGreenitem the vehicle key. A thing counts as held only if its flag is set and its
        // icon is fully opaque, so a flag without its icon would fail the test.
        string[] held = [.. new[] { ("red key", gm.hasRedKey, gm.redKeyImg), ("green key", gm.hasGreenKey, gm.greenKeyImg),
            ("blue key", gm.hasBlueKey, gm.blueKeyImg), ("map", gm.hasBlueitem, gm.mapImage), ("fuel", gm.hasReditem, gm.canImage),
            ("vehicle key", gm.hasGreenitem, gm.goldImage) }
            .Where(x => x.Item2 && x.Item3!.Color.A == 1).Select(x => x.Item1)];
        Assert.Equal(what == "nothing" ? [] : [what], held);
        Assert.Equal(notice, gm.topText!.Text);
    }

    /// <summary>
    /// Items and keys differ here: a second notice for a held item is suppressed, while a second
    /// notice for a held key replaces the text.
    /// </summary>
    [Fact]
    public void An_item_notice_for_an_item_already_held_is_not_shown_and_key_notices_always_are()
    {
        using var sandbox = Sandbox.Start(seed: 37);
        var gm = sandbox.Match(Waiting(), 4, "Ann")[0].Gm();
        gm.SendMsg("Ann has picked up Map", 1);
        // The first notice must have cleared, so that an empty line after Bob's notice proves that
        // his was not shown.
        sandbox.RunSeconds(2.5);
        Assert.Equal("", gm.topText!.Text);
        gm.SendMsg("Bob has picked up Map", 1);
        sandbox.RunFrames(5);
        Assert.Equal("", gm.topText.Text);
        gm.SendMsg("Ann has picked up Red key", 1);
        gm.SendMsg("Bob has picked up Red key", 1);
        sandbox.RunFrames(5);
        Assert.Equal("Bob has picked up Red key", gm.topText.Text);
        // The clear restarts with every change: 1.5 s after the last notice the line still shows.
        sandbox.RunSeconds(1);
        // The Red key text was due to clear about a second from now. Still seeing the Blue key
        // text after 1.5 seconds shows that the earlier clear was cancelled; 0.6 more, 2.1 in all,
        // takes it past its own.
        gm.SendMsg("Ann has picked up Blue key", 1);
        sandbox.RunSeconds(1.5);
        Assert.Equal("Ann has picked up Blue key", gm.topText.Text);
        sandbox.RunSeconds(0.6);
        Assert.Equal("", gm.topText.Text);
    }

    /// <summary>
    /// Holding map, fuel and vehicle key opens the escape on both clients, but only the survivor's
    /// top line says so. That line has no timed clear, unlike ordinary notices.
    /// </summary>
    [Fact]
    public void All_three_items_let_everyone_escape_but_only_survivors_are_told_and_the_notice_stays()
    {
        // A seed whose own match raises no top notice in these seconds (a key picked up), which would count as a check.
        using var sandbox = Sandbox.Start(seed: 40);
        var w = sandbox.Match(Waiting(), 4, "Ann", "Bob");
        // A start that names Bob as the enemy.
        w[0].Net().RaiseEvent(MyGameManager.StartGameEventCode, new object?[] { w[1].Net().LocalPlayer.Number, MyGameManager.NoEnemy });
        // The room's own wait is 600 seconds, so only the event raised above can bring play within
        // this limit.
        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 5, "play");
        Assert.Equal(0, w[0].Gm().CurrentTeam);
        Assert.Equal(1, w[1].Gm().CurrentTeam);
        Assert.Equal(AvatarTemplates.EnemyPrefab, w[1].Gm().CurPlayer!.Name);

        var escapes = new int[2];
        for (var i = 0; i < 2; i++)
        {
            var index = i;
            w[i].In(() => MyGameManager.CanEscape += () => escapes[index]++);
        }
        w[0].Gm().SendMsg("Ann has picked up Map", 1);
        w[0].Gm().SendMsg("Ann has picked up Fuel", 1);
        w[0].Gm().SendMsg("Ann has picked up Vehicle Key", 1);
        // The enemy's line is sampled after each frame, so even a one-frame flash of the
        // survivors' text would be caught.
        var enemyTexts = new HashSet<string>();
        for (var frame = 0; frame < 60 * 4; frame++)
        {
            sandbox.RunFrames(1);
            enemyTexts.Add(w[1].Gm().topText!.Text);
        }
        Assert.Equal(MyGameManager.AllItemsText, w[0].Gm().topText!.Text);
        Assert.DoesNotContain(MyGameManager.AllItemsText, enemyTexts);
        Assert.Contains("Ann has picked up Vehicle Key", enemyTexts);
        Assert.Equal("", w[1].Gm().topText!.Text);
        Assert.All(w, c => Assert.True(c.Gm().canEscape));
        // Three notices give one escape event per client, because the check first succeeds at the
        // third item.
        Assert.Equal([1, 1], escapes);

        // Every later top notice repeats the check.
        w[1].Gm().SendMsg("Bob has picked up Red key", 1);
        sandbox.RunFrames(5);
        Assert.Equal([2, 2], escapes);
        Assert.Equal(MyGameManager.AllItemsText, w[0].Gm().topText!.Text);
    }

    /// <summary>
    /// Door colours are 1 red, 2 blue and 3 green. A human who lacks the key is told which one; an
    /// AI gets the same answer without text. Any other number, such as 0 or 4, is refused silently
    /// even when a key is held.
    /// </summary>
    [Theory]
    [InlineData(1, false, "", false, "You need Red Key to open this Chest")]
    [InlineData(2, false, "", false, "You need Blue Key to open this Chest")]
    [InlineData(3, false, "", false, "You need Green Key to open this Chest")]
    [InlineData(1, false, "Red key", true, "")]
    [InlineData(2, false, "Blue key", true, "")]
    [InlineData(3, false, "Green key", true, "")]
    [InlineData(1, false, "Blue key", false, "You need Red Key to open this Chest")]
    [InlineData(2, true, "", false, "")]
    [InlineData(3, true, "Green key", true, "")]
    [InlineData(4, false, "", false, "")]
    [InlineData(0, false, "Red key", false, "")]
    public void IsKeyAvailable_answers_for_the_door_colour_and_tells_a_human_what_is_missing(int door, bool ai, string held, bool expected, string text)
    {
        using var sandbox = Sandbox.Start(seed: 39);
        var gm = sandbox.Match(Waiting(), 4, "Ann")[0].Gm();
        if (held.Length > 0)
        {
            gm.SendMsg("Ann has picked up " + held, 1);
            // Lets the pick-up notice clear, so that text read after the call can only come from
            // IsKeyAvailable.
            sandbox.RunSeconds(2.2);
        }
        Assert.Equal("", gm.topText!.Text);
        Assert.Equal(expected, gm.IsKeyAvailable(door, ai));
        Assert.Equal(text, gm.topText.Text);
        sandbox.RunSeconds(2.1);
        Assert.Equal("", gm.topText.Text);
    }

    /// <summary>
    /// The refusal writes its text within the call itself, so no frame is run before it is read.
    /// </summary>
    [Fact]
    public void CanEscapeNow_tells_what_is_missing_until_all_items_are_held()
    {
        using var sandbox = Sandbox.Start(seed: 40);
        var gm = sandbox.Match(Waiting(), 4, "Ann")[0].Gm();
        Assert.False(gm.CanEscapeNow());
        Assert.Equal(MyGameManager.NeedAllItemsText, gm.topText!.Text);
        foreach (var item in new[] { "Map", "Fuel", "Vehicle Key" })
            gm.SendMsg("Ann has picked up " + item, 1);
        sandbox.RunSeconds(2.5);
        // The notice that all items are collected does not clear by itself. Emptying it here lets
        // the last assertion show that a successful call writes nothing.
        gm.topText.Text = "";
        Assert.True(gm.CanEscapeNow());
        Assert.Equal("", gm.topText.Text);
    }

    /// <summary>
    /// The payloads break the expected shape in type, length or form: a number where text belongs,
    /// a bare string in place of an array, two entries or one too few, and null. Neither the sender
    /// nor the other client may change state.
    /// </summary>
    [Fact]
    public void Malformed_and_foreign_events_change_nothing()
    {
        using var sandbox = Sandbox.Start(seed: 41);
        // The rejected payloads are reported as errors, which this test expects; only errors with
        // this wording are let through.
        sandbox.AllowErrors(e => e.Message.Contains("does not carry the payload it should", StringComparison.Ordinal));
        var w = sandbox.Match(Waiting(), 4, "Ann", "Bob");
        var net = w[1].Net();
        net.RaiseEvent(MyGameManager.TopMessageEventCode, new object?[] { 5 });
        net.RaiseEvent(MyGameManager.TopMessageEventCode, "Bob has picked up Map");
        net.RaiseEvent(MyGameManager.BottomMessageEventCode, new object?[] { "a", "b" });
        net.RaiseEvent(MyGameManager.GameOverMessageEventCode, new object?[] { "1" });
        net.RaiseEvent(MyGameManager.GameOverMessageEventCode, new object?[] { 1f });
        net.RaiseEvent(MyGameManager.StartGameEventCode, new object?[] { 1 });
        net.RaiseEvent(MyGameManager.ReleaseMessageEventCode, null);
        // The text would record the map if it came as a top notice; under code 9 it must be
        // ignored.
        net.RaiseEvent(9, new object?[] { "Bob has picked up Map" });
        sandbox.RunFrames(10);
        foreach (var c in w)
        {
            var gm = c.Gm();
            Assert.False(gm.hasBlueitem || gm.GameOver || gm.CountdownRunning);
            Assert.Empty(gm.messageList);
            Assert.Equal("", gm.topText!.Text);
            Assert.Equal("Prisoners : 0", gm.noOfPrisonersText!.Text);
        }
    }

    /// <summary>
    /// Player names can carry a suffix after "####"; the feed shows only the part before it, so
    /// "Ann####12" appears as "Ann".
    /// </summary>
    [Fact]
    public void Chat_goes_to_the_feed_under_the_players_name()
    {
        using var sandbox = Sandbox.Start(seed: 42);
        var w = sandbox.Match(Waiting(), 4, "Ann####12", "Bob####7");
        w[0].Gm().Chat("hello");
        sandbox.RunFrames(5);
        Assert.All(w, c => Assert.Equal("<color=#34FF00>Ann</color>: hello", c.Gm().messageList.Single().text));
    }
}
