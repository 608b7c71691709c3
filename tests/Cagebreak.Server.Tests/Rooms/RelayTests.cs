/*
 * Checks whom the room server forwards events, remote calls and transform states to, and what it
 * stamps on them. Each test takes a room of three from Room3, sends through one client, then steps
 * the harness so that the server handles the request and the clients poll. Nothing can be asserted
 * before that step, because messages reach a client's list only while the harness runs.
 */
using System.Numerics;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Rooms;

public sealed class RelayTests
{
    /// <summary>
    /// Joining in this order makes A, B and C players 1, 2 and 3, with A as master, so the client
    /// at index i has number i + 1. The caller must dispose the harness.
    /// </summary>
    static (ServerHarness Harness, TestClient[] Clients) Room3()
    {
        var harness = new ServerHarness();
        var clients = new[] { harness.CreateRoom("A", "r"), harness.JoinRoom("B", "r"), harness.JoinRoom("C", "r") };
        harness.Run();
        return (harness, clients);
    }

    /// <summary>
    /// An event can return to its sender: All from B gives "ABC", and MasterClient from A gives
    /// "A". A is among the receivers in each row, which the last assertion needs, since Last throws
    /// when nothing arrived.
    /// </summary>
    [Theory]
    [InlineData(EventReceivers.All, 1, "ABC")]
    [InlineData(EventReceivers.Others, 1, "AC")]
    [InlineData(EventReceivers.MasterClient, 1, "A")]
    [InlineData(EventReceivers.MasterClient, 0, "A")]
    public void Events_reach_their_receivers_stamped_with_the_sender(EventReceivers receivers, int sender, string expected)
    {
        var (harness, clients) = Room3();
        using var _ = harness;
        clients[sender].Send(new RaiseEvent(receivers, 4, new object?[] { 1 }));
        harness.Run();

        var reached = string.Concat(clients.Where(c => c.Has<EventRelay>()).Select(c => c.Nickname));
        Assert.Equal(expected, reached);
        // The payload is taken from the received message itself, so this checks the stamp and the
        // code: index 1 must show up as sender 2.
        Assert.All(clients.SelectMany(c => c.All<EventRelay>()), e => Assert.Equal(new EventRelay(sender + 1, 4, e.Payload), e));
        Assert.IsType<int>(((object?[])clients[0].Last<EventRelay>().Payload!)[0]);
    }

    /// <summary>
    /// All behaves like Others here, because the sender is skipped: a master calling MasterClient,
    /// or player 2 calling player 2, reaches nobody.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, 0, 1, "AC")]
    [InlineData(RpcTarget.Others, 0, 1, "AC")]
    [InlineData(RpcTarget.MasterClient, 0, 1, "A")]
    [InlineData(RpcTarget.MasterClient, 0, 0, "")]
    [InlineData(RpcTarget.Player, 3, 0, "C")]
    [InlineData(RpcTarget.Player, 2, 1, "")]
    public void Remote_calls_reach_their_targets_but_never_come_back_to_the_sender(RpcTarget target, int player, int sender, string expected)
    {
        var (harness, clients) = Room3();
        using var _ = harness;
        clients[sender].Send(new RpcRequest(target, player, false, 5, "RPC_ReceivePing", [sender + 1, 40, false]));
        harness.Run();

        Assert.Equal(expected, string.Concat(clients.Where(c => c.Has<RpcRelay>()).Select(c => c.Nickname)));
        Assert.All(clients.SelectMany(c => c.All<RpcRelay>()), call =>
        {
            Assert.Equal((sender + 1, 5, "RPC_ReceivePing"), (call.Sender, call.ViewId, call.Method));
            Assert.Equal(new object?[] { sender + 1, 40, false }, call.Args);
        });
    }

    [Fact]
    public void A_call_on_a_view_that_does_not_exist_is_dropped()
    {
        var (harness, clients) = Room3();
        using var _ = harness;
        // With an existing view this target would reach B and C, so silence shows that the view id
        // decided it.
        clients[0].Send(new RpcRequest(RpcTarget.All, 0, true, 4242, "RPC_X", []));
        harness.Run();

        Assert.DoesNotContain(clients, c => c.Has<RpcRelay>());
    }

    [Fact]
    public void Transform_states_go_unreliably_to_the_others_only_from_the_controller()
    {
        var (harness, clients) = Room3();
        using var _ = harness;
        clients[1].Send(new Spawn(2001, "PlayerPrefab", Vector3.Zero, Quaternion.Identity, 0, false, null));
        // The spawn must be handled before any state is sent, as control of view 2001 comes from
        // it.
        harness.Run();

        clients[1].Send(new TransformStates([new TransformState(2001, new Vector3(1, 2, 3), Quaternion.Identity, true)], SentAt: 12.5), Channel.UnreliableSequenced);
        clients[2].Send(new TransformStates([new TransformState(2001, new Vector3(9, 9, 9), Quaternion.Identity, false)]), Channel.UnreliableSequenced);
        // A mixed batch keeps only what the sender controls; scene objects belong to the master.
        clients[0].Send(new TransformStates([
            new TransformState(2001, new Vector3(8, 8, 8), Quaternion.Identity, false),
            new TransformState(5, new Vector3(4, 4, 4), Quaternion.Identity, false)], SentAt: 7.75), Channel.UnreliableSequenced);
        harness.Run();

        // C hears B's batch and what is left of A's: view 5 without view 2001.
        var relays = clients[2].All<TransformStatesRelay>().ToList();
        Assert.Equal(2, relays.Count);
        // The controller's send time travels with its states, whole batch or filtered.
        Assert.Equal((2, 2001, true, 12.5), (relays[0].Sender, relays[0].States.Single().ViewId, relays[0].States.Single().Teleport, relays[0].SentAt));
        Assert.Equal((1, 5, 7.75), (relays[1].Sender, relays[1].States.Single().ViewId, relays[1].SentAt));
        // B is player 2, so its own states must not be echoed to it.
        Assert.DoesNotContain(clients[1].All<TransformStatesRelay>(), r => r.Sender == 2);
    }
}
