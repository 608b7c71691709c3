using System.Numerics;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Hostile;

/// <summary>What a join replays is bounded, and a client that takes none of it is let go, over real UDP.</summary>
public sealed class ReplayBudgetTests
{
    static readonly ProtocolLimits Limits = ProtocolLimits.Default;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_filled_room_replays_within_its_budget_and_a_joiner_that_acknowledges_nothing_is_closed_while_a_match_beside_it_finishes(int threads)
    {
        var log = new ListLogger();
        // The attacker is allowed as many messages as it likes: what is under test is what they can make the server keep.
        var options = new RoomServerOptions { Seed = 1, RateLimitPerSecond = 1e6, RateLimitBurst = 1e6 };
        using var rig = new UdpServerRig(threads, options, log);
        var match = new ProtocolMatch(rig, "duos");

        var attacker = rig.Connect("Attacker");
        attacker.Send(new CreateRoom("heavy", 32, RoomFlags.Open | RoomFlags.Visible, 0, [], []));
        rig.Until(() => attacker.Has<JoinedRoom>(), "the attacker's room");
        var blob = new byte[7_900];
        // 38 room objects take most of the room's share and the buffered calls the rest; every seventh object is
        // the attacker's own and counts against its own share instead, which holds four.
        for (var i = 1; i <= 44; i++)
            attacker.Send(new Spawn(1000 + i, "Crate", Vector3.Zero, Quaternion.Identity, 0, IsRoomObject: i % 7 != 0, [blob]));
        for (var i = 0; i < 100; i++)
            attacker.Send(new RpcRequest(RpcTarget.Others, 0, true, 1001, "RPC_Fill", [blob]));
        rig.Barrier(attacker);
        var refused = attacker.All<OperationFailed>().ToList();
        Assert.All(refused, f => Assert.Equal(ErrorCode.LimitReached, f.Code));
        Assert.Equal(2, refused.Count(f => f.Request == MessageKind.Spawn));
        Assert.InRange(refused.Count(f => f.Request == MessageKind.Rpc), 60, 90);

        var reader = rig.Connect("Reader");
        reader.Send(new JoinRoom("heavy"));
        rig.Barrier(reader);
        var replayed = reader.Received.Where(m => m is Spawned or RpcRelay).Sum(m => MessageCodec.EncodeToArray(m).Length);
        Assert.Equal(42, reader.All<Spawned>().Count());
        Assert.InRange(replayed, Limits.MaxReplayBytesPerRoom * 9 / 10, Limits.MaxReplayBytesPerRoom + Limits.MaxReplayBytesPerPlayer);
        reader.Send(new LeaveRoom(false));

        // A client that reads and acknowledges nothing, joining and leaving the heavy room again and again.
        var sink = rig.Connect("Sink");
        var clients = rig.Server.ClientCount;
        rig.Frozen.Add(sink);
        for (var i = 0; i < 16; i++)
        {
            sink.Send(new JoinRoom("heavy"));
            sink.Send(new LeaveRoom(false));
        }
        sink.Transport.Flush();
        rig.Until(() => rig.Server.ClientCount == clients - 1, "the sink's closing", seconds: 30);
        Assert.Contains(log.Lines, l => l.Contains("Disconnecting Sink: TooFarBehind", StringComparison.Ordinal));

        match.Finish();
        Assert.False(attacker.Disconnected);
    }
}
