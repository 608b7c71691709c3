using System.Numerics;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Hostile;

/// <summary>What one member can put into its room: buffered calls, objects, the join message, the master role.</summary>
public sealed class RoomShareTests
{
    static readonly ProtocolLimits Limits = ProtocolLimits.Default;

    static RoomServerOptions Unthrottled => new() { Seed = 1, RateLimitPerSecond = 1e6, RateLimitBurst = 1e6 };

    [Fact]
    public void A_player_flooding_buffered_calls_fills_only_its_own_share_and_late_joiners_still_get_the_masters_items()
    {
        using var harness = new ServerHarness(options: Unthrottled);
        var master = harness.CreateRoom("Master", "r");
        var flooder = harness.JoinRoom("Flooder", "r");
        for (var i = 0; i < 1_100; i++)
            flooder.Send(new RpcRequest(RpcTarget.All, 0, true, 5, "RPC_Anim", [i]));
        harness.Run(20);
        for (var item = 1; item <= 3; item++)
            master.Send(new RpcRequest(RpcTarget.All, 0, true, 10 + item, "RPC_SetItem", [item]));
        harness.Run();

        var late = harness.JoinRoom("Late", "r");
        harness.Run();
        var replay = late.All<RpcRelay>().ToList();
        Assert.Equal([1, 2, 3], replay.Where(r => r.Method == "RPC_SetItem").Select(r => (int)r.Args[0]!));
        Assert.Equal(Limits.MaxBufferedCallsPerPlayer, replay.Count(r => r.Method == "RPC_Anim"));
        // Every call still reached the players who were there; those past the share were only not kept, and the sender heard so.
        Assert.Equal(1_100, master.All<RpcRelay>().Count(r => r.Method == "RPC_Anim"));
        Assert.Equal(1_100 - Limits.MaxBufferedCallsPerPlayer, flooder.All<OperationFailed>().Count(f => f.Code == ErrorCode.LimitReached));
        Assert.Empty(master.All<OperationFailed>());

        // A player's calls go with its seat, so leaving and coming back under a new number gains nothing.
        flooder.Send(new LeaveRoom(false));
        harness.Run();
        var later = harness.JoinRoom("Later", "r");
        harness.Run();
        Assert.Equal(["RPC_SetItem", "RPC_SetItem", "RPC_SetItem"], later.All<RpcRelay>().Select(r => r.Method));
    }

    [Fact]
    public void A_player_filling_the_room_with_objects_of_its_own_leaves_room_for_the_masters()
    {
        using var harness = new ServerHarness(options: Unthrottled);
        var master = harness.CreateRoom("Master", "r");
        var flooder = harness.JoinRoom("Flooder", "r");
        for (var i = 1; i < 1000; i++)
            flooder.Send(new Spawn(2000 + i, "Crate", Vector3.Zero, Quaternion.Identity, 0, false, null));
        harness.Run(20);
        master.Send(new Spawn(1001, "EnemyAI", Vector3.Zero, Quaternion.Identity, 0, true, null));
        harness.Run();

        Assert.Equal(Limits.MaxObjectsPerPlayer + 1, harness.JoinRoom("Late", "r").All<Spawned>().Count());
        Assert.Equal(999 - Limits.MaxObjectsPerPlayer, flooder.All<OperationFailed>().Count(f => f.Code == ErrorCode.LimitReached));
        Assert.Empty(master.All<OperationFailed>());
    }

    [Theory]
    [InlineData("room")]
    [InlineData("player")]
    [InlineData("two players")]
    public void A_property_write_that_would_make_the_join_unreadable_is_refused_to_its_writer(string table)
    {
        // Each table alone is within its 8 KB; together with the others they would pass the 16 KB a client reads.
        using var harness = new ServerHarness();
        var host = harness.CreateRoom("Host", "r", maxPlayers: 8, properties: new() { ["big"] = new byte[table == "player" ? 7_900 : 100] });
        var guest = harness.JoinRoom("Guest", "r");
        var full = new Dictionary<string, object?> { ["big"] = new byte[8_000] };
        host.Send(new SetPlayerProperties(1, full, null));
        harness.Run();
        var writer = table == "player" ? host : guest;
        if (table == "room")
            guest.Send(new SetRoomProperties(new() { ["more"] = new byte[8_000] }, null));
        else if (table == "two players")
            guest.Send(new SetPlayerProperties(2, full, null));
        harness.Run();

        var refusal = Assert.Single(writer.All<OperationFailed>());
        Assert.Equal(ErrorCode.LimitReached, refusal.Code);
        Assert.Contains("join", refusal.Text, StringComparison.Ordinal);
        if (writer != host)
            Assert.Empty(host.All<OperationFailed>());
        // Whoever joins next can read what it is sent: the test client decodes with the game's own limits.
        var late = harness.JoinRoom("Late", "r");
        Assert.False(late.Disconnected);
        Assert.InRange(MessageCodec.EncodeToArray(late.Last<JoinedRoom>()).Length, 7_900, Limits.MaxPacketBytes);
    }
}
