/*
 * LobbyRules is tested as a plain state machine: nodes report their open rooms through Heartbeat,
 * and players' requests get a verdict from what those reports say. Time is a millisecond value
 * that the tests hold in _now and pass to the calls, so waiting means adding to it and no test
 * sleeps. Most tests begin with Started, which moves the clock past the warm-up, and build reports
 * with Report, which numbers them per node. Between reports the lobby keeps its own account of
 * promised seats and pending rooms, and much of what is checked is how the next report settles
 * that account.
 */
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Lobby;

namespace Cagebreak.Server.Tests.Lobby;

public sealed class LobbyRulesTests
{
    const RoomFlags OpenVisible = RoomFlags.Open | RoomFlags.Visible;
    /// <summary>
    /// The fixed tag makes the start of generated room names predictable, and the warm-up is as
    /// long as the step that Started takes.
    /// </summary>
    static readonly LobbyRulesOptions Options = new() { WarmUp = TimeSpan.FromSeconds(2), Tag = "t1" };
    readonly Dictionary<string, long> _sequence = [];
    long _now = 1_000_000;

    /// <summary>
    /// The clock moves on after the rules are built, so the first request a test makes already
    /// comes after the warm-up of two seconds.
    /// </summary>
    LobbyRules Started(LobbyRulesOptions? options = null)
    {
        var rules = new LobbyRules(options ?? Options, _now);
        _now += 2_000;
        return rules;
    }

    static ReportedRoom Room(string name, byte max, byte players, RoomFlags flags = OpenVisible, string key = "") => new(name, max, players, flags, key, []);

    /// <summary>
    /// Each call gives the node's next sequence number, starting at 1, because a report with a
    /// repeated number would be dropped as stale. Tests that need particular numbers build a
    /// NodeReport themselves.
    /// </summary>
    NodeReport Report(string node, int freeRooms, ReportedRoom[] rooms, string[]? used = null, long incarnation = 1)
    {
        var sequence = _sequence[node] = _sequence.GetValueOrDefault(node) + 1;
        return new NodeReport(node, node + ":5055", incarnation, sequence, freeRooms, rooms, used ?? []);
    }

    [Fact]
    public void A_promised_seat_counts_until_the_node_reports_it_used_or_it_expires()
    {
        var rules = Started();
        rules.Heartbeat(Report("b", 5, [Room("r", 4, 2)]), _now);

        // The room has 4 seats and 2 players, so two promises use it up and a third request finds
        // nothing, although the node still reports two free seats.
        var first = rules.QuickMatch(new QuickMatchRequest("a", 4, null), _now);
        var second = rules.QuickMatch(new QuickMatchRequest("a", 4, null), _now);
        Assert.Equal((LobbyVerdict.Redirect, "r", "b:5055"), (first.Verdict, first.Room, first.Address));
        Assert.Equal(LobbyVerdict.Redirect, second.Verdict);
        Assert.Equal(0, rules.FreeSeats("r"));
        Assert.Equal(LobbyVerdict.NotFound, rules.QuickMatch(new QuickMatchRequest("a", 4, null), _now).Verdict);

        // The node seats the first ticket's player: the seat is now a player, not a promise.
        rules.Heartbeat(Report("b", 5, [Room("r", 4, 3)], [first.TicketId]), _now);
        // Four seats less three reported players and one open promise leave none. Had the used
        // ticket still counted, its player would have been taken off twice.
        Assert.Equal((0, 1), (rules.FreeSeats("r"), rules.PromisedSeats));

        // The second never arrives: past its life and the report grace its seat is offered again.
        _now += (long)(Options.TicketLifetime + Options.ReportGrace).TotalMilliseconds;
        // The report repeats the used ticket and the three players, so the only change is the
        // lapsed promise: 4 - 3 = 1 seat.
        rules.Heartbeat(Report("b", 5, [Room("r", 4, 3)], [first.TicketId]), _now);
        Assert.Equal((1, 0), (rules.FreeSeats("r"), rules.PromisedSeats));
        Assert.Equal("r", rules.QuickMatch(new QuickMatchRequest("a", 4, null), _now).Room);
    }

