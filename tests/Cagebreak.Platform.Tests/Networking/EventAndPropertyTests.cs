/*
 * Checks what clients in a room share besides objects: raised events, room properties, player
 * properties and teams. Each test builds a room with NetFixture, acts on one client, runs a few
 * frames so the messages travel, and then compares what the clients' recorders or room state hold.
 * The first name given creates the room and is its master, and player numbers follow the order of
 * names, so Ann is 1 and Bob is 2.
 */
using Cagebreak.Platform.Networking;
using Cagebreak.Protocol.Messages;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Networking;

public sealed class EventAndPropertyTests
{
    /// <summary>
    /// Counts are listed for Ann, Bob and Cid. Bob sends, so Others leaves out the middle one, and
    /// MasterClient reaches only Ann.
    /// </summary>
    [Theory]
    [InlineData(ReceiverGroup.All, new[] { 1, 1, 1 })]
    [InlineData(ReceiverGroup.Others, new[] { 1, 0, 1 })]
    [InlineData(ReceiverGroup.MasterClient, new[] { 1, 0, 0 })]
    public void Events_reach_their_receivers_with_the_payload_types_intact(ReceiverGroup receivers, int[] counts)
    {
        using var sandbox = Sandbox.Start(seed: 31);
        var w = sandbox.Room("Ann", "Bob", "Cid");

        w[1].Net().RaiseEvent(0, new object?[] { 98348, 2f, "go", null }, receivers);
        sandbox.RunFrames(5);

        Assert.Equal(counts, w.Select(c => c.Recorder().Events.Count));
        foreach (var e in w.SelectMany(c => c.Recorder().Events))
        {
            Assert.Equal((byte)0, e.Code);
            Assert.Equal(2, e.Sender);
            Assert.Equal(new object?[] { 98348, 2f, "go", null }, (object?[])e.CustomData!);
            // The value 2f is whole, so a payload that lost its type on the way could come back as
            // an int; the type is checked on its own for that reason.
            Assert.IsType<float>(((object?[])e.CustomData!)[1]);
        }
    }

    [Fact]
    public void Events_from_several_senders_arrive_in_the_same_order_everywhere()
    {
        using var sandbox = Sandbox.Start(seed: 32);
        var w = sandbox.Room("Ann", "Bob", "Cid");
        for (var i = 0; i < 5; i++)
        {
            // The senders rotate as Ann, Bob, Cid, Ann, Bob. With no receivers named, an event
            // also comes back to its sender, so each client's list holds all five and the lists
            // can be compared whole.
            w[i % 3].Net().RaiseEvent(1, new object[] { i });
            sandbox.RunFrames(1);
        }
        sandbox.RunFrames(5);
        var orders = w.Select(c => string.Join(",", c.Recorder().Events.Select(e => ((object[])e.CustomData!)[0]))).ToArray();
        Assert.All(orders, o => Assert.Equal("0,1,2,3,4", o));
    }

    [Fact]
    public void Room_properties_reach_every_client_with_their_exact_types()
    {
        using var sandbox = Sandbox.Start(seed: 33);
        var w = sandbox.Room("Ann", "Bob");

        w[0].Net().CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StartTime"] = 12.5f, ["Mode"] = 2 });
        sandbox.RunFrames(5);

        foreach (var c in w)
        {
            // The recorder sorts the keys, so Mode comes before StartTime although it was set
            // second.
            Assert.Equal("room props Mode,StartTime", c.Recorder().Lines.Last());
            Assert.Equal(12.5f, Assert.IsType<float>(c.Net().CurrentRoom!.CustomProperties["StartTime"]));
            Assert.IsType<int>(c.Net().CurrentRoom!.CustomProperties["Mode"]);
        }

        // Setting a key to null removes it from the room instead of storing a null. Bob is not the
        // master, so this also shows that any member may change room properties.
        w[1].Net().CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Mode"] = null });
        sandbox.RunFrames(5);
        Assert.All(w, c => Assert.False(c.Net().CurrentRoom!.CustomProperties.ContainsKey("Mode")));
    }

