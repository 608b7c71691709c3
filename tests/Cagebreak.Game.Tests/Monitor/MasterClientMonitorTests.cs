/*
 * Tests how the master role passes between clients by measured ping, by silence, and on pause or
 * focus loss. The first tests stop the monitors with Quiet, write ping records with Fill and call
 * a single check directly. The later ones let reports flow in a MonitorRoom for long enough to
 * fill the records, then compare the master each client sees with the number of requests received.
 * Fill must come after Quiet, which clears the records.
 */
using Cagebreak.Game.App;
using Cagebreak.Game.Monitor;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Monitor;

public sealed class MasterClientMonitorTests
{
    // ---- the check, step by step, on hand-made records (no reports flowing) -------------------------

    [Theory]
    // master reports, master ping, own reports, own ping, counter after one check starting from 2, request sent
    [InlineData(6, 160, 6, 110, 0, false)]
    [InlineData(6, 161, 6, 110, 3, true)]
    [InlineData(5, 900, 6, 100, 2, false)]
    [InlineData(6, 900, 5, 100, 2, false)]
    [InlineData(6, 100, 6, 500, 2, false)]
    public void A_check_counts_only_a_master_slower_than_the_best_by_more_than_the_margin(
        int masterReports, int masterPing, int ownReports, int ownPing, int counter, bool requested)
    {
        using var room = new MonitorRoom(1, ("Ann", 0), ("Bob", 0));
        var (ann, bob) = (room[0], room[1]);
        Quiet(room);
        // Both records get this same time, so neither is stale and just the pings and report
        // counts decide.
        var now = Now(bob);
        var monitor = bob.Monitor();
        Fill(monitor, bob.Net().CurrentRoom!.GetPlayer(ann.Number())!, masterPing, masterReports, now);
        Fill(monitor, bob.Net().LocalPlayer, ownPing, ownReports, now);
        // Starting from 2 tells three outcomes apart after one check: 0 is a reset, 2 means the
        // check drew no conclusion, and 3 is one more slow check. A lead of 160 - 110 = 50 resets
        // the count, while 161 - 110 = 51 raises it to 3 and sends the request.
        monitor._consequtiveHighPingCount = 2;

        bob.In(monitor.CheckChangeMaster);

        Assert.Equal(counter, monitor._consequtiveHighPingCount);
        // A request time of -1 means that no request is waiting for an answer.
        Assert.Equal(requested, monitor._takeoverRequestTime != -1);
        // The request travels to Ann as a call, so frames must pass before her counter can show
        // it.
        room.Sandbox.RunFrames(5);
        Assert.Equal(requested ? 1 : 0, ann.Counter().Requests);
    }

    [Theory]
    // seconds since the master's last report, seconds since our own, counter after one check from 2
    [InlineData(9.5f, 0f, 0)]
    [InlineData(10.5f, 0f, 3)]
    [InlineData(0f, 10.5f, 2)]
    public void A_silent_master_counts_as_unreachable_and_a_silent_self_asks_for_nothing(float masterAge, float ownAge, int counter)
    {
        using var room = new MonitorRoom(2, ("Ann", 0), ("Bob", 0));
        var (ann, bob) = (room[0], room[1]);
        // Puts the clock past 12 seconds, so that subtracting an age of 10.5 still gives a time
        // after the start.
        room.Sandbox.RunSeconds(12);
        Quiet(room);
        var now = Now(bob);
        var monitor = bob.Monitor();
        // 150 against 100 is within the margin: only a stale master makes it a difference.
        Fill(monitor, bob.Net().CurrentRoom!.GetPlayer(ann.Number())!, 150, 6, now - masterAge);
        // With our own record 10.5 seconds old the count stays at 2: it is neither raised nor
        // reset. A master record of that age raises it to 3, and one of 9.5 seconds still counts
        // as fresh and resets it.
        Fill(monitor, bob.Net().LocalPlayer, 100, 6, now - ownAge);
        monitor._consequtiveHighPingCount = 2;

        bob.In(monitor.CheckChangeMaster);

        Assert.Equal(counter, monitor._consequtiveHighPingCount);
    }