    [Fact]
    public void A_room_the_lobby_placed_stays_pending_until_its_node_reports_it_and_is_offered_meanwhile()
    {
        var rules = Started();
        // Node a has no spare room, which leaves b as the only place for the new one.
        rules.Heartbeat(Report("a", 0, []), _now);
        rules.Heartbeat(Report("b", 3, []), _now);
        var settings = new byte[] { 4, 0, 4 };

        var placed = rules.Create(new CreateRequest("a", "", 4, OpenVisible, "", settings, FitsLocally: false), _now);
        Assert.Equal((LobbyVerdict.Redirect, "b", true), (placed.Verdict, placed.Node, placed.Create));
        // An empty name in the request lets the lobby choose one, built with its tag.
        Assert.StartsWith("room-t1-", placed.Room, StringComparison.Ordinal);
        Assert.True(rules.IsPending(placed.Room));

        // A quick match before the node has reported it is sent there too, with what it takes to create it.
        var joiner = rules.QuickMatch(new QuickMatchRequest("c", 4, null), _now);
        Assert.Equal((placed.Room, true), (joiner.Room, joiner.Create));
        // The settings come back to the joiner just as the creator gave them, so whichever of the
        // two arrives first can create the room.
        Assert.Equal(settings, joiner.Settings);

        // Both tickets are used and the room is listed with two players, which ends the pending
        // state; from here on joiners are sent without the order to create.
        rules.Heartbeat(Report("b", 2, [Room(placed.Room, 4, 2)], [placed.TicketId, joiner.TicketId]), _now);
        Assert.False(rules.IsPending(placed.Room));
        var later = rules.QuickMatch(new QuickMatchRequest("c", 4, null), _now);
        Assert.Equal((placed.Room, false), (later.Room, later.Create));
    }

    [Fact]
    public void A_used_ticket_confirms_a_room_that_was_full_at_once_and_an_unused_placement_lapses()
    {
        var rules = Started();
        rules.Heartbeat(Report("b", 3, []), _now);
        // With a capacity of one, the creator alone fills the room, so a report's list of open
        // rooms cannot confirm it.
        var solo = rules.Create(new CreateRequest("a", "", 1, OpenVisible, "", [], FitsLocally: false), _now);
        var lost = rules.Create(new CreateRequest("a", "", 1, OpenVisible, "", [], FitsLocally: false), _now);

        // The Solo room is full from its first seat, so the node never lists it as open; the used ticket says it exists.
        rules.Heartbeat(Report("b", 2, [], [solo.TicketId]), _now);
        Assert.False(rules.IsPending(solo.Room));
        // The same report says nothing of the second ticket, and that silence alone does not yet
        // cancel the placement.
        Assert.True(rules.IsPending(lost.Room));

        _now += (long)(Options.TicketLifetime + Options.ReportGrace).TotalMilliseconds;
        rules.Heartbeat(Report("b", 2, []), _now);
        // FreeSeats gives -1 for a room the lobby does not know, as against 0 for one that is
        // full.
        Assert.Equal(-1, rules.FreeSeats(lost.Room));
    }

    /// <summary>
    /// Reports are ordered by incarnation first and sequence second. After (1, 2) the lobby must
    /// refuse (0, 5) despite its higher sequence, as well as (1, 1) and a repeated (1, 2).
    /// </summary>
    [Theory]
    [InlineData("older incarnation", 0L, 5L)]
    [InlineData("same incarnation, older sequence", 1L, 1L)]
    [InlineData("same incarnation, same sequence", 1L, 2L)]
    public void A_stale_report_changes_nothing(string what, long incarnation, long sequence)
    {
        var rules = Started();
        Assert.True(rules.Heartbeat(new NodeReport("b", "b:1", 1, 1, 5, [Room("old", 4, 1)], []), _now), what);
        Assert.True(rules.Heartbeat(new NodeReport("b", "b:1", 1, 2, 5, [Room("new", 4, 1)], []), _now), what);

        // A retried report carrying a room that has since ended must not bring it back.
        Assert.False(rules.Heartbeat(new NodeReport("b", "b:1", incarnation, sequence, 5, [Room("old", 4, 1)], []), _now), what);
        // The second report replaced the node's whole list, so "old" is gone and "new" has 4 - 1 =
        // 3 free seats.
        Assert.Equal(-1, rules.FreeSeats("old"));
        Assert.Equal(3, rules.FreeSeats("new"));
    }

