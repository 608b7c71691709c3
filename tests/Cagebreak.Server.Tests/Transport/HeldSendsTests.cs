using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.InMemory;

namespace Cagebreak.Server.Tests.Transport;

/// <summary>Packets held while worlds tick side by side reach the network only when released, in the order released.</summary>
public sealed class HeldSendsTests
{
    [Fact]
    public void Held_packets_from_two_threads_arrive_in_release_order_and_not_before()
    {
        var network = new InMemoryNetwork(5);
        var server = network.CreateServer(1);
        server.Start();
        var first = network.CreateClient();
        var second = network.CreateClient();
        var received = new RecordingHandler(() => network.Now);
        first.Connect("x", 1);
        second.Connect("x", 1);
        for (var i = 0; i < 10; i++)
        {
            network.Advance(TimeSpan.FromMilliseconds(5));
            server.Poll(received);
            first.Poll(received);
            second.Poll(received);
        }
        Assert.Equal((ClientState.Connected, ClientState.Connected), (first.State, second.State));

        var heldFirst = new HeldSends(network);
        var heldSecond = new HeldSends(network);
        // The second client sends first, from its own thread; the first one sends later from another.
        Send(network, heldSecond, second, 200);
        Send(network, heldFirst, first, 100);
        network.Advance(TimeSpan.FromMilliseconds(5));
        server.Poll(received);
        Assert.Empty(received.Data);
        Assert.Equal((3, 3), (heldFirst.Count, heldSecond.Count));

        network.Release(heldFirst);
        network.Release(heldSecond);
        network.Advance(TimeSpan.FromMilliseconds(5));
        server.Poll(received);

        Assert.Equal([100, 101, 102, 200, 201, 202], received.Data.Select(d => d.Value));
        Assert.Equal((0, 0), (heldFirst.Count, heldSecond.Count));
    }

    [Fact]
    public void Sends_are_held_only_for_the_network_they_were_held_for()
    {
        var network = new InMemoryNetwork(5);
        var other = new InMemoryNetwork(6);

        Assert.Throws<ArgumentException>(() => network.HoldSends(new HeldSends(other)));
    }

    static void Send(InMemoryNetwork network, HeldSends into, InMemoryClientTransport client, int from)
    {
        var thread = new Thread(() =>
        {
            using var _ = network.HoldSends(into);
            for (var i = 0; i < 3; i++)
                client.Send(BitConverter.GetBytes(from + i), Channel.ReliableOrdered);
        });
        thread.Start();
        thread.Join();
    }
}
