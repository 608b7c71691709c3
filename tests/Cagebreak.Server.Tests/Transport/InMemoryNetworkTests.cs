/*
 * Tests the simulated network that the server tests run on: ordering, loss, timing, repeatability
 * and closing. Nothing moves by itself; a test advances the virtual clock and polls an endpoint to
 * have deliveries reported to its RecordingHandler. Exchange does this for the tests that compare
 * whole streams of packets.
 */
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.InMemory;

namespace Cagebreak.Server.Tests.Transport;

public sealed class InMemoryNetworkTests
{
    /// <summary>
    /// Both time spans are far longer than the 5 ms between sends, so packets can overtake one
    /// another, and 0.3 of them are lost.
    /// </summary>
    static readonly LinkConditions Bad = new(TimeSpan.FromMilliseconds(40), TimeSpan.FromMilliseconds(60), 0.3);

    /// <summary>Sends 500 numbered packets per channel from a client, one every 5 ms, and returns what the server got.</summary>
    static RecordingHandler Exchange(int seed, LinkConditions conditions)
    {
        var network = new InMemoryNetwork(seed, conditions);
        var server = network.CreateServer(1);
        server.Start();
        var client = network.CreateClient();
        var serverSide = new RecordingHandler(() => network.Now);
        var clientSide = new RecordingHandler(() => network.Now);
        client.Connect("x", 1);
        // Both ends are polled until the client is connected; the bound of 1000 steps stops a
        // failed connection from looping forever.
        for (var i = 0; i < 1000 && client.State != ClientState.Connected; i++)
        {
            network.Advance(TimeSpan.FromMilliseconds(5));
            server.Poll(serverSide);
            client.Poll(clientSide);
        }
        for (var i = 0; i < 500; i++)
        {
            client.Send(BitConverter.GetBytes(i), Channel.ReliableOrdered);
            client.Send(BitConverter.GetBytes(i), Channel.UnreliableSequenced);
            network.Advance(TimeSpan.FromMilliseconds(5));
            server.Poll(serverSide);
        }
        // Another 10 virtual seconds let delayed and repeated packets arrive before the result is
        // read.
        for (var i = 0; i < 2000; i++)
        {
            network.Advance(TimeSpan.FromMilliseconds(5));
            server.Poll(serverSide);
        }
        return serverSide;
    }

    [Fact]
    public void Reliable_packets_all_arrive_in_order_under_loss_and_jitter()
    {
        var received = Exchange(seed: 3, Bad);
        var reliable = received.Data.Where(d => d.Channel == Channel.ReliableOrdered).Select(d => d.Value).ToList();

        Assert.Equal(Enumerable.Range(0, 500), reliable);
    }

    [Fact]
    public void Unreliable_packets_are_lost_but_never_arrive_out_of_order()
    {
        var received = Exchange(seed: 3, Bad);
        var unreliable = received.Data.Where(d => d.Channel == Channel.UnreliableSequenced).Select(d => d.Value).ToList();

        // Loss alone would leave about 350 of 500, and late packets are dropped as well, so the
        // range is wide but excludes both no loss and near-total loss.
        Assert.InRange(unreliable.Count, 100, 450);
        Assert.Equal(unreliable.Order(), unreliable);
        // Sorted and free of duplicates together mean strictly increasing.
        Assert.Equal(unreliable.Distinct().Count(), unreliable.Count);
    }

    [Fact]
    public void Lost_reliable_packets_arrive_late_instead()
    {
        // The fixed delay stays, so the two runs differ in loss and jitter.
        var perfect = Exchange(seed: 3, Bad with { Loss = 0, Jitter = TimeSpan.Zero });
        var lossy = Exchange(seed: 3, Bad);

        var last = perfect.Data.Last(d => d.Channel == Channel.ReliableOrdered).At;
        Assert.True(lossy.Data.Last(d => d.Channel == Channel.ReliableOrdered).At > last);
    }

    [Fact]
    public void The_same_seed_replays_the_same_deliveries()
    {
        // Each entry includes its arrival time, so timing must repeat as well as values and order.
        Assert.Equal(Exchange(seed: 11, Bad).Data, Exchange(seed: 11, Bad).Data);
        Assert.NotEqual(Exchange(seed: 11, Bad).Data, Exchange(seed: 12, Bad).Data);
    }

    [Fact]
    public void A_server_disconnect_reaches_the_client_after_the_data_sent_before_it_with_its_reason()
    {
        // Half of the packets are lost, so neither the data nor the closing reason can count on
        // arriving at the first attempt.
        var network = new InMemoryNetwork(1, new LinkConditions(TimeSpan.FromMilliseconds(10), TimeSpan.Zero, 0.5));
        var server = network.CreateServer(1);
        server.Start();
        var client = network.CreateClient();
        var serverSide = new RecordingHandler(() => network.Now);
        var clientSide = new RecordingHandler(() => network.Now);
        client.Connect("x", 1);
        for (var i = 0; i < 200 && serverSide.Connected.Count == 0; i++)
        {
            network.Advance(TimeSpan.FromMilliseconds(5));
            server.Poll(serverSide);
        }
        var id = Assert.Single(serverSide.Connected);
        server.Send(id, BitConverter.GetBytes(7), Channel.ReliableOrdered);
        // The clock has not moved since the send, so 7 is still under way when the connection
        // closes, and it must arrive all the same.
        server.Disconnect(id, [1, 2, 3]);
        // Once closed, sending reports false, and 8 must not turn up at the client.
        Assert.False(server.Send(id, BitConverter.GetBytes(8), Channel.ReliableOrdered));
        for (var i = 0; i < 500; i++)
        {
            network.Advance(TimeSpan.FromMilliseconds(5));
            server.Poll(serverSide);
            client.Poll(clientSide);
        }

        Assert.Equal([7], clientSide.Data.Select(d => d.Value));
        var (cause, data) = Assert.Single(clientSide.Disconnected);
        Assert.Equal(DisconnectCause.ClosedByRemote, cause);
        Assert.Equal(new byte[] { 1, 2, 3 }, data);
        // Each side gets its own cause: the one that closed sees ClosedLocally, the other
        // ClosedByRemote.
        Assert.Equal(DisconnectCause.ClosedLocally, Assert.Single(serverSide.Disconnected).Cause);
    }

    [Fact]
    public void Connecting_to_a_port_nobody_listens_on_fails()
    {
        var network = new InMemoryNetwork(1);
        var client = network.CreateClient();
        var handler = new RecordingHandler(() => network.Now);
        client.Connect("x", 999);
        // The failure is reported by the first poll, without the clock being advanced.
        client.Poll(handler);

        Assert.Equal(DisconnectCause.ConnectionFailed, Assert.Single(handler.Disconnected).Cause);
        Assert.Equal(ClientState.Disconnected, client.State);
    }
}