    // ---- reports flowing ------------------------------------------------------------------------------

    [Theory]
    [InlineData(160, 110, false)]
    [InlineData(161, 110, true)]
    [InlineData(110, 400, false)]
    public void Reports_every_five_seconds_move_the_role_to_a_clearly_faster_client(int masterPing, int bobPing, bool moves)
    {
        using var room = new MonitorRoom(3, ("Ann", masterPing), ("Bob", bobPing));
        var (ann, bob) = (room[0], room[1]);
        var annNumber = ann.Number();

        // At one report every five seconds a six-report record takes about 30 seconds to fill,
        // which leaves time for the three slow checks in a row that a request needs.
        room.Sandbox.RunSeconds(70);

        // About fourteen reports were due in 70 seconds, so a count of six also shows that a
        // record stops growing.
        Assert.True(bob.Reports(ann) == 6 && bob.Reports(bob) == 6, "both records are full");
        Assert.Equal(moves ? bob.Number() : annNumber, bob.MasterNumber());
        // The role has moved only if the old master sees the same number as the new one.
        Assert.Equal(bob.MasterNumber(), ann.MasterNumber());
        // One request, granted: nobody asks again once the role has moved.
        Assert.Equal(moves ? 1 : 0, ann.Counter().Requests + bob.Counter().Requests);
        Assert.Equal(0, bob.Monitor()._consequtiveHighPingCount);
    }

    [Fact]
    public void A_master_that_stops_reporting_is_replaced_by_the_fastest_client()
    {
        // 150 against 100 is within the margin while Ann reports.
        using var room = new MonitorRoom(11, ("Ann", 150), ("Bob", 100));
        var (ann, bob) = (room[0], room[1]);
        room.Sandbox.RunSeconds(40);
        // Shows that the pings alone do not move the role, so the change below comes from the
        // silence.
        Assert.Equal(ann.Number(), bob.MasterNumber());

        // Ann's reports stop (her calls still arrive and are answered).
        ann.Monitor().Enabled = false;
        // Covers the time until Ann's last report is stale, a little over ten seconds at most by
        // the cases above, and the slow checks that must follow.
        room.Sandbox.RunSeconds(40);

        Assert.Equal(bob.Number(), bob.MasterNumber());
        Assert.Equal(1, ann.Counter().Requests);
    }

    [Fact]
    public void A_request_suspends_the_checks_and_an_unanswered_one_takes_the_role_after_three_seconds()
    {
        using var room = new MonitorRoom(4, ("Ann", 400), ("Bob", 100));
        var (ann, bob) = (room[0], room[1]);
        // Bob's checks come every 1.25 s of real time, so several would fall inside the wait for an answer.
        bob.World.Clock.TimeScale = 4;
        // Ann has granted somebody already and ignores every further request.
        ann.Monitor()._pendingMasterChange = true;
        var monitor = bob.Monitor();

        room.Sandbox.RunUntil(() => monitor._takeoverRequestTime != -1, 1600, "Bob's request");
        // Taken from the unscaled clock, because Bob's scaled time runs four times as fast and
        // would make the wait look longer.
        var asked = (float)bob.World.Clock.UnscaledTime;
        Assert.Equal(MasterClientMonitor.HIGH_PING_TURNOVER_REQUIREMENT, monitor._consequtiveHighPingCount);
        var maxCount = 0;
        room.Sandbox.RunUntil(() =>
        {
            // A check made during the wait would raise the count above the requirement, so the
            // highest value seen shows whether the checks were really suspended.
            maxCount = Math.Max(maxCount, monitor._consequtiveHighPingCount);
            return bob.MasterNumber() == bob.Number();
        }, 200, "Bob taking over");

        var waited = (float)bob.World.Clock.UnscaledTime - asked;
        // The half second on top allows for whole frames and for the switch to come back to Bob.
        Assert.InRange(waited, MasterClientMonitor.TAKEOVER_REQUEST_TIMEOUT, MasterClientMonitor.TAKEOVER_REQUEST_TIMEOUT + 0.5f);
        Assert.Equal(MasterClientMonitor.HIGH_PING_TURNOVER_REQUIREMENT, maxCount);
        Assert.Equal(1, ann.Counter().Requests);
        room.Sandbox.RunFrames(3);
        Assert.Equal((-1f, 0), (monitor._takeoverRequestTime, monitor._consequtiveHighPingCount));
        // The flag was set by hand above and nobody was granted anything; the change of master
        // alone clears it.
        Assert.False(ann.Monitor()._pendingMasterChange);
    }

