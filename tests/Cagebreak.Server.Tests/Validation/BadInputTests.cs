using System.Numerics;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Validation;

/// <summary>Bad input from one client: refused, and a second room on the same server sees nothing of it.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// Host creates room "r" and is player 1; Bad joins it and is player 2, numbers the tests rely
    /// on. The other two clients form the room used as a control.
    /// </summary>
    sealed class TwoRooms : IDisposable
    {
        public TwoRooms(RoomServerOptions? options = null)
        {
            Harness = new ServerHarness(options: options);
            Host = Harness.CreateRoom("Host", "r");
            Bad = Harness.JoinRoom("Bad", "r");
            OtherHost = Harness.CreateRoom("OtherHost", "other");
            OtherGuest = Harness.JoinRoom("OtherGuest", "other");
            Host.Send(new Spawn(1001, "PlayerPrefab", Vector3.Zero, Quaternion.Identity, 0, false, null));
            Host.Send(new Spawn(1002, "BlueKey", Vector3.Zero, Quaternion.Identity, 0, true, null));
            // The spawns must be delivered before the clearing below, or they would turn up later
            // and look like results of the bad input.
            Harness.Run();
            foreach (var client in new[] { Host, Bad, OtherHost, OtherGuest })
                client.Clear();
        }

        public ServerHarness Harness { get; }
        public TestClient Host { get; }
        public TestClient Bad { get; }
        public TestClient OtherHost { get; }
        public TestClient OtherGuest { get; }

        /// <summary>The other room still works and heard nothing.</summary>
        public void AssertOtherRoomUntouched()
        {
            // This has to come before the event below, which puts a message into the same list.
            Assert.Empty(OtherGuest.Received);
            OtherHost.Send(new RaiseEvent(EventReceivers.Others, 1, new object?[] { "still here" }));
            Harness.Run();
            Assert.Equal(new object?[] { "still here" }, (object?[])OtherGuest.Last<EventRelay>().Payload!);
        }

        public void Dispose() => Harness.Dispose();
    }

    /// <summary>
    /// Built by hand because a message made from a C# string would be encoded as valid UTF-8. The
    /// fields follow the order of RpcRequest's arguments, so only the method name is wrong.
    /// </summary>
    static byte[] WithInvalidUtf8Method()
    {
        var writer = new PacketWriter();
        writer.WriteByte((byte)MessageKind.Rpc);
        writer.WriteByte(0);
        writer.WriteInt32(0);
        writer.WriteBool(false);
        writer.WriteInt32(1001);
        // The bytes 0xFF and 0xFE never occur in valid UTF-8.
        writer.WriteUtf8([0xFF, 0xFE]);
        ValueCodec.WriteArray(writer, []);
        return writer.ToArray();
    }

    /// <summary>
    /// Wraps the number 1 in 50 arrays: the first pass gives [1], the second [[1]], and so on. The
    /// encoder accepts this depth, so the refusal has to come from the server.
    /// </summary>
    static byte[] DeeplyNested()
    {
        object? value = 1;
        for (var i = 0; i < 50; i++)
            value = new object?[] { value };
        return MessageCodec.EncodeToArray(new RaiseEvent(EventReceivers.All, 1, value));
    }

    /// <summary>
    /// The cases are passed by name and turned into bytes by Packet, so a new name here also needs
    /// an arm there, or the test throws.
    /// </summary>
    public static TheoryData<string> Packets() => ["truncated", "random", "oversized", "utf8", "nested", "spoofed", "trailing", "unreliable-too-large"];

    /// <summary>
    /// The truncated case cuts the last 3 bytes off a valid packet, and the trailing case adds one
    /// byte to a valid one. The two size cases differ by channel: 20,000 bytes on the reliable one,
    /// but only 2,000 on the unreliable one.
    /// </summary>
    static (byte[] Packet, Channel Channel) Packet(string name) => name switch
    {
        "truncated" => (MessageCodec.EncodeToArray(new RpcRequest(RpcTarget.All, 0, false, 1001, "RPC_Bat", [1, 2f]))[..^3], Channel.ReliableOrdered),
        "random" => ([(byte)MessageKind.Spawn, 0x13, 0x37, 0xC0, 0xFF, 0xEE], Channel.ReliableOrdered),
        "oversized" => (MessageCodec.EncodeToArray(new RaiseEvent(EventReceivers.All, 1, new byte[20_000])), Channel.ReliableOrdered),
        "utf8" => (WithInvalidUtf8Method(), Channel.ReliableOrdered),
        "nested" => (DeeplyNested(), Channel.ReliableOrdered),
        // A client posing as the server to claim another sender's number.
        "spoofed" => (MessageCodec.EncodeToArray(new RpcRelay(1, 1001, "RPC_GotHit", [])), Channel.ReliableOrdered),
        "trailing" => ([.. MessageCodec.EncodeToArray(new RaiseEvent(EventReceivers.All, 1, null)), 0], Channel.ReliableOrdered),
        "unreliable-too-large" => (MessageCodec.EncodeToArray(new RaiseEvent(EventReceivers.All, 1, new byte[2000])), Channel.UnreliableSequenced),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void A_malformed_packet_disconnects_its_sender_with_a_reason_and_changes_nothing_for_anybody(string name)
    {
        using var rooms = new TwoRooms();
        var (packet, channel) = Packet(name);
        rooms.Bad.SendRaw(packet, channel);
        rooms.Harness.RunUntil(() => rooms.Bad.Disconnected);

        Assert.Equal(ErrorCode.Malformed, rooms.Bad.Notice?.Code);
        // None of the packets may have been partly applied, so the host sees no relay and no spawn
        // from them.
        Assert.DoesNotContain(rooms.Host.Received, m => m is RpcRelay or EventRelay or Spawned);
        // Bad is player 2, and its departure is the one thing its own room should hear of.
        Assert.Equal(new PlayerLeft(2, false), rooms.Host.Last<PlayerLeft>());
        rooms.AssertOtherRoomUntouched();
    }

    [Fact]
    public void Forbidden_messages_are_refused_and_change_nothing()
    {
        using var rooms = new TwoRooms();
        var bad = rooms.Bad;
        bad.Send(new Destroy(1001));
        bad.Send(new Destroy(1002));
        bad.Send(new Destroy(5));
        // This targets the host's view, and it is the only one of the eight messages sent off the
        // reliable channel.
        bad.Send(new TransformStates([new TransformState(1001, Vector3.One, Quaternion.Identity, true)]), Channel.UnreliableSequenced);
        bad.Send(new Spawn(2001, "EnemyAI", Vector3.Zero, Quaternion.Identity, 0, true, null));
        bad.Send(new Spawn(1005, "PlayerPrefab", Vector3.Zero, Quaternion.Identity, 0, false, null));
        bad.Send(new Spawn(2000, "PlayerPrefab", Vector3.Zero, Quaternion.Identity, 0, false, null));
        bad.Send(new SetRoomProperties(new() { [WellKnownKeys.CurrentScene] = 3 }, null));
        rooms.Harness.Run();

        // Eight messages are sent and seven failures come back, so one is dropped without an
        // answer.
        Assert.Equal(8 - 1, bad.All<OperationFailed>().Count());
        Assert.False(bad.Disconnected);
        Assert.DoesNotContain(rooms.Host.Received, m => m is Destroyed or Spawned or TransformStatesRelay or RoomPropertiesChanged);
        // A late joiner is sent the objects that exist now, so exactly 1001 and 1002 proves that
        // no destroy took effect and no refused spawn was kept.
        Assert.Equal([1001, 1002], rooms.Harness.JoinRoom("Late", "r").All<Spawned>().Select(s => s.ViewId));
        rooms.AssertOtherRoomUntouched();
    }

    [Fact]
    public void The_relayed_sender_is_the_servers_number_for_the_connection()
    {
        using var rooms = new TwoRooms();
        // The call names player 1 as its sender in its arguments; the stamp still says 2.
        rooms.Bad.Send(new RpcRequest(RpcTarget.All, 0, false, 1001, "RPC_ReceivePing", [1, 10, true]));
        rooms.Harness.Run();

        // The number comes from the connection, and Bad was the second to join.
        Assert.Equal(2, rooms.Host.Last<RpcRelay>().Sender);
    }

    [Fact]
    public void A_flood_over_the_rate_limit_is_dropped_and_then_disconnected()
    {
        using var rooms = new TwoRooms(new RoomServerOptions { Seed = 1, RateLimitPerSecond = 50, RateLimitBurst = 100, RateLimitDisconnectAfter = 50 });
        // All 400 events are queued with no run in between, so they far exceed the burst of 100.
        for (var i = 0; i < 400; i++)
            rooms.Bad.Send(new RaiseEvent(EventReceivers.Others, 1, new object?[] { i }));
        rooms.Harness.RunUntil(() => rooms.Bad.Disconnected);

        Assert.Equal(ErrorCode.RateLimited, rooms.Bad.Notice?.Code);
        // The burst of 100 must get through. The upper bound leaves room for 60 more, which is 1.2
        // seconds of refill at 50 per second, before the disconnect.
        Assert.InRange(rooms.Host.All<EventRelay>().Count(), 100, 160);
        // The client is cut off after 50 refusals, so at least that many must have been counted.
        Assert.True(rooms.Harness.Server.Metrics.Rejected >= 50);
        rooms.AssertOtherRoomUntouched();
    }

    [Fact]
    public void A_sender_within_the_rate_limit_is_never_dropped()
    {
        // The burst of 20 is far smaller than the 300 events, so they can all pass only if the
        // allowance refills during the runs between sends.
        using var rooms = new TwoRooms(new RoomServerOptions { Seed = 1, RateLimitPerSecond = 100, RateLimitBurst = 20 });
        for (var i = 0; i < 300; i++)
        {
            rooms.Bad.Send(new RaiseEvent(EventReceivers.Others, 1, new object?[] { i }));
            rooms.Harness.Run(2);
        }

        Assert.Equal(300, rooms.Host.All<EventRelay>().Count());
    }

    [Theory]
    [InlineData(900, 100, 100)]
    [InlineData(7000, 25, 35)]
    public void A_large_message_costs_the_rate_limit_one_message_per_datagram_it_took(int payloadBytes, int least, int most)
    {
        // 50 messages a second for 2 s against a limit of 100 a second and a burst of 20: small ones all pass;
        // 7-datagram ones cost 350 a second, so about (20 + 200) / 7 of them get through.
        using var rooms = new TwoRooms(new RoomServerOptions { Seed = 1, RateLimitPerSecond = 100, RateLimitBurst = 20, RateLimitDisconnectAfter = 10_000 });
        for (var i = 0; i < 100; i++)
        {
            rooms.Bad.Send(new RaiseEvent(EventReceivers.Others, 1, new byte[payloadBytes]));
            rooms.Harness.Run(2);
        }

        Assert.InRange(rooms.Host.All<EventRelay>().Count(), least, most);
    }

    [Fact]
    public void State_changes_off_the_reliable_channel_are_refused()
    {
        using var rooms = new TwoRooms();
        // The sender is the room's creator and the message is well formed, so the channel is what
        // is being tested.
        rooms.Host.Send(new SetRoomProperties(new() { ["x"] = 1 }, null), Channel.UnreliableSequenced);
        rooms.Harness.Run();

        Assert.False(rooms.Bad.Has<RoomPropertiesChanged>());
        // The wrong channel costs the sender the change but not its connection.
        Assert.False(rooms.Host.Disconnected);
    }

    [Fact]
    public void Anything_before_the_hello_disconnects()
    {
        using var harness = new ServerHarness();
        // Open gives a client that has not yet said hello, so JoinLobby is the first message the
        // server gets from it.
        var client = harness.Open("Early");
        client.Send(new JoinLobby());
        harness.RunUntil(() => client.Disconnected);

        Assert.Equal(ErrorCode.Malformed, client.Notice?.Code);
    }
}
