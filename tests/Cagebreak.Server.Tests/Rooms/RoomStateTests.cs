/*
 * Checks the state a room keeps for its players: their numbers, the master role, room and player
 * properties, and nicknames. Requests are queued by Send and take effect when the harness runs,
 * after which the tests read what the other members heard. Several tests then let a late player
 * join, because its JoinedRoom message shows what the server really stored, not just what it
 * announced. Properties and the master role change by compare-and-set, where a request may name
 * the value it expects to replace.
 */
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Rooms;

public sealed class RoomStateTests
{
    [Fact]
    public void The_first_player_is_master_and_the_lowest_number_takes_over_when_it_leaves()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r");
        var b = harness.JoinRoom("B", "r");
        var c = harness.JoinRoom("C", "r");
        Assert.Equal((1, 2, 3), (a.LocalPlayer, b.LocalPlayer, c.LocalPlayer));
        Assert.Equal(1, c.Last<JoinedRoom>().MasterClient);

        a.Send(new LeaveRoom(false));
        harness.Run();

        // The message names the new master first and the previous one second. Player 2 is the
        // lowest number left of 2 and 3.
        Assert.Equal(new MasterChanged(2, 1), c.Last<MasterChanged>());
        Assert.Equal(new MasterChanged(2, 1), b.Last<MasterChanged>());
        Assert.Equal(new PlayerLeft(1, false), c.Last<PlayerLeft>());
    }

    [Fact]
    public void Player_numbers_are_never_reused_within_a_room()
    {
        using var harness = new ServerHarness();
        harness.CreateRoom("A", "r");
        var b = harness.JoinRoom("B", "r");
        b.Send(new LeaveRoom(false));
        harness.Run();
        var c = harness.JoinRoom("C", "r");

        // B held 2 and left, yet C gets 3, so a number seen in an old message cannot come to mean
        // someone else. The player list in JoinedRoom includes the joiner itself.
        Assert.Equal(3, c.LocalPlayer);
        Assert.Equal([1, 3], c.Last<JoinedRoom>().Players.Select(p => p.Number));
    }

    [Fact]
    public void Set_master_naming_the_current_master_moves_the_role_and_a_stale_one_is_refused()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r");
        var b = harness.JoinRoom("B", "r");
        var c = harness.JoinRoom("C", "r");

        // The arguments are the new master and the one the sender believes is in charge. B is not
        // master, so the right expectation is enough to claim the role.
        b.Send(new SetMaster(2, 1));
        harness.Run();
        Assert.Equal(new MasterChanged(2, 1), a.Last<MasterChanged>());

        // C still believes A is master: its request must not undo B's.
        c.Send(new SetMaster(3, 1));
        harness.Run();
        Assert.Equal(ErrorCode.ExpectationFailed, c.Last<OperationFailed>().Code);
        // Hearing a single change shows that C's stale request was not announced before it was
        // refused.
        Assert.Single(a.All<MasterChanged>());
    }

    [Fact]
    public void Room_properties_set_with_the_expected_values_change_for_everybody_and_others_are_refused()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r", properties: new() { ["StartTime"] = 1.5f });
        var b = harness.JoinRoom("B", "r");

        // The first table holds the new values and the second the values that must be there now.
        // The stored 1.5f matches, so StartTime becomes 9f.
        a.Send(new SetRoomProperties(new() { ["StartTime"] = 9f }, new() { ["StartTime"] = 1.5f }));
        harness.Run();
        Assert.Equal(9f, b.Last<RoomPropertiesChanged>().Properties["StartTime"]);
        Assert.Equal(1, b.Last<RoomPropertiesChanged>().Sender);

        // Same number, other type: an int 9 is not the float 9.
        a.Send(new SetRoomProperties(new() { ["StartTime"] = 2f }, new() { ["StartTime"] = 9 }));
        harness.Run();
        Assert.Equal(ErrorCode.ExpectationFailed, a.Last<OperationFailed>().Code);

        // The wait is measured from the master's stamp: nobody else may move it, even naming the right value.
        b.Send(new SetRoomProperties(new() { ["StartTime"] = 2f }, new() { ["StartTime"] = 9f }));
        // Sent without an expectation and by a player who is not master, this one succeeds: the
        // master's sole right covers StartTime, not "seat".
        b.Send(new SetRoomProperties(new() { ["seat"] = 2 }, null));
        harness.Run();
        // B named the right value, 9f, so the code has to be NotMaster and not ExpectationFailed.
        // Single also proves that "seat" was not refused.
        Assert.Equal(ErrorCode.NotMaster, Assert.Single(b.All<OperationFailed>()).Code);
        Assert.Equal(2, a.Last<RoomPropertiesChanged>().Properties["seat"]);

        var late = harness.JoinRoom("C", "r");
        // Still 9f for a newcomer, so neither refused write reached the stored table.
        Assert.Equal(9f, late.Last<JoinedRoom>().Properties["StartTime"]);
    }

    [Fact]
    public void A_null_value_removes_a_property_and_a_null_expectation_means_absent()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r", properties: new() { ["k"] = 1 });
        // A null in place of the whole expectation table means no condition, while a null inside
        // it means that the key must be absent.
        a.Send(new SetRoomProperties(new() { ["k"] = null }, null));
        a.Send(new SetRoomProperties(new() { ["once"] = "first" }, new() { ["once"] = null }));
        // By now "once" holds "first", so the expectation of absence fails. This makes a
        // write-once property, and it is the only one of the three requests to be refused.
        a.Send(new SetRoomProperties(new() { ["once"] = "second" }, new() { ["once"] = null }));
        harness.Run();

        var late = harness.JoinRoom("B", "r").Last<JoinedRoom>();
        Assert.False(late.Properties.ContainsKey("k"));
        Assert.Equal("first", late.Properties["once"]);
        Assert.Single(a.All<OperationFailed>());
    }

    [Fact]
    public void Player_properties_are_set_by_the_player_or_the_master_with_compare_and_set()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r");
        var b = harness.JoinRoom("B", "r");
        var c = harness.JoinRoom("C", "r");

        // Traced in order: B sets its own score to 1; C is neither player 2 nor master and is
        // refused; A, the master, swaps 1 for 5; B expects 1, finds 5 and fails. The order
        // matters, since if B's second request came before A's, B would win with 7 and A would
        // fail.
        b.Send(new SetPlayerProperties(2, new() { ["score"] = 1 }, null));
        c.Send(new SetPlayerProperties(2, new() { ["score"] = 99 }, null));
        a.Send(new SetPlayerProperties(2, new() { ["score"] = 5 }, new() { ["score"] = 1 }));
        b.Send(new SetPlayerProperties(2, new() { ["score"] = 7 }, new() { ["score"] = 1 }));
        harness.Run();

        Assert.Equal(ErrorCode.NotAllowed, c.Last<OperationFailed>().Code);
        Assert.Equal(ErrorCode.ExpectationFailed, b.Last<OperationFailed>().Code);
        // Only the accepted writes are announced, so C hears 1 and 5 but never its own 99 or B's
        // 7.
        Assert.Equal([1, 5], c.All<PlayerPropertiesChanged>().Select(p => p.Properties["score"]));
        Assert.Equal(5, harness.JoinRoom("D", "r").Last<JoinedRoom>().Players.Single(p => p.Number == 2).Properties["score"]);
    }

    [Fact]
    public void Teams_are_a_byte_code_in_player_properties_that_everybody_hears_change()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r");
        var b = harness.JoinRoom("B", "r");

        // The team goes from absent to 1, from 1 to 2, and is then removed without a condition.
        // The casts matter, because a value's type is part of what is checked.
        b.Send(new SetPlayerProperties(2, new() { [WellKnownKeys.Team] = (byte)1 }, new() { [WellKnownKeys.Team] = null }));
        b.Send(new SetPlayerProperties(2, new() { [WellKnownKeys.Team] = (byte)2 }, new() { [WellKnownKeys.Team] = (byte)1 }));
        b.Send(new SetPlayerProperties(2, new() { [WellKnownKeys.Team] = null }, null));
        b.Send(new SetPlayerProperties(2, new() { [WellKnownKeys.Team] = 3 }, null));
        b.Send(new SetPlayerProperties(2, new() { ["@other"] = 1 }, null));
        harness.Run();

        // A removal is announced as the key with a null value, so listeners can tell which
        // property went away.
        Assert.Equal(new object?[] { (byte)1, (byte)2, null }, a.All<PlayerPropertiesChanged>().Select(p => p.Properties[WellKnownKeys.Team]));
        Assert.Equal(2, b.All<OperationFailed>().Count());
    }

    [Fact]
    public void Property_tables_over_their_limits_are_refused_whole()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r");
        // The first table breaks the limit on the number of entries with 65 small ones; the second
        // has only two entries but carries 9000 bytes of data.
        var many = Enumerable.Range(0, 65).ToDictionary(i => $"k{i}", i => (object?)i);
        a.Send(new SetRoomProperties(many, null));
        a.Send(new SetRoomProperties(new() { ["big"] = new byte[8000], ["big2"] = new byte[1000] }, null));
        harness.Run();

        Assert.Equal(2, a.All<OperationFailed>().Count(f => f.Code == ErrorCode.InvalidArgument));
        // The room began without properties, so an empty table proves that no entry of either
        // request was kept, not even those that would have fitted.
        Assert.Empty(harness.JoinRoom("B", "r").Last<JoinedRoom>().Properties);
    }

    [Fact]
    public void A_nickname_change_reaches_the_room()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r");
        var b = harness.JoinRoom("B", "r");
        b.Send(new SetNickname("Bee####12"));
        harness.Run();

        // The change is tied to the player's number, 2, which stays the same, and the text arrives
        // exactly as sent, "####12" included.
        Assert.Equal(new NicknameChanged(2, "Bee####12"), a.Last<NicknameChanged>());
    }
}