    [Fact]
    public void Compare_and_set_changes_only_when_the_expected_values_hold()
    {
        using var sandbox = Sandbox.Start(seed: 34);
        var w = sandbox.Room("Ann", "Bob");
        var refused = new List<RefusedOperation>();
        // Subscribed before any request is sent, and only on Bob, because both requests that
        // should fail are his.
        w[1].Net().OperationRefused += refused.Add;
        w[0].Net().CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["seat"] = 1 });
        sandbox.RunFrames(3);

        // Both claim the seat from 1; the second finds 2 there. 1f is not 1: a float never matches an int.
        w[0].Net().CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["seat"] = 2 }, new Dictionary<string, object?> { ["seat"] = 1 });
        w[1].Net().CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["seat"] = 3 }, new Dictionary<string, object?> { ["seat"] = 1 });
        // By now the seat holds the int 2, so the expected 2f differs in type alone, and that is
        // enough for a refusal.
        w[1].Net().CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["seat"] = 4 }, new Dictionary<string, object?> { ["seat"] = 2f });
        // An expected null means that the key must be missing. Nobody has set "absent", so the
        // condition holds and "other" is written.
        w[1].Net().CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["other"] = 5 }, new Dictionary<string, object?> { ["absent"] = null });
        sandbox.RunFrames(5);

        Assert.All(w, c => Assert.Equal(2, c.Net().CurrentRoom!.CustomProperties["seat"]));
        Assert.All(w, c => Assert.Equal(5, c.Net().CurrentRoom!.CustomProperties["other"]));
        Assert.Equal(2, refused.Count);
        // The two refusals are Bob's claim from 1 and his float comparison. Each names the request
        // kind, so the caller can tell what was turned down.
        Assert.All(refused, r => Assert.Equal((MessageKind.SetRoomProperties, ErrorCode.ExpectationFailed), (r.Request, r.Code)));
    }

    [Fact]
    public void Player_properties_change_for_everybody_and_a_late_joiner_sees_them()
    {
        using var sandbox = Sandbox.Start(seed: 35);
        var w = sandbox.Room("Ann", "Bob");

        w[1].Net().LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["ready"] = true });
        sandbox.RunFrames(5);
        Assert.All(w, c => Assert.Equal("player props 2 ready", c.Recorder().Lines.Last()));
        Assert.Equal(true, w[0].Net().CurrentRoom!.GetPlayer(2)!.CustomProperties["ready"]);

        // Only a player itself or the master changes a player's properties.
        w[1].Net().CurrentRoom!.GetPlayer(1)!.SetCustomProperties(new Dictionary<string, object?> { ["ready"] = true });
        sandbox.RunFrames(5);
        Assert.False(w[0].Net().LocalPlayer.CustomProperties.ContainsKey("ready"));

        var cid = sandbox.JoinConfigured("Cid");
        cid.Net().JoinRoom("r");
        sandbox.RunUntil(() => cid.Net().InRoom, 300);
        // Cid joined after the change was announced, so he has to receive the value together with
        // the room.
        Assert.Equal(true, cid.Net().CurrentRoom!.GetPlayer(2)!.CustomProperties["ready"]);
    }

    [Fact]
    public void Teams_are_joined_switched_and_left_with_notifications_on_every_client()
    {
        using var sandbox = Sandbox.Start(seed: 36);
        var w = sandbox.Room("Ann", "Bob");
        var seen = new List<string>();
        // Notifications are collected on Ann's client only, so Bob's entries show that changes
        // made on his client reach hers.
        w[0].Net().Teams.PlayerJoinedTeam += (p, t) => seen.Add($"{p.Number} joined {t.Code}");
        w[0].Net().Teams.PlayerLeftTeam += (p, t) => seen.Add($"{p.Number} left {t.Code}");
        var bob = w[1].Net().LocalPlayer;

        Assert.True(bob.JoinTeam(2));
        sandbox.RunFrames(3);
        Assert.Equal(1, w[0].Net().Teams.GetTeamMembersCount(2));
        Assert.Equal(2, w[0].Net().CurrentRoom!.GetPlayer(2)!.GetTeam()!.Code);
        // A player already in a team cannot join another; JoinTeam returns false and changes
        // nothing. SwitchTeam is the way across, and it reports the leave before the join.
        Assert.False(bob.JoinTeam(1));
        Assert.True(bob.SwitchTeam(1));
        sandbox.RunFrames(3);
        Assert.True(bob.LeaveCurrentTeam());
        sandbox.RunFrames(3);
        w[0].Net().LocalPlayer.JoinTeam(1);
        sandbox.RunFrames(3);
        // Bob has no team any more, so his leaving the room adds no entry.
        w[1].Net().LeaveRoom();
        sandbox.RunFrames(3);
        w[0].Net().LeaveRoom();
        sandbox.RunFrames(3);
        // Ann is still in team 1 after leaving the room, but her number is now -1, which gives the
        // last entry "-1 left 1". No frames run afterwards, so outside a room the change takes
        // effect at once.
        w[0].Net().LocalPlayer.LeaveCurrentTeam();

        Assert.Equal(["2 joined 2", "2 left 2", "2 joined 1", "2 left 1", "1 joined 1", "-1 left 1"], seen);
        Assert.Null(w[0].Net().LocalPlayer.GetTeam());
    }
}
