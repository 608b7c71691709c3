/*
 * Real clients on a UDP server rig try two cheap floods while a protocol match runs beside them.
 * One member sends 1,100 buffered calls into the match's own room, and eight clients create rooms
 * and leave them alive. Barriers let the server answer before anything is counted, and the match
 * is finished last, as the proof that the floods did it no harm.
 */
using Cagebreak.Protocol;
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Hostile;

/// <summary>Cheap, well-formed floods over real UDP, with a match going on beside them.</summary>
public sealed class FloodUdpTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_member_flooding_buffered_calls_and_clients_making_rooms_without_end_leave_the_match_whole(int threads)
    {
        // Unthrottled, so that the floods reach the rules under test rather than the rate limit.
        using var rig = new UdpServerRig(threads, new RoomServerOptions { Seed = 2, RateLimitPerSecond = 1e6, RateLimitBurst = 1e6 });
        var match = new ProtocolMatch(rig, "duos", seats: 3);

        var flooder = rig.Connect("Flooder");
        flooder.Send(new JoinRoom("duos"));
        for (var i = 0; i < 1_100; i++)
            flooder.Send(new RpcRequest(RpcTarget.All, 0, true, 5, "RPC_Anim", [i]));
        var makers = Enumerable.Range(0, 8).Select(i => rig.Connect($"Maker{i}")).ToList();
        foreach (var maker in makers)
        {
            for (var i = 0; i < 50; i++)
            {
                maker.Send(new CreateRoom($"{maker.Nickname}-{i}", 4, RoomFlags.Open | RoomFlags.Visible, 300_000, [], []));
                maker.Send(new LeaveRoom(true));
            }
        }
        foreach (var client in makers.Append(flooder))
            rig.Barrier(client);

        // The match's room makes one, and three kept rooms for each of the eight makers bring the
        // count to 25.
        Assert.Equal(1 + 8 * 3, rig.Server.RoomCount);
        // Of 50 creations per maker three succeed, so 47 come back refused.
        Assert.All(makers, m => Assert.Equal(47, m.All<OperationFailed>().Count(f => f is { Request: MessageKind.CreateRoom, Code: ErrorCode.LimitReached })));
        Assert.Equal(1_100 - ProtocolLimits.Default.MaxBufferedCallsPerPlayer, flooder.All<OperationFailed>().Count(f => f.Code == ErrorCode.LimitReached));
        // The limit is on keeping calls, not on relaying them, so the host still gets all 1,100.
        rig.Until(() => match.Host.All<RpcRelay>().Count(r => r.Method == "RPC_Anim") == 1_100, "the flood reaching the master");
        match.Finish();
    }
}
