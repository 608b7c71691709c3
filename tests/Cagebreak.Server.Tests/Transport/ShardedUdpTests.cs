using System.Diagnostics;
using System.Net;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport.LiteNet;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Transport;

/// <summary>
/// The server over two socket threads on one port, on 127.0.0.1: the clients are spread over both sockets, and
/// a room whose players sit on different sockets relays as if there were one.
/// </summary>
public sealed class ShardedUdpTests
{
    static readonly LiteNetSettings Settings = new() { ConnectionKey = "test-key" };

    sealed class Loop(RoomServer server, LiteNetShardedServerTransport transport, IReadOnlyList<TestClient> clients)
    {
        readonly Stopwatch _clock = Stopwatch.StartNew();

        /// <summary>
        /// The deadline is counted from each call, so every stage gets its own 15 seconds. The
        /// condition is tested after the pump, so at least one round always runs.
        /// </summary>
        public void Until(Func<bool> condition)
        {
            // The shard threads run on their own; the test only pumps the clients and the server's clock, and a
            // broken flow fails at the deadline instead of hanging.
            var deadline = _clock.Elapsed + TimeSpan.FromSeconds(15);
            while (_clock.Elapsed < deadline)
            {
                // Server state is also reached from the shard threads, so the test thread updates
                // it only while holding the Gate.
                lock (transport.Gate)
                    server.Update(_clock.Elapsed);
                // Checked every round, so a failure on a shard thread is reported as itself and
                // not as a timeout.
                Assert.Null(transport.Fault);
                foreach (var client in clients)
                {
                    client.Poll();
                    client.Transport.Flush();
                }
                if (condition())
                    return;
                Thread.Yield();
            }
            Assert.Fail("The flow did not complete over UDP.");
        }
    }

    [Fact]
    public void Players_on_both_sockets_share_a_room_and_get_every_reliable_call_in_order_then_are_all_told_of_the_shutdown()
    {
        // Port 0 lets the system pick a free port, which the clients read back from server.Port.
        var transport = new LiteNetShardedServerTransport(IPAddress.Loopback, 0, Settings, shards: 2);
        var server = new RoomServer(transport, new RoomServerOptions { Seed = 1 });
        var clients = Enumerable.Range(0, 16).Select(i => new TestClient("P" + i, new LiteNetClientTransport(Settings))).ToList();
        var loop = new Loop(server, transport, clients);
        try
        {
            foreach (var client in clients)
                client.Transport.Connect("127.0.0.1", server.Port);
            loop.Until(() => clients.All(c => c.Connected));
            foreach (var client in clients)
                client.Send(new Hello("1.0", client.Nickname, "eu", ""));
            loop.Until(() => clients.All(c => c.Has<Welcome>()));

            // 16 clients spread by their addresses: both sockets carry some (all on one would be 1 in 32,768).
            var perShard = transport.ConnectionsPerShard();
            Assert.Equal(16, perShard.Sum());
            Assert.All(perShard, count => Assert.InRange(count, 1, 15));

            clients[0].Send(new CreateRoom("hall", 16, RoomFlags.Open | RoomFlags.Visible, 0, [], []));
            loop.Until(() => clients[0].Has<JoinedRoom>());
            foreach (var client in clients.Skip(1))
                client.Send(new JoinRoom("hall"));
            // Waiting for the host's 15 PlayerJoined as well means the whole room is known before
            // the first call goes out.
            loop.Until(() => clients.All(c => c.Has<JoinedRoom>()) && clients[0].All<PlayerJoined>().Count() == 15);

            const int Calls = 200;
            // Each call carries its own index, so the receivers can check order as well as number.
            for (var i = 0; i < Calls; i++)
                clients[5].Send(new RpcRequest(RpcTarget.Others, 0, false, 7, "RPC_Count", [i]));
            var others = clients.Where((_, i) => i != 5).ToList();
            loop.Until(() => others.All(c => c.All<RpcRelay>().Count() == Calls));
            foreach (var client in others)
            {
                var numbers = client.All<RpcRelay>().Select(r => (int)r.Args[0]!).ToList();
                // Comparing with 0 to 199 in sequence catches a lost, repeated or swapped call; a
                // count alone would miss a swap.
                Assert.Equal(Enumerable.Range(0, Calls), numbers);
                Assert.All(client.All<RpcRelay>(), r => Assert.Equal(clients[5].LocalPlayer, r.Sender));
            }
            // RpcTarget.Others leaves out the caller, so client 5 must not hear its own calls.
            Assert.False(clients[5].Has<RpcRelay>());

            lock (transport.Gate)
                server.Shutdown("The server is shutting down.");
            loop.Until(() => clients.All(c => c.Disconnected));
            Assert.All(clients, c => Assert.Equal(ErrorCode.ServerShutdown, c.Notice?.Code));
        }
        finally
        {
            server.Dispose();
            foreach (var client in clients)
                client.Transport.Dispose();
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void A_second_server_cannot_take_the_port_of_a_running_sharded_one(int secondShards)
    {
        // Both ask for address reuse, which alone would let the second come up beside the first and take some of
        // its clients.
        using var first = new RoomServer(new LiteNetShardedServerTransport(IPAddress.Loopback, 0, Settings, shards: 2), new RoomServerOptions { Seed = 1 });
        var second = new LiteNetShardedServerTransport(IPAddress.Loopback, first.Port, Settings, shards: secondShards);
        var refused = Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => new RoomServer(second, new RoomServerOptions { Seed = 2 }));
        Assert.Equal(System.Net.Sockets.SocketError.AddressAlreadyInUse, refused.SocketErrorCode);
        second.Dispose();
    }

    [Fact]
    public void A_second_server_cannot_take_the_port_of_a_running_one_that_does_not_share_it()
    {
        using var single = new RoomServer(new LiteNetServerTransport(IPAddress.Loopback, 0, Settings), new RoomServerOptions { Seed = 1 });
        var sharded = new LiteNetShardedServerTransport(IPAddress.Loopback, single.Port, Settings, shards: 2);
        // The sharded transport is built outside the lambda, so the socket error has to come from
        // starting the server on it.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => new RoomServer(sharded, new RoomServerOptions { Seed = 2 }));
    }
}
