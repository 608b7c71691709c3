using System.Net;
using System.Net.Sockets;

namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>Free loopback ports below the kernel's ephemeral range, each checked by binding it.</summary>
static class Ports
{
    // Ports the kernel hands out for port 0 come from its ephemeral range, the same range every other socket on the
    // machine draws from: another test's flood of client sockets could take one between our pick and the node's
    // bind. So a node's ports are picked below that range, where nothing binds unless it names the port.
    const int First = 20_000, Count = 12_000;
    static int _next = (Environment.ProcessId * 7_919) % Count;

    static int Candidate() => First + (int)((uint)Interlocked.Add(ref _next, 1_237) % Count);

    public static int FreeTcp()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = Candidate();
            try
            {
                using var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                listener.Stop();
                return port;
            }
            catch (SocketException) when (attempt < 200)
            {
            }
        }
    }

    /// <summary>A UDP port free on both loopbacks: a node's socket takes the IPv6 one beside the IPv4 one.</summary>
    public static int FreeUdp()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = Candidate();
            try
            {
                using var v4 = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                using var v6 = new UdpClient(new IPEndPoint(IPAddress.IPv6Loopback, port));
                return port;
            }
            catch (SocketException) when (attempt < 200)
            {
            }
        }
    }

    /// <summary>
    /// Waits for <paramref name="condition"/>, checking every few milliseconds (or as often as it can with
    /// <paramref name="spin"/>, for a measurement); false once <paramref name="limit"/> has passed.
    /// </summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan limit, bool spin = false)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
                return false;
            if (spin)
                Thread.Yield();
            else
                Thread.Sleep(5);
        }
        return true;
    }
}