    [Fact]
    public void A_restarted_node_loses_the_rooms_of_its_earlier_run()
    {
        var rules = Started();
        rules.Heartbeat(new NodeReport("b", "b:1", 1, 40, 5, [Room("old", 4, 1)], []), _now);
        // Sequence 1 is accepted after 40 because the incarnation rose from 1 to 2, and the empty
        // list of the new run clears the earlier rooms.
        Assert.True(rules.Heartbeat(new NodeReport("b", "b:1", 2, 1, 5, [], []), _now));
        Assert.Equal(-1, rules.FreeSeats("old"));
    }

    [Fact]
    public void A_started_lobby_answers_retry_until_it_can_have_heard_every_node()
    {
        // The rules are built directly and not through Started, so the clock still stands at the
        // start of the warm-up.
        var rules = new LobbyRules(Options, _now);
        rules.Heartbeat(Report("b", 5, [Room("r", 4, 1)]), _now);
        Assert.Equal(LobbyVerdict.Retry, rules.QuickMatch(new QuickMatchRequest("a", 4, null), _now).Verdict);
        Assert.Equal(LobbyVerdict.Retry, rules.JoinNamed(new JoinNamedRequest("a", "r"), _now).Verdict);
        Assert.Equal(LobbyVerdict.Retry, rules.Create(new CreateRequest("a", "x", 4, OpenVisible, "", [], false), _now).Verdict);
        // Null says that the lobby cannot answer yet, which a caller must be able to tell from an
        // empty list of rooms.
        Assert.Null(rules.List("a", _now));

        _now += (long)Options.WarmUp.TotalMilliseconds;
        rules.Heartbeat(Report("b", 5, [Room("r", 4, 1)]), _now);
        Assert.Equal("r", rules.QuickMatch(new QuickMatchRequest("a", 4, null), _now).Room);
        Assert.Equal(["r"], rules.List("a", _now)!.Select(r => r.Name));
    }

    /// <summary>
    /// For capacity 4 the room with two players wins over the emptier one, while closed, hidden and
    /// own rooms are passed over though they hold three. A capacity of 0 accepts any size, and c2,
    /// one seat short of full, beats b4-full, which is two short. An unknown capacity or key finds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData((byte)4, null, "b4-full")]
    [InlineData((byte)2, null, "c2")]
    [InlineData((byte)0, null, "c2")]
    [InlineData((byte)4, "duo", "b4-duo")]
    [InlineData((byte)3, null, "")]
    [InlineData((byte)4, "none", "")]
    public void Quick_match_takes_the_fullest_room_of_the_asked_capacity_and_properties_on_another_node(byte capacity, string? key, string expected)
    {
        var rules = Started();
        rules.Heartbeat(Report("a", 5, [Room("a4-own", 4, 3)]), _now);
        rules.Heartbeat(Report("b", 5, [Room("b4-empty", 4, 1), Room("b4-full", 4, 2), Room("b4-duo", 4, 1, key: "duo"), Room("b4-closed", 4, 3, RoomFlags.Visible), Room("b4-hidden", 4, 3, RoomFlags.Open)]), _now);
        rules.Heartbeat(Report("c", 5, [Room("c2", 2, 1), Room("c2-seated", 2, 2)]), _now);

        var answer = rules.QuickMatch(new QuickMatchRequest("a", capacity, key), _now);
        Assert.Equal(expected, answer.Room);
        Assert.Equal(expected.Length > 0 ? LobbyVerdict.Redirect : LobbyVerdict.NotFound, answer.Verdict);
    }

