/*
 * Each test drives clients through an in-process harness, sends requests that a room rule should
 * accept or refuse, and checks both sides of the outcome: what the other players receive and what
 * the sender is told. Sent messages have their effect once harness.Run has turned the server over,
 * so assertions follow a Run. Player numbers are given in join order, starting with 1 for the
 * room's creator. Refusals arrive as OperationFailed, except at the handshake, where they arrive
 * as a notice.
 */
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Hostile;

/// <summary>Who may do what in a room, and what names the server carries to other players.</summary>
public sealed class RoomRuleTests
{
    [Theory]
    [InlineData("RPC_SetItem", true)]
    [InlineData("RPC_", true)]
    [InlineData("SetItem", false)]
    [InlineData("rpc_SetItem", false)]
    [InlineData("ToString", false)]
    public void Only_calls_named_as_remote_call_handlers_are_relayed_or_kept(string method, bool relayed)
    {
        using var harness = new ServerHarness();
        var host = harness.CreateRoom("Host", "r");
        var guest = harness.JoinRoom("Guest", "r");
        guest.Send(new RpcRequest(RpcTarget.All, 0, true, 5, method, [1]));
        harness.Run();

        // The two checks cover separate paths: the host sees the live relay, while a player who
        // joins afterwards can only get the call from what the room kept.
        Assert.Equal(relayed, host.Has<RpcRelay>());
        Assert.Equal(relayed, harness.JoinRoom("Late", "r").Has<RpcRelay>());
        Assert.False(guest.Disconnected);
    }

    /// <summary>
    /// The accepted rows show that symbols and non-Latin letters pass; the refused ones hold a
    /// control character, or a direction mark at the start or inside the name.
    /// </summary>
    public static TheoryData<string, bool> Names() => new()
    {
        { "Ann####4711", true },
        { "Zoë ✓ 東京", true },
        { "Ann\u0007", false },
        { "Ann\nBob", false },
        { "\u202Eevil", false },
        { "a\u2066b\u2069", false },
        { "\u200Fmark", false },
        { "\u061Cmark", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Nicknames_and_room_names_with_control_or_direction_characters_are_refused(string name, bool accepted)
    {
        using var harness = new ServerHarness();
        var hello = harness.Connect(name);
        Assert.Equal(accepted, hello.Has<Welcome>());
        // A refused name never gets as far as a Welcome, so the code is read from the notice
        // instead of an OperationFailed.
        Assert.Equal(accepted ? null : ErrorCode.InvalidArgument, hello.Notice?.Code);

        var host = harness.CreateRoom("Host", "r");
        var guest = harness.JoinRoom("Guest", "r");
        guest.Send(new SetNickname(name));
        var maker = harness.Connect("Maker");
        maker.Send(new CreateRoom(name, 4, RoomFlags.Open | RoomFlags.Visible, 0, [], []));
        harness.Run();

        Assert.Equal(accepted, host.All<NicknameChanged>().Any(n => n.Nickname == name));
        Assert.Equal(accepted, maker.Has<JoinedRoom>());
        // The same name is tried twice more after the handshake, as the guest's new nickname and
        // as the maker's room name, so a bad one gives two refusals.
        Assert.Equal(accepted ? 0 : 2, guest.All<OperationFailed>().Concat(maker.All<OperationFailed>()).Count(f => f.Code == ErrorCode.InvalidArgument));
    }

    [Theory]
    [InlineData("master names another", 1, 2, true)]
    [InlineData("player takes it for itself", 2, 2, true)]
    [InlineData("player names a third", 2, 3, false)]
    public void The_master_hands_the_role_to_anyone_and_any_other_player_only_to_itself(string _, int sender, int newMaster, bool moves)
    {
        using var harness = new ServerHarness();
        var clients = new[] { harness.CreateRoom("A", "r"), harness.JoinRoom("B", "r"), harness.JoinRoom("C", "r") };
        // Player numbers start at 1 and the array at 0, hence the minus one.
        clients[sender - 1].Send(new SetMaster(newMaster, 1));
        harness.Run();

        // A refused request must leave the others without any MasterChanged, and SingleOrDefault
        // also fails if the change were announced twice.
        Assert.Equal(moves ? new MasterChanged(newMaster, 1) : null, clients[0].All<MasterChanged>().SingleOrDefault());
        Assert.Equal(moves ? null : ErrorCode.NotAllowed, clients[sender - 1].All<OperationFailed>().SingleOrDefault()?.Code);
    }

    [Fact]
    public void Any_player_may_end_the_match_since_every_client_judges_the_end_for_itself()
    {
        using var harness = new ServerHarness();
        var host = harness.CreateRoom("Host", "r");
        var guest = harness.JoinRoom("Guest", "r");
        guest.Send(new RaiseEvent(EventReceivers.All, 4, new object?[] { 0 }));
        harness.Run();

        Assert.All(new[] { host, guest }, c =>
        {
            var relayed = Assert.Single(c.All<EventRelay>());
            // The sender is the guest's number, 2, and the guest gets its own event back because
            // the receivers are All.
            Assert.Equal((2, (byte)4), (relayed.Sender, relayed.Code));
        });
    }

    [Fact]
    public void A_client_makes_a_bounded_number_of_rooms_alive_and_per_minute()
    {
        using var harness = new ServerHarness();
        // Rooms that keep their maker's seat when it leaves stay alive without it: the way one client made thousands.
        var keeper = harness.Connect("Keeper");
        // Three kept rooms are the most one client may have alive, so the fourth creation is
        // refused.
        for (var i = 0; i < 4; i++)
        {
            keeper.Send(new CreateRoom($"kept-{i}", 4, RoomFlags.Open | RoomFlags.Visible, 60_000, [], []));
            keeper.Send(new LeaveRoom(true));
        }
        // Rooms that close when their maker leaves count against the minute only.
        var churner = harness.Connect("Churner");
        // None of these rooms outlives its maker's leaving, so only the count per minute can stop
        // the last two of 22.
        for (var i = 0; i < 22; i++)
        {
            churner.Send(new CreateRoom("", 4, RoomFlags.Open | RoomFlags.Visible, 0, [], []));
            churner.Send(new LeaveRoom(false));
        }
        harness.Run();

        static IEnumerable<OperationFailed> Refused(TestClient c) => c.All<OperationFailed>().Where(f => f.Request == MessageKind.CreateRoom);
        Assert.Equal(3, keeper.All<JoinedRoom>().Count());
        Assert.Equal(20, churner.All<JoinedRoom>().Count());
        Assert.All(Refused(keeper).Concat(Refused(churner)), f => Assert.Equal(ErrorCode.LimitReached, f.Code));
        Assert.Equal((1, 2), (Refused(keeper).Count(), Refused(churner).Count()));
        // Only the keeper's three rooms remain, since the churner's twenty closed as it left them.
        Assert.Equal(3, harness.Server.RoomCount);

        // After this long run the churner may create again, so its refusals were for a span of
        // time and not for the whole connection.
        harness.Run(6_000);
        churner.Send(new CreateRoom("a-minute-later", 4, RoomFlags.Open | RoomFlags.Visible, 0, [], []));
        harness.Run();
        Assert.Equal("a-minute-later", churner.Last<JoinedRoom>().RoomName);
    }
}
