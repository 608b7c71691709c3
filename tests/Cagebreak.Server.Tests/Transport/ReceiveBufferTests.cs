using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Cagebreak.Protocol.Transport.LiteNet;

namespace Cagebreak.Server.Tests.Transport;

/// <summary>
/// What arrives while the server is busy with a pass waits in its socket's receive buffer; what does not fit is
/// dropped by the kernel and resent by the clients a round trip later, on top of what is due then.
/// </summary>
public sealed class ReceiveBufferTests
{
    /// <summary>The most a socket may ask for (Linux: net.core.rmem_max), or null where the system does not say.</summary>
    static long? SystemLimit() =>
        File.Exists("/proc/sys/net/core/rmem_max") ? long.Parse(File.ReadAllText("/proc/sys/net/core/rmem_max").Trim(), CultureInfo.InvariantCulture) : null;

    /// <summary>Datagrams the kernel dropped at <paramref name="port"/> for want of buffer (the last column of /proc/net/udp).</summary>
    static long DropsAt(int port) => LinesAt(port).Sum(fields => long.Parse(fields[^1], CultureInfo.InvariantCulture));

    /// <summary>Bytes waiting in the receive queue of the socket at <paramref name="port"/> (the rx_queue column of /proc/net/udp).</summary>
    static long QueuedAt(int port) =>
        LinesAt(port).Sum(fields => long.Parse(fields[4].Split(':')[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    /// <summary>
    /// The lines of /proc/net/udp for the sockets at <paramref name="port"/>, read again until there is one: the
    /// kernel writes the table a page at a time, and sockets opened and closed meanwhile (other tests run beside
    /// these) can shift a line past a page boundary unseen, which read as an empty queue with no drops.
    /// </summary>
    static List<string[]> LinesAt(int port)
    {
        var suffix = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var lines = File.ReadLines("/proc/net/udp").Skip(1)
                .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .Where(fields => fields[1].EndsWith(suffix, StringComparison.Ordinal))
                .ToList();
            if (lines.Count > 0)
                return lines;
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), $"no socket at port {port} in /proc/net/udp");
            Thread.Yield();
        }
    }

    /// <summary>
    /// Sends <paramref name="count"/> small datagrams from <paramref name="sender"/> to <paramref name="target"/>, a
    /// round at a time, and waits after each until the target's socket has taken all of it, queued or dropped. On an
    /// idle machine the kernel delivers a loopback datagram inside the send; on a busy one it may leave delivery to
    /// a thread of its own that runs after the send returned (a burst read at once was then not there yet), and
    /// drops what overflows that thread's backlog of 1,000 datagrams uncounted at the socket, so a round stays
    /// well under it.
    /// </summary>
    static void SendSettled(Socket sender, IPEndPoint target, int count)
    {
        const int Round = 250;
        var port = target.Port;
        var datagram = new byte[64];
        var drops = DropsAt(port);
        Assert.Equal(0, QueuedAt(port));
        // Every datagram of one size costs the socket the same bytes; the first one tells how many.
        sender.SendTo(datagram, target);
        Settle(() => QueuedAt(port) > 0 || DropsAt(port) > drops, "the first datagram");
        var each = QueuedAt(port);
        Assert.True(each > 0, "the first datagram was dropped by an empty socket");
        for (var sent = 1; sent < count;)
        {
            for (var end = Math.Min(count, sent + Round); sent < end; sent++)
                sender.SendTo(datagram, target);
            var expected = sent;
            Settle(() => QueuedAt(port) / each + DropsAt(port) - drops >= expected, $"{expected:N0} datagrams");
        }
    }

    /// <summary>Waits for the kernel, without a sleep: a delivery that never completes fails at the deadline.</summary>
    static void Settle(Func<bool> delivered, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!delivered())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), $"the kernel never accounted for {what} at the server's socket");
            Thread.Yield();
        }
    }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_server_socket_gets_the_receive_buffer_asked_for_as_far_as_the_system_allows(int socketThreads)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && SystemLimit() is > 1024 * 1024,
            "Only Linux says what it grants, and only above the library's own 1 MB request is there anything to see.");
        var settings = new LiteNetSettings { ConnectionKey = "test-key", ReceiveBufferBytes = 3 * 1024 * 1024 };
        using var rig = new HostileUdp(socketThreads, settings);

        // Linux grants min(request, rmem_max) and reports twice that, its bookkeeping included.
        var expected = 2 * Math.Min(settings.ReceiveBufferBytes, SystemLimit()!.Value);
        Assert.All(rig.ReceiveBuffers, granted => Assert.Equal(expected, granted));
    }

    [SkippableTheory]
    [InlineData(0, false)]
    [InlineData(8 * 1024 * 1024, true)]
    public void A_burst_of_6000_datagrams_that_arrives_during_a_pass_waits_for_the_next_one_instead_of_being_dropped(int receiveBufferBytes, bool allKept)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && SystemLimit() is >= 4 * 1024 * 1024,
            "Counting the kernel's drops needs Linux, and holding the burst needs net.core.rmem_max of at least 4 MB.");
        var transport = new LiteNetServerTransport(IPAddress.Loopback, 0, new LiteNetSettings { ConnectionKey = "test-key", ReceiveBufferBytes = receiveBufferBytes });
        using var server = new RoomServer(transport, new RoomServerOptions { Seed = 1 });
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        var before = DropsAt(server.Port);

        // Nobody reads meanwhile, as during a long pass.
        SendSettled(sender, target, 6000);
        var dropped = DropsAt(server.Port) - before;

        Assert.True(allKept ? dropped == 0 : dropped > 0, $"{dropped} of 6,000 datagrams dropped with a receive buffer of {transport.ReceiveBufferBytes:N0} bytes");
        // The stray datagrams are no peer's: the next pass reads and discards them.
        server.Update(TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, server.ClientCount);
    }

    [SkippableTheory]
    [InlineData(1000, 3)]
    [InlineData(0, 1)]
    public void A_poll_reads_at_most_its_share_of_a_burst_and_leaves_the_rest_for_the_next_passes(int maxReceivePerPoll, int passesToEmpty)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux says how much waits in a socket.");
        var transport = new LiteNetServerTransport(IPAddress.Loopback, 0, new LiteNetSettings { ConnectionKey = "test-key", MaxReceivePerPoll = maxReceivePerPoll });
        using var server = new RoomServer(transport, new RoomServerOptions { Seed = 1 });
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        SendSettled(sender, target, 2500);

        // A pass that read until the socket was empty would never end while datagrams came faster than it read;
        // a bounded one moves on to answer what it read, and the next passes read the rest.
        for (var pass = 1; pass < passesToEmpty; pass++)
        {
            server.Update(TimeSpan.FromMilliseconds(pass));
            Assert.True(QueuedAt(server.Port) > 0, $"pass {pass} read the whole burst of 2,500");
        }
        server.Update(TimeSpan.FromMilliseconds(passesToEmpty));
        Assert.Equal(0, QueuedAt(server.Port));
    }
}
