using System.Runtime.InteropServices;

namespace Cagebreak.Benchmarks.Network;

/// <summary>
/// The calling thread's own CPU time (Linux), split into user and kernel time. On a shared machine the wall
/// time of a pass says as much about the neighbours as about the work; the thread's CPU time is what the work
/// itself cost, as long as the thread does not spin while it waits (see the relay's paced server loop).
/// </summary>
internal static partial class ThreadCpu
{
    const int RusageThread = 1;

    /// <summary>User and kernel time the calling thread has used so far; zero where the system cannot tell.</summary>
    public static (TimeSpan User, TimeSpan System) Now()
    {
        if (!OperatingSystem.IsLinux())
            return default;
        // struct rusage on 64-bit Linux: two timevals (seconds, microseconds) and 14 longs.
        var usage = new long[18];
        if (GetRusage(RusageThread, usage) != 0)
            throw new InvalidOperationException($"getrusage(RUSAGE_THREAD) failed with errno {Marshal.GetLastPInvokeError()}.");
        return (Time(usage[0], usage[1]), Time(usage[2], usage[3]));
    }

    /// <summary>
    /// Time the calling thread has spent ready to run but waiting for a CPU (Linux schedstat); zero where the system
    /// cannot tell. A thread pinned to a CPU that other programs also use waits there, and a server that waits
    /// falls behind whatever its own cost: the share of a round spent waiting says how much of the CPU it was denied.
    /// </summary>
    public static TimeSpan Waited()
    {
        const string Path = "/proc/thread-self/schedstat";
        if (!OperatingSystem.IsLinux() || !File.Exists(Path))
            return default;
        var fields = File.ReadAllText(Path).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length > 1 && long.TryParse(fields[1], System.Globalization.CultureInfo.InvariantCulture, out var nanoseconds)
            ? TimeSpan.FromTicks(nanoseconds / 100)
            : default;
    }

    static TimeSpan Time(long seconds, long microseconds) => TimeSpan.FromSeconds(seconds) + TimeSpan.FromMicroseconds(microseconds);

    /// <summary>Gives the CPU away for about <paramref name="microseconds"/> (finer than <see cref="Thread.Sleep(int)"/>'s milliseconds).</summary>
    public static void Rest(long microseconds)
    {
        if (microseconds <= 0)
            return;
        if (OperatingSystem.IsLinux())
            _ = USleep((uint)Math.Min(microseconds, 1_000_000));
        else
            Thread.Sleep(TimeSpan.FromMicroseconds(microseconds));
    }

    [LibraryImport("libc", EntryPoint = "getrusage", SetLastError = true)]
    private static partial int GetRusage(int who, long[] usage);

    [LibraryImport("libc", EntryPoint = "usleep")]
    private static partial int USleep(uint microseconds);
}

/// <summary>
/// Datagrams the kernel dropped on arrival at one UDP port because its socket's receive buffer was full (Linux,
/// the last column of /proc/net/udp and udp6). A relay whose pass outgrows what its socket can hold loses
/// packets there, and the reliable channel's resends of them are load on top of the load.
/// </summary>
internal static class UdpDrops
{
    /// <summary>Drops counted so far on the sockets bound to <paramref name="port"/>; 0 where the system does not say.</summary>
    public static long At(int port)
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        var suffix = ":" + port.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        long drops = 0;
        foreach (var table in (string[])["/proc/net/udp", "/proc/net/udp6"])
        {
            if (!File.Exists(table))
                continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length > 12 && fields[1].EndsWith(suffix, StringComparison.Ordinal))
                    drops += long.Parse(fields[^1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return drops;
    }
}
