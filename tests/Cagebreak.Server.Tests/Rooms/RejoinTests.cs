/*
 * Checks how a room keeps a seat for an absent player and how that seat is taken back. In a room
 * with a time to live, a player who leaves as inactive or loses its connection keeps its number
 * until it returns or the time runs out. A resume token ties a new connection to the old identity,
 * and running the harness long enough lets a seat expire. The server also has to drop tokens that
 * no connection or seat needs.
 */
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Rooms;

public sealed class RejoinTests
{
    [Fact]
    public void A_player_who_leaves_as_inactive_gets_its_seat_back_within_the_time_to_live()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r", ttlMs: 2000);
        var b = harness.JoinRoom("B", "r");
        // Gives the seat some state, so that the rejoin can show it was kept.
        b.Send(new SetPlayerProperties(2, new() { ["k"] = 1 }, null));
        b.Send(new LeaveRoom(true));
        harness.Run();
        Assert.Equal(new PlayerLeft(2, true), a.Last<PlayerLeft>());

        // Without this the wait below would end at once on the JoinedRoom from B's first join.
        b.Clear();
        b.Send(new JoinRoom("r"));
        harness.RunUntil(() => b.Has<JoinedRoom>());

        var joined = b.Last<JoinedRoom>();
        Assert.Equal((2, true), (joined.LocalPlayer, joined.Rejoined));
        Assert.Equal(1, joined.Players.Single(p => p.Number == 2).Properties["k"]);
        Assert.True(a.Last<PlayerJoined>().Rejoined);
    }

    [Fact]
    public void Relayed_messages_follow_the_seat_none_while_it_is_kept_and_again_once_it_is_taken_back()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r", ttlMs: 2000);
        var b = harness.JoinRoom("B", "r");
        var c = harness.JoinRoom("C", "r");
        b.Send(new LeaveRoom(true));
        harness.Run();
        b.Clear();
        c.Clear();

        // B is still connected, in the lobby: the room must no longer reach it.
        a.Send(new RaiseEvent(EventReceivers.All, 1, new object?[] { 1 }));
        // C is the control: once it has the event, the relay has happened, and B's empty inbox
        // means something.
        harness.RunUntil(() => c.Has<EventRelay>());
        Assert.False(b.Has<EventRelay>());

        b.Send(new JoinRoom("r"));
        harness.RunUntil(() => b.Has<JoinedRoom>());
        c.Send(new LeaveRoom(false));
        harness.Run();
        a.Send(new RaiseEvent(EventReceivers.Others, 2, new object?[] { 2 }));
        harness.RunUntil(() => b.Has<EventRelay>());

        // Event 1, raised while B was away, is not delivered afterwards; B gets only what is
        // raised once it is back.
        Assert.Equal([2], b.All<EventRelay>().Select(e => (int)e.Code));
        Assert.DoesNotContain(c.All<EventRelay>(), e => e.Code == 2);
        Assert.DoesNotContain(a.All<EventRelay>(), e => e.Code == 2);
    }

    [Fact]
    public void A_dropped_connection_keeps_the_seat_for_the_same_identity_on_a_new_connection()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r", ttlMs: 2000, maxPlayers: 2);
        var b = harness.JoinRoom("B", "r");
        // No LeaveRoom is sent here: losing the connection alone is enough to make the seat
        // inactive.
        b.Transport.Disconnect();
        harness.RunUntil(() => a.Has<PlayerLeft>());
        Assert.True(a.Last<PlayerLeft>().BecameInactive);

        // The kept seat still counts: a stranger finds the room full, the returning player does not.
        Assert.Equal(ErrorCode.RoomFull, harness.JoinRoom("Stranger", "r").Last<OperationFailed>().Code);
        // The nickname differs and only the token is the same, so it is the token that finds the
        // seat.
        var back = harness.Connect("B2", token: b.Token);
        back.Send(new JoinRoom("r"));
        harness.RunUntil(() => back.Has<JoinedRoom>());
        Assert.Equal(2, back.LocalPlayer);
    }

    [Fact]
    public void A_seat_is_given_up_when_its_time_to_live_runs_out()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r", ttlMs: 1000);
        var b = harness.JoinRoom("B", "r");
        b.Send(new LeaveRoom(true));
        harness.Run(150);

        // Two notices come for one player: first it turns inactive, then it is gone for good when
        // the 1000 ms are over.
        Assert.Equal([true, false], a.All<PlayerLeft>().Select(p => p.BecameInactive));
        b.Clear();
        b.Send(new JoinRoom("r"));
        harness.RunUntil(() => b.Has<JoinedRoom>());
        // The old number 2 is not given out again; B comes in as a new player with number 3.
        Assert.Equal((3, false), (b.LocalPlayer, b.Last<JoinedRoom>().Rejoined));
    }

    [Fact]
    public void Without_a_time_to_live_leaving_as_inactive_keeps_no_seat()
    {
        using var harness = new ServerHarness();
        // No time to live is passed, so the request to stay inactive has no effect and the player
        // is reported as gone for good.
        var a = harness.CreateRoom("A", "r");
        var b = harness.JoinRoom("B", "r");
        b.Send(new LeaveRoom(true));
        harness.Run();

        Assert.Equal(new PlayerLeft(2, false), a.Last<PlayerLeft>());
    }

    [Fact]
    public void An_unknown_resume_token_gives_a_fresh_identity()
    {
        using var harness = new ServerHarness();
        var client = harness.Connect("A", token: "made-up");

        // The server does not adopt a token it has not issued; it makes one of its own, 32
        // characters long.
        Assert.NotEqual("made-up", client.Token);
        Assert.Equal(32, client.Token.Length);
    }

    [Fact]
    public void An_identity_is_forgotten_when_it_leaves_unless_a_seat_waits_for_it()
    {
        using var harness = new ServerHarness();
        var host = harness.CreateRoom("Host", "r", ttlMs: 1000);
        var keeper = harness.JoinRoom("Keeper", "r");
        for (var i = 0; i < 50; i++)
        {
            // Even passers only connect, odd ones also fail to join a room. Neither may leave an
            // identity behind.
            var passer = i % 2 == 0 ? harness.Connect($"P{i}") : harness.JoinRoom($"P{i}", "no such room");
            passer.Transport.Disconnect();
        }
        keeper.Transport.Disconnect();
        harness.Run(10);

        // The host is live and the keeper's seat waits: two identities, not fifty-two.
        Assert.Equal(2, harness.Server.TokenCount);
        var back = harness.Connect("Keeper again", token: keeper.Token);
        // The keeper resumes its identity but does not rejoin the room, so its seat goes on
        // running out after it disconnects again.
        Assert.Equal(keeper.Token, back.Token);
        back.Transport.Disconnect();

        // Once the kept seat runs out, nothing can be resumed with the token and it goes too.
        harness.Run(150);
        // Only the connected host is left.
        Assert.Equal(1, harness.Server.TokenCount);
        Assert.Single(host.All<PlayerLeft>(), p => p.Number == 2 && !p.BecameInactive);
    }
}
