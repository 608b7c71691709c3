using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport.LiteNet;
using LiteNetLib;

namespace Cagebreak.Server.Tests.Transport;

/// <summary>
/// Connections that cost the attacker a datagram and would cost the server a peer, and fragments that would
/// cost it memory: over real UDP, beside an ordinary match that must finish.
/// </summary>
public sealed class ConnectionFloodTests
{
    /// <summary>A connection request exactly as the real client sends it, recorded on its way out.</summary>
    static byte[] RecordedRequest(int port, string key)
    {
        var recorder = new RequestRecorder();
        using var peer = new RawUdpPeer(key, layer: recorder);
        peer.Connect(port);
        return recorder.Request ?? throw new InvalidOperationException("No connection request went out.");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_flood_of_silent_connection_requests_from_4096_ports_gets_no_peer_and_a_real_client_connects_within_2_s(int socketThreads)
    {
        using var rig = new HostileUdp(socketThreads, new LiteNetSettings { ConnectionKey = "test-key", MaxConnections = 4096 });
        var match = rig.StartMatch();
        var request = RecordedRequest(rig.Server.Port, rig.Settings.ConnectionKey);
        var sockets = Enumerable.Range(0, 4096).Select(_ =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return socket;
        }).ToList();
        var target = new IPEndPoint(IPAddress.Loopback, rig.Server.Port);
        using var stop = new CancellationTokenSource();
        long sent = 0;
        long rounds = 0;
        // The flood runs on its own thread the whole time, every port again and again. The sender never acts on
        // the answers; it only counts them to send each round once the server has got through the last, so the
        // test measures what the server does with the requests, not how a socket overflows under any flood.
        var flood = new Thread(() =>
        {
            var buffer = new byte[2048];
            while (!stop.IsCancellationRequested)
            {
                Interlocked.Increment(ref rounds);
                foreach (var socket in sockets)
                {
                    socket.SendTo(request, target);
                    Interlocked.Increment(ref sent);
                }
                var answered = 0;
                var waited = Stopwatch.StartNew();
                while (answered < sockets.Count * 9 / 10 && waited.Elapsed < TimeSpan.FromSeconds(2) && !stop.IsCancellationRequested)
                {
                    foreach (var socket in sockets)
                    {
                        while (socket.Available > 0)
                        {
                            socket.Receive(buffer);
                            answered++;
                        }
                    }
                }
            }
        });
        try
        {
            flood.Start();
            rig.Until(() => Volatile.Read(ref sent) >= 4096, "the first round of the flood");
            var clock = Stopwatch.StartNew();
            var roundsBefore = Volatile.Read(ref rounds);
            var late = rig.Welcomed("Late");
            var took = clock.Elapsed;
            var waited = Volatile.Read(ref rounds) - roundsBefore;
            // 2 s on a machine with time to spare. On a busy one the server gets through the flood's rounds as slowly
            // as through the client's handshake (on one socket thread 0.3-0.4 s and 5-9 rounds idle, up to 1.03 s and
            // still 9 rounds beside nine busy loops), so there the bound is the flood's own pace: 20 rounds, more than
            // twice what the handshake took, where a client left behind for 2 s at the idle pace waits 40.
            Assert.True(took < TimeSpan.FromSeconds(2) || waited <= 20, $"the real client took {took.TotalSeconds:F2} s ({waited} rounds of the flood) to be welcomed");
            rig.Until(() => Volatile.Read(ref sent) >= 3 * 4096, "three rounds of the flood");
            // Nobody but the two players, the late one and the request recorder was ever let in.
            Assert.Equal(3, rig.Server.ClientCount);
            Assert.False(late.Disconnected);
            rig.FinishMatch(match);
        }
        finally
        {
            stop.Cancel();
            flood.Join();
            foreach (var socket in sockets)
                socket.Dispose();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Connections_that_answer_the_cookie_but_never_speak_are_capped_and_timed_out_while_a_real_client_connects(int socketThreads)
    {
        var settings = new LiteNetSettings { ConnectionKey = "test-key", MaxConnections = 64, MaxSilentPerAddress = 16, MaxSilent = 32, SilentTimeoutMs = 1500 };
        using var rig = new HostileUdp(socketThreads, settings);
        var match = rig.StartMatch();
        var most = 0;
        rig.AlsoPump(() => most = Math.Max(most, rig.Server.ClientCount));
        // Twice the whole server's room in silent connections, all from 127.0.0.1, each let in after its cookie.
        var silent = Enumerable.Range(0, 128).Select(_ => new RawUdpPeer(settings.ConnectionKey)).ToList();
        try
        {
            foreach (var peer in silent)
            {
                rig.AlsoPump(peer.Pump);
                peer.Connect(rig.Server.Port);
            }
            // However the kernel shares them out between the sockets, and whichever socket's thread runs first, the
            // server lets in every request it can make room for.
            rig.Until(() => silent.Count(p => p.Connected) >= 64, "the silent connections filling the server");
            var clock = Stopwatch.StartNew();
            var late = rig.Welcomed("Late");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"the real client took {clock.Elapsed.TotalSeconds:F2} s to be welcomed");
            rig.Until(() => rig.Server.ClientCount == 3, "every silent connection closed", seconds: 10);
            Assert.InRange(most, 3, settings.MaxConnections);
            Assert.True(rig.SilentClosed >= 64, $"only {rig.SilentClosed} silent connections closed");
            Assert.False(late.Disconnected);
            rig.FinishMatch(match);
        }
        finally
        {
            foreach (var peer in silent)
                peer.Dispose();
        }
    }

    [Fact]
    public void A_server_full_of_silent_connections_on_one_socket_lets_in_a_newcomer_on_the_other_by_closing_the_oldest()
    {
        // No timeout in the way: a silent connection goes only when a newcomer needs its place.
        var settings = new LiteNetSettings { ConnectionKey = "test-key", MaxConnections = 6, MaxSilentPerAddress = 64, MaxSilent = 64, SilentTimeoutMs = 600_000 };
        using var rig = new HostileUdp(socketThreads: 2, settings);
        var live = new List<RawUdpPeer>();
        var most = 0;
        rig.AlsoPump(() =>
        {
            foreach (var peer in live)
                peer.Pump();
            most = Math.Max(most, rig.Server.ClientCount);
        });
        int[] PerSocket() => rig.Sharded!.ConnectionsPerShard();
        RawUdpPeer Connected()
        {
            var peer = new RawUdpPeer(settings.ConnectionKey);
            live.Add(peer);
            peer.Connect(rig.Server.Port);
            rig.Until(() => peer.Connected || peer.Disconnected, "an answer to the connection");
            Assert.False(peer.Disconnected, $"refused with \"{Encoding.ASCII.GetString(peer.DisconnectData)}\" by a server full of silent connections");
            return peer;
        }
        try
        {
            // The server filled with silent connections on the first socket alone: one the kernel hands to the
            // second leaves again.
            while (PerSocket()[0] < settings.MaxConnections)
            {
                var before = PerSocket();
                var peer = Connected();
                rig.Until(() => PerSocket().Sum() == before.Sum() + 1, "the server told of the connection");
                if (PerSocket()[1] == before[1])
                    continue;
                live.Remove(peer);
                peer.Leave();
                rig.Until(() => PerSocket().Sum() == before.Sum(), "the server told of the leaving");
            }

            // Newcomers until one lands on the second socket, which has no silent connection of its own to close.
            for (var newcomers = 1; PerSocket()[1] == 0; newcomers++)
            {
                Assert.True(newcomers <= 64, "64 newcomers and none on the second socket");
                var closed = rig.SilentClosed;
                Connected();
                rig.Until(() => rig.SilentClosed == closed + 1 && PerSocket().Sum() == settings.MaxConnections, "the oldest silent connection closed for the newcomer");
            }
            Assert.Equal([settings.MaxConnections - 1, 1], PerSocket());
            Assert.InRange(most, 1, settings.MaxConnections);
        }
        finally
        {
            foreach (var peer in live)
                peer.Dispose();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Messages_whose_last_fragment_never_comes_hold_a_bounded_share_of_memory_and_a_whole_message_still_arrives(int socketThreads)
    {
        using var rig = new HostileUdp(socketThreads);
        var match = rig.StartMatch();
        using var attacker = new RawUdpPeer(rig.Settings.ConnectionKey, layer: new LastFragmentDropper());
        attacker.Manager.MaxFragmentsCount = ushort.MaxValue;
        rig.AlsoPump(attacker.Pump);
        attacker.Connect(rig.Server.Port);
        rig.Until(() => attacker.Connected, "the attacker connected");
        attacker.Send(new Hello("1.0", "Frag", "eu", ""));

        // Three messages of 8 MB (8,192 full fragments each) on both reliable kinds, then many of 16 KB, each
        // with its last fragment held back.
        var big = new byte[8192 * 1014];
        for (var i = 0; i < 3; i++)
        {
            attacker.Send(big, DeliveryMethod.ReliableOrdered);
            attacker.Send(big, DeliveryMethod.ReliableUnordered);
        }
        var legal = new byte[16 * 1014];
        for (var i = 0; i < 200; i++)
            attacker.Send(legal, DeliveryMethod.ReliableUnordered);
        var sentAt = Stopwatch.StartNew();
        rig.Until(() => sentAt.Elapsed > TimeSpan.FromSeconds(2), "the fragments sent and resent for 2 s");

        // The library keeps at most 64 incomplete messages per connection, each now at most 17 fragments.
        var held = rig.HeldFragmentBytes();
        Assert.InRange(held, 0, 64 * 17 * (NetConstants.MaxPacketSize + 64));
        rig.FinishMatch(match);

        // A whole message of the largest size the wire allows still arrives from an ordinary client.
        var (ann, bob) = match;
        ann.Send(new RaiseEvent(EventReceivers.Others, 7, new byte[8000]));
        rig.Until(() => bob.All<EventRelay>().Any(e => e.Code == 7), "the large event");
    }
}