    [Fact]
    public void Two_requests_at_once_move_the_role_once()
    {
        using var room = new MonitorRoom(5, ("Ann", 100), ("Bob", 100), ("Cid", 100));
        var (ann, bob, cid) = (room[0], room[1], room[2]);
        var switches = new SwitchCounter();
        // Registered before the requests, so the counter hears every switch they cause.
        ann.Net().AddCallbackTarget(switches);
        room.Sandbox.RunSeconds(2);

        // No frame runs between the two calls, so both requests are under way before either can be
        // answered.
        bob.In(bob.Monitor().RequestMasterClient);
        cid.In(cid.Monitor().RequestMasterClient);
        // Longer than the three-second timeout, so a loser that still held its request would have
        // taken the role by now and caused a second switch.
        room.Sandbox.RunSeconds(8);

        Assert.Single(switches.Switches);
        // Either requester may win; the test fixes only that there is one winner and that all
        // clients agree on it.
        Assert.Contains(switches.Switches[0], new[] { bob.Number(), cid.Number() });
        Assert.All(room.Clients, c => Assert.Equal(switches.Switches[0], c.MasterNumber()));
        Assert.All(room.Clients, c => Assert.Equal(-1f, c.Monitor()._takeoverRequestTime));
        // Both requests did reach Ann, so the single switch is her decision and not a lost call.
        Assert.Equal(2, ann.Counter().Requests);
    }

    [Theory]
    [InlineData("none known", false)]
    [InlineData("none known", true)]
    [InlineData("one known", false)]
    [InlineData("best known", true)]
    public void A_master_that_pauses_or_loses_focus_hands_the_role_to_the_best_known_or_the_last_entry(string known, bool viaFocus)
    {
        using var room = new MonitorRoom(6, ("Ann", 50), ("Bob", known == "best known" ? 200 : 300));
        var (ann, bob) = (room[0], room[1]);
        SandboxWorld cid;
        int expected;
        switch (known)
        {
            case "none known":
                cid = room.Enter("Cid", 80);
                // Six seconds are too short for anyone to collect six reports, so no client counts
                // as known and the last entry is used.
                room.Sandbox.RunSeconds(6);
                // Read from Ann's own list before the hand-over, since the order of its entries
                // decides who comes last.
                expected = ann.Monitor().PlayerPings.Last(p => !p.Player.IsLocal).Player.Number;
                break;
            case "one known":
                // Bob's record fills before Cid enters; the six seconds after that leave Cid's
                // record short.
                room.Sandbox.RunSeconds(30);
                cid = room.Enter("Cid", 80);
                room.Sandbox.RunSeconds(6);
                // Cid is faster and entered last, but Bob is the only one with a full record.
                Assert.Equal(cid.Number(), ann.Monitor().PlayerPings[^1].Player.Number);
                expected = bob.Number();
                break;
            default:
                cid = room.Enter("Cid", 80);
                // Long enough for both records to fill, so pings decide and Cid's 80 beats Bob's
                // 200.
                room.Sandbox.RunSeconds(35);
                expected = cid.Number();
                break;
        }
        // The role must still be Ann's here, or the final check could pass without any hand-over
        // on pause or focus loss.
        Assert.Equal(ann.Number(), ann.MasterNumber());

        if (viaFocus)
            ann.World.SetFocus(false);
        else
            ann.World.SetPaused(true);
        room.Sandbox.RunFrames(5);

        Assert.All(new[] { ann, bob, cid }, c => Assert.Equal(expected, c.MasterNumber()));
    }

