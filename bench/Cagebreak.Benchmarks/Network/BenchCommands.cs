using System.Globalization;

namespace Cagebreak.Benchmarks.Network;

/// <summary>The network subcommands: load measurements that run for a bounded time, not micro benchmarks.</summary>
public static class BenchCommands
{
    /// <summary>Runs the subcommand named by the first argument, if it is one; false leaves the arguments to BenchmarkDotNet.</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0)
            return false;
        switch (args[0])
        {
            case "relay":
                exitCode = RelayComparison.Run(new RelayComparison.Settings
                {
                    Seconds = Number(args, "--seconds", 10),
                    Rooms = (int)Number(args, "--rooms", 100),
                    Receivers = (int)Number(args, "--receivers", 6),
                    Rates = Numbers(args, "--rate", [70_000]),
                    ClientThreads = (int)Number(args, "--client-threads", 8),
                    Rounds = (int)Number(args, "--rounds", 1),
                    // For profiling one server alone ("raw" or "ours"); the comparison needs both.
                    Only = Array.IndexOf(args, "--only") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null,
                    InProcess = args.Contains("--in-process"),
                    ClientProcesses = (int)Number(args, "--client-processes", 2),
                    // Naming the server's CPU or the clients' pins too; unnamed, they default to the last CPU and all the others.
                    Pin = args.Contains("--pin") || args.Contains("--server-cpu") || args.Contains("--client-cpus"),
                    ServerCpu = (int)Number(args, "--server-cpu", CpuPinning.ServerCpu),
                    ClientCpus = Array.IndexOf(args, "--client-cpus") is var cpus and >= 0 && cpus + 1 < args.Length ? args[cpus + 1] : CpuPinning.ClientCpus,
                    ServerPassMs = Number(args, "--server-pass-ms", 0),
                    RawReceiveBufferBytes = (int)Number(args, "--raw-receive-buffer", 0),
                    OurReceiveBufferBytes = args.Contains("--receive-buffer") ? (int)Number(args, "--receive-buffer", 0) : null,
                    OurReceivePerPoll = args.Contains("--receive-per-poll") ? (int)Number(args, "--receive-per-poll", 0) : null,
                    AllocTypes = args.Contains("--alloc-types"),
                    Datagrams = args.Contains("--datagrams"),
                });
                return true;
            case "relay-clients":
                // The relay bench's own load generator, started by `relay` in a process of its own.
                exitCode = RelayComparison.RunClientProcess(args);
                return true;
            case "idle-rooms":
                exitCode = IdleRoomMemory.Run((int)Number(args, "--rooms", 2000));
                return true;
            default:
                return false;
        }
    }

    static double Number(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    static double[] Numbers(string[] args, string name, double[] fallback)
    {
        var at = Array.IndexOf(args, name);
        if (at < 0 || at + 1 >= args.Length)
            return fallback;
        return [.. args[at + 1].Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture))];
    }
}
