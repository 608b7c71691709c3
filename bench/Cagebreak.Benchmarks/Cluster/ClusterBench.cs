using System.Diagnostics;
using System.Globalization;
using Cagebreak.Cluster.Tests.Processes;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Benchmarks.Cluster;

/// <summary>
/// <c>cluster [--matches N] [--rooms N] [--hold-seconds S]</c>: the cluster against a lone server, side by side
/// in one run, on real processes over UDP on 127.0.0.1.
/// 1. Quick match from a client's press to its seat: pairs of clients, the first finding nothing and creating
///    the room, the second joining it; on the lone server both at one server, in the cluster the first at node
///    A and the second at node B, so the second is redirected (a new connection and the ticket) to A.
/// 2. One node's resident memory and CPU while it holds N rooms of one idle player each, as a lone server and
///    as a node of a one-node cluster (silo, Redis membership, a report of every room each second).
/// </summary>
static class ClusterBench
{
    const RoomFlags OpenVisible = RoomFlags.Open | RoomFlags.Visible;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "cluster")
            return false;
        var matches = Option(args, "--matches", 200);
        var rooms = Option(args, "--rooms", 1000);
        var hold = Option(args, "--hold-seconds", 10);
        var redis = LocalCluster.RedisServer();
        if (redis is null)
        {
            Console.Error.WriteLine("redis-server is not installed (Debian package redis-server).");
            exitCode = 1;
            return true;
        }
        if (NodeProgram() is not { } nodeProgram)
        {
            exitCode = 1;
            return true;
        }
        LocalCluster.NodeProgram = nodeProgram;
        Probe.Measuring = true;
        Console.WriteLine($"cluster bench: {matches} quick matches, {rooms} idle rooms held {hold} s; {Environment.ProcessorCount} CPUs, load {Load()}");

        using (var lone = LoneServer())
        {
            var port = int.Parse(lone.Output.Split("Listening on 127.0.0.1:")[1].Split(' ')[0], CultureInfo.InvariantCulture);
            Report("lone server", QuickMatches(matches, port, port));
        }
        using (var cluster = new LocalCluster(redis, nodes: 3, maxRooms: 0, "{}"))
        {
            // Let the lobby hear every node before measuring.
            Ports.WaitFor(() => false, TimeSpan.FromSeconds(3));
            Describe = cluster.Logs;
            Report("cluster, 3 nodes", QuickMatches(matches, cluster.Nodes[0].Port, cluster.Nodes[1].Port));
        }

        using (var lone = LoneServer())
        {
            var port = int.Parse(lone.Output.Split("Listening on 127.0.0.1:")[1].Split(' ')[0], CultureInfo.InvariantCulture);
            Hold("lone server", lone.Id, port, rooms, hold);
        }
        using (var cluster = new LocalCluster(redis, nodes: 1, maxRooms: 0, "{}"))
            Hold("node of a cluster", cluster.Nodes[0].Process!.Id, cluster.Nodes[0].Port, rooms, hold);
        Console.WriteLine($"load at the end {Load()}");
        return true;
    }

    /// <summary>
    /// The node program of the same configuration as this bench, built beside it by `dotnet build -c Release
    /// Cagebreak.slnx`; null (and said why) when it is not there.
    /// </summary>
    internal static string? NodeProgram()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var program = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Cagebreak.Cluster/bin", configuration, "net10.0/Cagebreak.Cluster.dll"));
        if (File.Exists(program))
            return program;
        Console.Error.WriteLine($"{program} is missing: build the solution in {configuration} first.");
        return null;
    }

    static Func<string>? Describe;
    static int _seatsTakenMeanwhile;

    static ChildProcess LoneServer()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Cagebreak.Server.dll");
        var server = new ChildProcess("lone server", "dotnet", [dll, "--address", "127.0.0.1", "--port", Ports.FreeUdp().ToString(CultureInfo.InvariantCulture), "--metrics-interval", "3600"]);
        if (!Ports.WaitFor(() => server.Said("Listening on") || server.HasExited, TimeSpan.FromSeconds(30)) || server.HasExited)
            throw new InvalidOperationException("The lone server did not start: " + server.Output);
        return server;
    }

    /// <summary>Press-to-seat times: the creates (the first of each pair) and the joins (the second).</summary>
    static (List<double> Creates, List<double> Joins) QuickMatches(int pairs, int first, int second)
    {
        var creates = new List<double>();
        var joins = new List<double>();
        var seated = new List<Probe>();
        for (var i = 0; i < pairs; i++)
        {
            var (createMs, creator) = QuickMatch(first);
            var (joinMs, joiner) = QuickMatch(second);
            creates.Add(createMs);
            joins.Add(joinMs);
            seated.Add(creator);
            seated.Add(joiner);
        }
        foreach (var probe in seated)
            probe.Dispose();
        return (creates, joins);
    }

    /// <summary>The game's quick match: a random join of a two-seat room, a create when none is found, a redirect followed.</summary>
    static (double Ms, Probe Seated) QuickMatch(int port)
    {
        var probe = Probe.Connect(port);
        var clock = Stopwatch.StartNew();
        var answer = probe.Ask(new JoinRandomRoom(2), TimeSpan.FromSeconds(10));
        if (answer is OperationFailed { Code: ErrorCode.NoMatchFound })
            answer = probe.Ask(new CreateRoom("", 2, OpenVisible, 0, [], []), TimeSpan.FromSeconds(10));
        for (var hops = 0; answer is Redirect redirect && hops < 3; hops++)
        {
            var token = probe.Token;
            probe.Dispose();
            probe = Probe.Follow(redirect, token);
            answer = probe.Await<JoinedRoom>(TimeSpan.FromSeconds(10), typeof(OperationFailed), typeof(Redirect));
            if (answer is OperationFailed { Code: ErrorCode.RoomFull or ErrorCode.NoMatchFound })
            {
                // The seat went to a player of the room's own node before the lobby heard of it, and the node had
                // no other: the game's quick match then creates a room, as after any failed random join.
                Interlocked.Increment(ref _seatsTakenMeanwhile);
                answer = probe.Ask(new CreateRoom("", 2, OpenVisible, 0, [], []), TimeSpan.FromSeconds(10));
            }
        }
        if (answer is not JoinedRoom)
            throw new InvalidOperationException($"A quick match at {port} ended in {answer?.ToString() ?? "silence"} after {(answer is null ? "" : "a redirect ")}({Describe?.Invoke()}).");
        return (clock.Elapsed.TotalMilliseconds, probe);
    }

    static void Report(string what, (List<double> Creates, List<double> Joins) times)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"quick match, {what}: create (nothing found) p50 {Percentile(times.Creates, 0.5):0.00} ms, p99 {Percentile(times.Creates, 0.99):0.00} ms; join (a room found{(what.StartsWith("cluster", StringComparison.Ordinal) ? " on another node, redirected" : "")}) p50 {Percentile(times.Joins, 0.5):0.00} ms, p99 {Percentile(times.Joins, 0.99):0.00} ms; {Interlocked.Exchange(ref _seatsTakenMeanwhile, 0)} seats offered by the lobby were taken meanwhile"));
    }

    /// <summary>Opens <paramref name="rooms"/> rooms of one idle player each, then reads the node's memory and CPU over the hold.</summary>
    static void Hold(string what, int pid, int port, int rooms, int seconds)
    {
        var players = new List<Probe>();
        for (var i = 0; i < rooms; i++)
        {
            var probe = Probe.Connect(port);
            if (probe.Ask(new CreateRoom("", 4, OpenVisible, 0, [], []), TimeSpan.FromSeconds(10)) is not JoinedRoom)
                throw new InvalidOperationException($"Room {i} was not made.");
            players.Add(probe);
            if (i % 50 == 0)
                players.ForEach(p => p.Pump());
        }
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed < TimeSpan.FromSeconds(3))
            players.ForEach(p => p.Pump());
        var (cpuBefore, _) = Read(pid);
        var clock = Stopwatch.StartNew();
        long peak = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            players.ForEach(p => p.Pump());
            peak = Math.Max(peak, Read(pid).Rss);
            Thread.Sleep(20);
        }
        var (cpuAfter, rss) = Read(pid);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rooms} idle rooms, {what}: {(cpuAfter - cpuBefore) / clock.Elapsed.TotalSeconds:0.000} cores, resident {rss / 1048576.0:0.0} MB (peak {peak / 1048576.0:0.0} MB)"));
        foreach (var probe in players)
            probe.Dispose();
    }

    /// <summary>CPU seconds (user + system) and resident bytes of a process, from /proc.</summary>
    static (double Cpu, long Rss) Read(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        var rssLine = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        var rss = long.Parse(rssLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return (ticks / 100.0, rss);
    }

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
