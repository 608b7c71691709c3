using System.Runtime.InteropServices;

namespace Cagebreak.Benchmarks.Network;

/// <summary>
/// Keeps a thread on chosen CPUs (Linux only), so a measured server thread has a core to itself and its load
/// generator cannot be scheduled onto it. Threads the pinned thread starts afterwards inherit the set.
/// </summary>
internal static partial class CpuPinning
{
    /// <summary>The CPU the relay server runs on when pinned: the last one, away from CPU 0 where interrupts tend to land.</summary>
    public static int ServerCpu => Environment.ProcessorCount - 1;

    /// <summary>Every CPU but <see cref="ServerCpu"/>, as "0-N" for a child's command line.</summary>
    public static string ClientCpus => $"0-{Math.Max(0, ServerCpu - 1)}";

    /// <summary>Pins the calling thread to the CPUs in <paramref name="list"/> ("3" or "0-13"); throws when the system refuses.</summary>
    public static void PinCurrentThread(string list)
    {
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException("Pinning is only done on Linux.");
        var mask = new ulong[16];
        foreach (var cpu in Parse(list))
            mask[cpu / 64] |= 1UL << (cpu % 64);
        // pid 0 is the calling thread, not the whole process.
        if (SchedSetAffinity(0, (nint)(mask.Length * sizeof(ulong)), mask) != 0)
            throw new InvalidOperationException($"sched_setaffinity({list}) failed with errno {Marshal.GetLastPInvokeError()}.");
    }

    static IEnumerable<int> Parse(string list)
    {
        foreach (var part in list.Split(','))
        {
            var bounds = part.Split('-');
            var first = int.Parse(bounds[0], System.Globalization.CultureInfo.InvariantCulture);
            var last = bounds.Length > 1 ? int.Parse(bounds[1], System.Globalization.CultureInfo.InvariantCulture) : first;
            if (first < 0 || last < first || last >= 1024)
                throw new ArgumentException($"Not a CPU list: {list}.");
            for (var cpu = first; cpu <= last; cpu++)
                yield return cpu;
        }
    }

    [LibraryImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static partial int SchedSetAffinity(int pid, nint size, ulong[] mask);
}
