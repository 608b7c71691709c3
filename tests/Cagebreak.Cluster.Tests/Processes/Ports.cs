using System.Net;
using System.Net.Sockets;

namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>Free loopback ports, asked of the kernel rather than guessed.</summary>
static class Ports
{
    public static int FreeTcp()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A UDP port free on both loopbacks: a node's socket takes the IPv6 one beside the IPv4 one.</summary>
    public static int FreeUdp()
    {
        for (var attempt = 0; ; attempt++)
        {
            using var v4 = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var port = ((IPEndPoint)v4.Client.LocalEndPoint!).Port;
            try
            {
                using var v6 = new UdpClient(new IPEndPoint(IPAddress.IPv6Loopback, port));
                return port;
            }
            catch (SocketException) when (attempt < 20)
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