    [Fact]
    public void Resuming_and_regaining_focus_hand_nothing_on()
    {
        using var room = new MonitorRoom(7, ("Ann", 50), ("Bob", 300));
        var (ann, bob) = (room[0], room[1]);
        room.Sandbox.RunSeconds(1);
        // Applies one change, lets the hand-over travel for five frames and reads the master as
        // Ann sees it. The steps build on each other: each starts with the master and the pause
        // and focus states the one before left behind.
        void Step(SandboxWorld who, Action<SandboxWorld> change, SandboxWorld master)
        {
            change(who);
            room.Sandbox.RunFrames(5);
            Assert.Equal(master.Number(), ann.MasterNumber());
        }

        // The role goes back and forth with every pause and focus loss, and stays put on every return.
        Step(ann, w => w.World.SetPaused(true), bob);
        // Ann is still paused at this point, so being paused does not keep a client from receiving
        // the role.
        Step(bob, w => w.World.SetPaused(true), ann);
        Step(ann, w => w.World.SetPaused(false), ann);
        Step(ann, w => w.World.SetFocus(false), bob);
        Step(bob, w => w.World.SetFocus(false), ann);
        Step(ann, w => w.World.SetFocus(true), ann);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_room_of_one_never_hands_off_or_requests(bool otherLeft)
    {
        // Covers both ways to be alone: nobody else ever joined, or a much faster client was there
        // and left.
        using var room = otherLeft ? new MonitorRoom(8, ("Ann", 400), ("Bob", 50)) : new MonitorRoom(8, ("Ann", 400));
        var ann = room[0];
        room.Sandbox.RunSeconds(12);
        if (otherLeft)
        {
            room[1].Net().LeaveRoom(false);
            room.Sandbox.RunFrames(10);
            // Bob's entry must go with him, or his ping of 50 against Ann's 400 would remain in
            // the comparison.
            Assert.Single(ann.Monitor().PlayerPings);
        }
        // Time enough for Ann's own record to fill and for several checks to run with nobody to
        // compare against.
        room.Sandbox.RunSeconds(50);

        // Both triggers for a hand-over fire while there is nobody to take the role.
        ann.World.SetPaused(true);
        ann.World.SetFocus(false);
        room.Sandbox.RunFrames(10);

        Assert.Equal(ann.Number(), ann.MasterNumber());
        Assert.Equal(0, ann.Counter().Requests);
        Assert.DoesNotContain(ann.World.Log.Entries, e => e.Message.Contains("Master Switched", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ping in another's name", false)]
    [InlineData("request in another's name", false)]
    [InlineData("grant from a client that is not master", false)]
    [InlineData("grant from the master", true)]
    public void Calls_in_someone_elses_name_are_dropped(string forgery, bool moves)
    {
        using var room = new MonitorRoom(9, ("Ann", 100), ("Bob", 100), ("Cid", 100));
        var (ann, bob, cid) = (room[0], room[1], room[2]);
        room.Sandbox.RunSeconds(2);
        // Taken before the forged call, so an accepted ping would show up as one report more. The
        // ten frames that follow last half a second, well below the five-second report interval.
        var bobReports = ann.Reports(bob);
        var bobPlayer = cid.Net().CurrentRoom!.GetPlayer(bob.Number())!;
        var cidView = cid.Monitor().View!;

        switch (forgery)
        {
            case "ping in another's name":
                // The number in the arguments is Bob's, but the sender is Cid; that mismatch is
                // what gets the call dropped.
                cid.In(() => cidView.Rpc(nameof(MasterClientMonitor.RPC_ReceivePing), RpcTarget.All, bob.Number(), 1, false));
                break;
            case "request in another's name":
                cid.In(() => cidView.Rpc(nameof(MasterClientMonitor.RPC_RequestMasterClient), RpcTarget.MasterClient, bobPlayer));
                break;
            case "grant from a client that is not master":
                cid.In(() => cidView.Rpc(nameof(MasterClientMonitor.RPC_MasterClientGranted), bobPlayer));
                break;
            default:
                var annView = ann.Monitor().View!;
                // The same grant as in the case above, except that the current master sends it, so
                // it is accepted and Bob takes the role.
                ann.In(() => annView.Rpc(nameof(MasterClientMonitor.RPC_MasterClientGranted), ann.Net().CurrentRoom!.GetPlayer(bob.Number())!));
                break;
        }
        room.Sandbox.RunFrames(10);

        Assert.Equal(bobReports, ann.Reports(bob));
        Assert.False(ann.Monitor()._pendingMasterChange);
        Assert.Equal(moves ? bob.Number() : ann.Number(), bob.MasterNumber());
        // The receiver writes the line, and who receives the call differs from case to case, so
        // all logs are searched.
        if (!moves)
            Assert.Contains(room.Clients, c => c.World.Log.Entries.Any(e => e.Message.Contains("was dropped", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(SceneIndex.Match)]
    [InlineData(SceneIndex.RoomsMatch)]
    public void Both_match_scenes_carry_the_monitor_on_a_networked_scene_object(int scene)
    {
        using var sandbox = Sandbox.Start(seed: 10);
        // Accepts every error-level line, so what the full scenes log cannot fail this test.
        sandbox.AllowErrors(_ => true);
        var ann = sandbox.JoinGame("Ann");
        ann.Net().CreateRoom("m", new RoomOptions { MaxPlayers = 4 });
        sandbox.RunUntil(() => ann.Net().InRoom, 300, "the room");
        ann.Net().LoadLevel(scene);
        sandbox.RunFrames(3);

        var monitor = ann.World.FindObjectOfType<MasterClientMonitor>();
        Assert.NotNull(monitor);
        // The pattern also fails on a null View, so the monitor must have a view that belongs to
        // the scene and is registered.
        Assert.True(monitor.View is { IsSceneObject: true, IsRegistered: true });
        sandbox.RunSeconds(1);
        // After one second alone in the room, the monitor holds one entry, the local player's.
        Assert.Single(monitor.PlayerPings);
    }

    // ---- helpers ------------------------------------------------------------------------------------

    /// <summary>Stops every client's own reports and checks, so a test fills the records by hand.</summary>
    static void Quiet(MonitorRoom room)
    {
        foreach (var c in room.Clients)
            c.Monitor().Enabled = false;
        // Reports already on their way still land.
        room.Sandbox.RunFrames(10);
        // Clearing comes after the frames above; a late report would otherwise leave an entry
        // beside the ones a test fills in.
        foreach (var c in room.Clients)
        {
            c.Monitor()._playerPings.Clear();
            c.Monitor()._nextCheckChangeMaster = 0;
        }
    }

    /// <summary>
    /// Unscaled time, the clock against which the tests stamp records and measure waits.
    /// </summary>
    static float Now(SandboxWorld w) => (float)w.World.Clock.UnscaledTime;

    /// <summary>
    /// Adds one record holding the given number of equal pings. The constructor takes the first and
    /// the loop the rest, so 6 reports mean one plus five AddPing calls. The time is passed on by
    /// AddPing alone, so a record of a single report would not carry updatedAt.
    /// </summary>
    static void Fill(MasterClientMonitor monitor, NetworkPlayer player, int ping, int reports, float updatedAt)
    {
        var entry = new PlayerPing(player, ping);
        for (var i = 1; i < reports; i++)
            entry.AddPing(ping, updatedAt);
        monitor._playerPings.Add(entry);
    }
}
