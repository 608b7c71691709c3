/*
 * Checks that each side notices when the other goes silent, using a 400 ms disconnect timeout over
 * real UDP. Silence is made by no longer pumping one side while its socket stays open, so no
 * goodbye is sent. The first test stops the client and waits for the server's client count to fall
 * to zero, with one or two socket threads and with or without a hello. The second stops the server
 * and waits for the client to report the disconnect.
 */
using System.Diagnostics;
using System.Net;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport.LiteNet;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Transport;

/// <summary>
/// A peer that goes silent without saying goodbye (its process frozen, its cable pulled) is dropped by the
/// timeout on the other side, whichever of the owner's calls (poll or flush) the timeout falls into.
/// </summary>
public sealed class SilentPeerTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    public void A_client_that_stops_answering_is_dropped_after_the_disconnect_timeout(bool sayHello, int socketThreads)
    {
        // The timeout is far below the 5 second waits, so a slow machine still has room to see the
        // drop.
        var settings = new LiteNetSettings { ConnectionKey = "test-key", DisconnectTimeoutMs = 400 };
        var sharded = socketThreads > 1 ? new LiteNetShardedServerTransport(IPAddress.Loopback, 0, settings, socketThreads) : null;
        // The single-socket transport is given a plain lock object, so Pump can take a lock the
        // same way in both cases.
        var gate = sharded?.Gate ?? new object();
        using var server = new RoomServer(sharded is not null ? sharded : new LiteNetServerTransport(IPAddress.Loopback, 0, settings), new RoomServerOptions { Seed = 1 });
        var client = new TestClient("Quiet", new LiteNetClientTransport(settings));
        var clock = Stopwatch.StartNew();
        // With polling false only the server runs, which is how the client is made to fall silent.
        void Pump(bool polling)
        {
            lock (gate)
                server.Update(clock.Elapsed);
            if (polling)
            {
                client.Poll();
                client.Transport.Flush();
            }
            Thread.Yield();
        }
        bool Until(Func<bool> condition, bool polling, double seconds)
        {
            var deadline = clock.Elapsed + TimeSpan.FromSeconds(seconds);
            while (clock.Elapsed < deadline)
            {
                if (condition())
                    return true;
                Pump(polling);
            }
            // One last look, because the condition may have become true in the final pump before
            // the deadline.
            return condition();
        }
        try
        {
            client.Transport.Connect("127.0.0.1", server.Port);
            // Both ends must agree on the connection first; otherwise a ClientCount of 0 later
            // could mean that the client never arrived.
            Assert.True(Until(() => client.Connected && server.ClientCount == 1, polling: true, 5));
            if (sayHello)
            {
                // The hello cases cover a client that the server has welcomed, the others one that
                // has only connected at transport level.
                client.Send(new Hello("1.0", "Quiet", "eu", ""));
                Assert.True(Until(() => client.Has<Welcome>(), polling: true, 5));
            }

            // From here on the client never runs again: no acknowledgement, no ping answer.
            Assert.True(Until(() => server.ClientCount == 0, polling: false, 5), $"still {server.ClientCount} client(s) after 5 s with a 0.4 s timeout");
        }
        finally
        {
            client.Transport.Dispose();
        }
    }

    [Fact]
    public void A_client_whose_server_stops_answering_is_told_the_connection_is_lost()
    {
        var settings = new LiteNetSettings { ConnectionKey = "test-key", DisconnectTimeoutMs = 400 };
        var server = new RoomServer(new LiteNetServerTransport(IPAddress.Loopback, 0, settings), new RoomServerOptions { Seed = 1 });
        var client = new TestClient("Left", new LiteNetClientTransport(settings));
        var clock = Stopwatch.StartNew();
        try
        {
            client.Transport.Connect("127.0.0.1", server.Port);
            var deadline = clock.Elapsed + TimeSpan.FromSeconds(5);
            // Both sides are pumped from this one thread until they see each other, or until 5
            // seconds have passed.
            while (!(client.Connected && server.ClientCount == 1) && clock.Elapsed < deadline)
            {
                server.Update(clock.Elapsed);
                client.Poll();
                client.Transport.Flush();
            }
            Assert.True(client.Connected);

            // The server is never pumped again; the client runs as a game does, a poll and a flush per frame.
            deadline = clock.Elapsed + TimeSpan.FromSeconds(5);
            // Only the client runs here, so the disconnect has to come from its own timeout.
            while (!client.Disconnected && clock.Elapsed < deadline)
            {
                client.Poll();
                client.Transport.Flush();
                Thread.Yield();
            }
            Assert.True(client.Disconnected, "the client never heard that its server went silent");
        }
        finally
        {
            client.Transport.Dispose();
            server.Dispose();
        }
    }
}