    [Fact]
    public void A_node_not_heard_for_three_seconds_is_dropped_with_its_rooms()
    {
        var rules = Started();
        rules.Heartbeat(Report("b", 5, [Room("rb", 4, 1)]), _now);
        rules.Heartbeat(Report("c", 5, [Room("rc", 4, 2)]), _now);
        _now += 2_000;
        rules.Heartbeat(Report("b", 5, [Room("rb", 4, 1)]), _now);
        // Two seconds of silence are still tolerated, and rc is preferred because it has more
        // players than rb.
        Assert.Equal("rc", rules.QuickMatch(new QuickMatchRequest("a", 4, null), _now).Room);

        // Now c has been silent for exactly 3,000 ms and is dropped, while b, heard 1,000 ms ago,
        // stays.
        _now += 1_000;
        Assert.Equal("rb", rules.QuickMatch(new QuickMatchRequest("a", 4, null), _now).Room);
        Assert.Equal(1, rules.NodeCount);
        // The lobby is past its warm-up, so a room lost with its node is reported as not found and
        // not as something to retry.
        Assert.Equal(LobbyVerdict.NotFound, rules.JoinNamed(new JoinNamedRequest("a", "rc"), _now).Verdict);
        var placed = rules.Create(new CreateRequest("a", "", 4, OpenVisible, "", [], FitsLocally: false), _now);
        Assert.Equal("b", placed.Node);
    }

    [Fact]
    public void Names_are_unique_across_nodes_and_new_rooms_go_where_there_is_most_room()
    {
        var rules = Started();
        rules.Heartbeat(Report("a", 0, [Room("taken", 4, 1)]), _now);
        rules.Heartbeat(Report("b", 2, []), _now);
        rules.Heartbeat(Report("c", 2, []), _now);

        // The name belongs to a room on another node, so it is refused even though the asking node
        // has space.
        Assert.Equal(LobbyVerdict.NameTaken, rules.Create(new CreateRequest("b", "taken", 4, OpenVisible, "", [], true), _now).Verdict);
        // The asking node's own stale entry is no obstacle: it knows its rooms better than the lobby does.
        Assert.Equal(LobbyVerdict.Local, rules.Create(new CreateRequest("a", "taken", 4, OpenVisible, "", [], true), _now).Verdict);

        var reserved = rules.Create(new CreateRequest("b", "mine", 4, OpenVisible, "", [], FitsLocally: true), _now);
        Assert.Equal((LobbyVerdict.Local, "b"), (reserved.Verdict, reserved.Node));
        // The name is held from the moment b was told to create the room, before any report from b
        // lists it.
        Assert.Equal(LobbyVerdict.NameTaken, rules.Create(new CreateRequest("c", "mine", 4, OpenVisible, "", [], true), _now).Verdict);

        // c has two spare rooms, b one after its reservation; a placement counts against its node until reported.
        var placements = Enumerable.Range(0, 3).Select(_ => rules.Create(new CreateRequest("a", "", 4, OpenVisible, "", [], false), _now)).ToArray();
        // Starting from c 2 and b 1, the first placement leaves them level at one each, the second
        // goes to b and the third takes c's last.
        Assert.Equal(["c", "b", "c"], placements.Select(p => p.Node));
        // Nothing is left on b or c, and a reported no free rooms at all.
        Assert.Equal(LobbyVerdict.NoCapacity, rules.Create(new CreateRequest("a", "", 4, OpenVisible, "", [], false), _now).Verdict);
    }

    [Fact]
    public void Names_chosen_by_one_run_of_the_lobby_are_not_chosen_by_the_next()
    {
        // No tag is set, so the two runs must differ by themselves; a zero warm-up lets them place
        // rooms at once.
        var first = new LobbyRules(new LobbyRulesOptions { WarmUp = TimeSpan.Zero }, _now);
        var second = new LobbyRules(new LobbyRulesOptions { WarmUp = TimeSpan.Zero }, _now);
        first.Heartbeat(Report("b", 5, []), _now);
        second.Heartbeat(Report("b", 5, []), _now);
        // Both names are the first of their run, given the same clock and the same report, so
        // numbering alone would make them equal.
        var a = first.Create(new CreateRequest("a", "", 4, OpenVisible, "", [], false), _now).Room;
        var b = second.Create(new CreateRequest("a", "", 4, OpenVisible, "", [], false), _now).Room;
        Assert.NotEqual(a, b);
    }
}
