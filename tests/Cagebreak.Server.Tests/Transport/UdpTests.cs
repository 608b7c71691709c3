/*
 * Plays the basic flow with one server and real sockets, all pumped from the test thread. Loop
 * alternates between checking a condition and running one round of server update, client polls and
 * flushes, so no locking is needed. One test takes two clients through connect, hello, room, calls
 * and events; the other shows that a client with a different connection key is turned away.
 */
using System.Net;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.LiteNet;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Transport;

/// <summary>The core flow over real UDP on 127.0.0.1, pumped by iterations, never by sleeping.</summary>
public sealed class UdpTests
{
    /// <summary>
    /// Caps the rounds of a single Until call, next to the limit on time.
    /// </summary>
    const int MaxIterations = 2_000_000;
    static readonly LiteNetSettings Settings = new() { ConnectionKey = "test-key" };

    sealed class Loop(RoomServer server, params TestClient[] clients)
    {
        readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

        /// <summary>
        /// The clock starts with the Loop and the limit is an absolute 10 seconds on it, so all
        /// Until calls of one Loop share that time. The condition is checked before pumping, so one
        /// that already holds costs no round.
        /// </summary>
        public void Until(Func<bool> condition)
        {
            // Bounded by a deadline as well: the socket may need real time, but a broken flow must fail, not hang.
            var deadline = TimeSpan.FromSeconds(10);
            for (var i = 0; i < MaxIterations && _clock.Elapsed < deadline; i++)
            {
                if (condition())
                    return;
                server.Update(_clock.Elapsed);
                foreach (var client in clients)
                {
                    client.Poll();
                    client.Transport.Flush();
                }
            }
            Assert.Fail("The flow did not complete over UDP.");
        }
    }

    [Fact]
    public void Two_clients_meet_in_a_room_and_exchange_calls_and_events_over_udp()
    {
        using var server = new RoomServer(new LiteNetServerTransport(IPAddress.Loopback, 0, Settings), new RoomServerOptions { Seed = 1 });
        var a = new TestClient("A", new LiteNetClientTransport(Settings));
        var b = new TestClient("B", new LiteNetClientTransport(Settings));
        var loop = new Loop(server, a, b);
        try
        {
            a.Transport.Connect("127.0.0.1", server.Port);
            b.Transport.Connect("127.0.0.1", server.Port);
            loop.Until(() => a.Connected && b.Connected);
            a.Send(new Hello("1.0", "A", "eu", ""));
            b.Send(new Hello("1.0", "B", "eu", ""));
            loop.Until(() => a.Has<Welcome>() && b.Has<Welcome>());

            a.Send(new CreateRoom("", 4, RoomFlags.Open | RoomFlags.Visible, 0, new() { ["Mode"] = 1f }, []));
            loop.Until(() => a.Has<JoinedRoom>());
            b.Send(new JoinRandomRoom(4));
            // Waiting for A's PlayerJoined too makes sure that both sides know of each other
            // before any call is sent.
            loop.Until(() => b.Has<JoinedRoom>() && a.Has<PlayerJoined>());

            a.Send(new RpcRequest(RpcTarget.All, 0, false, 5, "RPC_SetItem", [2]));
            b.Send(new RaiseEvent(EventReceivers.All, 0, new object?[] { 98348, 34344 }));
            // Nothing in this test spawned view 5, so the server has no such object to move and
            // the state must not reach A.
            b.Send(new TransformStates([new TransformState(5, System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity, false)]), Channel.UnreliableSequenced);
            loop.Until(() => b.Has<RpcRelay>() && a.Has<EventRelay>() && b.Has<EventRelay>());

            Assert.Equal(new object?[] { 2 }, b.Last<RpcRelay>().Args);
            // B joined second, so its player number is 2.
            Assert.Equal(2, a.Last<EventRelay>().Sender);
            // The property A set when creating the room reaches B through its join message, still
            // as a float.
            Assert.Equal(1f, b.Last<JoinedRoom>().Properties["Mode"]);
            Assert.False(a.Has<TransformStatesRelay>());
        }
        finally
        {
            a.Transport.Dispose();
            b.Transport.Dispose();
        }
    }

    [Fact]
    public void A_wrong_connection_key_is_rejected()
    {
        using var server = new RoomServer(new LiteNetServerTransport(IPAddress.Loopback, 0, Settings), new RoomServerOptions { Seed = 1 });
        var stranger = new TestClient("S", new LiteNetClientTransport(new LiteNetSettings { ConnectionKey = "other" }));
        try
        {
            stranger.Transport.Connect("127.0.0.1", server.Port);
            // A refused key shows up at the client as a disconnect, so that is what the loop waits
            // for.
            new Loop(server, stranger).Until(() => stranger.Disconnected);
            Assert.Equal(0, server.ClientCount);
        }
        finally
        {
            stranger.Transport.Dispose();
        }
    }
}
