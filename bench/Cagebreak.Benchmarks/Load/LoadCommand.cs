/*
 * Measures a room server under a growing number of bot rooms, with server and bots in processes of
 * their own. TryRun picks the side by the first argument: `load` goes to RunLoad, which starts a
 * server or a cluster, then the bot processes, and hands both to LoadRun.Run; `load-bots` goes to
 * BotProcess.Run, the body of such a bot process. The two sides talk in text lines: ChildBots
 * writes "rooms N" to the child's stdin and reads "tick" and "note" lines back. Switch names and
 * line prefixes are therefore written twice, in ChildBots and in BotProcess, and must change
 * together.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cagebreak.Benchmarks.Load.Core;

namespace Cagebreak.Benchmarks.Load;

/// <summary>
/// <c>load</c>: the dedicated server as a child process on 127.0.0.1 and bot processes (this bench again, as
/// <c>load-bots</c>) that ramp Squad rooms up step by step; one row a second and a summary. See <see cref="Usage"/>.
/// </summary>
public static class LoadCommand
{
    /// <summary>
    /// Nothing parses this text: the defaults it quotes are the fallbacks passed in RunLoad, so
    /// change both together.
    /// </summary>
    public const string Usage = """
        load [--max-rooms N] [--steps 50,100,...] [--step-seconds S] [--settle-seconds S] [--max-seconds S]
             [--processes K] [--threads T] [--rate R] [--pass-ms P] [--bots protocol|world] [--states-per-second S] [--loop-threads L] [--keep-going]
          --processes K   bot processes (each this bench as `load-bots`), rooms shared evenly
          --threads T     pump threads per bot process
          --rate R        rooms a bot process opens per second at most
          --states-per-second S   state batches a protocol bot sends a second (default 15, the game's rate while moving)
          --pass-ms P     how often a protocol bot thread polls its bots (default 2 ms; adds up to P to the latency)
          --loop-threads L  the server's socket threads (its --loop-threads; default 1)
          --bots          protocol: bots that speak the client's messages without a world (default);
                          world: full client worlds in the match scene (expensive: size with care)
             [--nodes N] [--node-cpus A/B/...] [--bot-cpus LIST] [--redis-cpus LIST]
          --nodes N       N room nodes of one cluster (redis-server with AOF, the lobby on a node's silo) instead of the
                          dedicated server; bot process i talks to node i % N, so keep --processes a multiple of N
          --node-cpus     the CPUs of each node (or of the dedicated server), taskset lists separated by '/': 0/1/2
          --bot-cpus      the CPUs of every bot process (taskset list, e.g. 3-14), away from the nodes' cores
          --redis-cpus    the CPUs of redis-server
        """;

    /// <summary>
    /// Returns whether the first argument was one of the two verbs; exitCode has a meaning only
    /// then, and is 0 when the result is false.
    /// </summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0)
            return false;
        switch (args[0])
        {
            case "load":
                exitCode = RunLoad(args);
                return true;
            case "load-bots":
                exitCode = BotProcess.Run(args);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Exit codes: 2 for an unknown --bots value, 1 when a cluster prerequisite is missing or the
    /// run finished no step, 0 when at least one step was reported.
    /// </summary>
    static int RunLoad(string[] args)
    {
        var maxRooms = (int)Number(args, "--max-rooms", 1200);
        var stepsText = Text(args, "--steps", "50,100,200,400,800,1200");
        // The room limit is itself the last step: it is appended, larger steps are dropped, and
        // duplicates go. With --max-rooms 300 the default list becomes 50, 100, 200, 300; with
        // 1200 the appended value merges with the one already there.
        var options = new LoadOptions
        {
            Steps = [.. stepsText.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).Append(maxRooms).Where(s => s <= maxRooms).Distinct().Order()],
            MaxRooms = maxRooms,
            StepSeconds = Number(args, "--step-seconds", 20),
            SettleSeconds = Number(args, "--settle-seconds", 60),
            MaxSeconds = Number(args, "--max-seconds", 600),
            KeepGoing = args.Contains("--keep-going"),
            Output = Console.Out,
        };
        // Fractions are cut off, and zero or a negative count becomes 1.
        var processes = Math.Max(1, (int)Number(args, "--processes", 2));
        var threads = Math.Max(1, (int)Number(args, "--threads", 4));
        var rate = Number(args, "--rate", 100);
        var bots = Text(args, "--bots", "protocol");
        var passMs = Number(args, "--pass-ms", 2);
        var states = Number(args, "--states-per-second", ProtocolRoom.GameStatesPerSecond);
        var loopThreads = Math.Max(1, (int)Number(args, "--loop-threads", 1));
        if (bots is not ("protocol" or "world"))
        {
            Console.Error.WriteLine("--bots is protocol or world.\n" + Usage);
            return 2;
        }

        var nodes = (int)Number(args, "--nodes", 0);
        // "0/1/2" gives three taskset lists. The single server takes just the first; with no list,
        // FirstOrDefault yields null, which leaves it unpinned.
        string?[] nodeCpus = [.. Text(args, "--node-cpus", "").Split('/', StringSplitOptions.RemoveEmptyEntries)];
        // A missing switch becomes null because ChildServer treats null as "not pinned"; an empty
        // string would still start taskset, with an empty CPU list.
        var botCpus = Text(args, "--bot-cpus", "") is { Length: > 0 } b ? b : null;
        var redisCpus = Text(args, "--redis-cpus", "") is { Length: > 0 } r ? r : null;

        Console.WriteLine($"machine: nproc {Environment.ProcessorCount}, {CpuModel()}, load average {LoadAverage()}");
        Console.WriteLine($"bots: {bots}, {processes} processes x {threads} threads on cpus {botCpus ?? "any"}, pass {passMs} ms, {(bots == "protocol" ? $"{states} state batches/s per bot, " : "")}at most {rate} new rooms/s per process; server socket threads {loopThreads}; steps {string.Join(",", options.Steps)}, hold {options.StepSeconds} s, bound {options.MaxSeconds} s");
        // One connection per bot at the largest step plus 256 to spare: 1200 rooms give 1200 * 4 +
        // 256 = 5056.
        var maxConnections = (maxRooms * ProtocolRoom.Humans) + 256;
        IServerUnderLoad server;
        int[] ports;
        if (nodes > 0)
        {
            // Both prerequisites are checked before anything is started, so these early returns
            // leave no process to stop.
            if (Cluster.ClusterBench.NodeProgram() is not { } nodeProgram)
                return 1;
            if (Cagebreak.Cluster.Tests.Processes.LocalCluster.RedisServer() is not { } redis)
            {
                Console.Error.WriteLine("redis-server is not installed (Debian package redis-server).");
                return 1;
            }
            var cluster = new Cluster.ClusterUnderLoad(redis, nodeProgram, nodes, maxConnections, loopThreads, nodeCpus, redisCpus);
            // Let every node's silo join and the lobby hear each node before the first room is asked for.
            Thread.Sleep(TimeSpan.FromSeconds(3));
            Console.WriteLine($"cluster: {nodes} nodes, redis on cpus {redisCpus ?? "any"}\n{cluster.Describe()}");
            options = options with
            {
                OneServerGoal = false,
                HoldStarting = cluster.Mark,
                StepMeasured = step => Console.Write($"load average {LoadAverage()}; per node over the hold:\n{cluster.Describe()}"),
            };
            (server, ports) = (cluster, [.. cluster.NodePorts]);
        }
        else
        {
            // The server program must lie beside the bench's own output. The constructor returns
            // once the server has logged its port, so Port can be handed to the bots at once; it
            // throws if that takes over 30 s.
            var child = new ChildServer(Path.Combine(AppContext.BaseDirectory, "Cagebreak.Server.dll"), maxConnections, loopThreads, cpus: nodeCpus.FirstOrDefault());
            Console.WriteLine($"server: pid {child.ProcessId} on 127.0.0.1:{child.Port}, cpus {nodeCpus.FirstOrDefault() ?? "any"}");
            options = options with { StepMeasured = step => Console.WriteLine($"load average {LoadAverage()}") };
            (server, ports) = (child, [child.Port]);
        }
        var links = new List<IBotLink>();
        try
        {
            // Ports go round by index: with 2 nodes and 4 processes, node 0 serves processes 0 and
            // 2, node 1 serves 1 and 3. A fifth process would load node 0 more than node 1.
            for (var i = 0; i < processes; i++)
                links.Add(ChildBots.Start(i, ports[i % ports.Length], threads, rate, bots, passMs, states, botCpus));
            var report = LoadRun.Run(options, server, links);
            Console.WriteLine($"load average at the end: {LoadAverage()}");
            if (server is ChildServer lone)
                Console.WriteLine("server collector per second: " + string.Join("; ", lone.TakeCollections()));
            if (server is Cluster.ClusterUnderLoad nodesRun)
                Console.WriteLine("collector per second, " + string.Join("\n", nodesRun.TakeCollections()));
            return report.Steps.Count > 0 ? 0 : 1;
        }
        finally
        {
            // Bots stop before the server: a protocol bot that loses its server while not closing
            // counts an error. The list holds the links started so far, so a failed start in the
            // loop above still stops the earlier ones.
            foreach (var link in links)
                link.Dispose();
            server.Dispose();
        }
    }

    internal static string CpuModel()
    {
        // Takes the text after the colon of the first "model name" line. A missing /proc raises an
        // IOException too, so other systems get the placeholder instead of a failure.
        try
        {
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            return line is null ? "CPU unknown" : line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
        }
        catch (IOException)
        {
            return "CPU unknown";
        }
    }

    /// <summary>
    /// The first three fields of /proc/loadavg are the averages over 1, 5 and 15 minutes; the rest
    /// is dropped.
    /// </summary>
    internal static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Finds the first exact match and takes the next argument whatever it is, so "--rate --threads
    /// 4" yields "--threads" for --rate. A switch in last place has no value and gives the
    /// fallback.
    /// </summary>
    internal static string Text(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    /// <summary>
    /// The fallback goes through text and back, so both cases share one parse. Text that is not a
    /// number throws a FormatException.
    /// </summary>
    internal static double Number(string[] args, string name, double fallback) =>
        double.Parse(Text(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
}

/// <summary>
/// The child's side of <c>load-bots</c>: runs a <see cref="BotHost"/>, takes "rooms N" lines on stdin (end of
/// input stops it), and prints one "tick" line a second plus "note" lines for errors. Only these go to stdout.
/// </summary>
static class BotProcess
{
    public static int Run(string[] args)
    {
        var index = (int)LoadCommand.Number(args, "--host", 0);
        var port = (int)LoadCommand.Number(args, "--port", 0);
        var threads = (int)LoadCommand.Number(args, "--threads", 4);
        var rate = LoadCommand.Number(args, "--rate", 100);
        var world = LoadCommand.Text(args, "--bots", "protocol") == "world";
        var states = LoadCommand.Number(args, "--states-per-second", ProtocolRoom.GameStatesPerSecond);
        // The process index is part of the room name, as names must be unique on the server and
        // the processes number their rooms independently: host 3, room 7 is "load-3-7". The pass
        // time is turned from milliseconds into seconds (2 becomes 0.002); world bots use their
        // own frame time and ignore --pass-ms.
        using var host = world
            ? new BotHost(threads, (n, counters) => new WorldRoom($"load-{index}-{n}", port, counters), WorldRoom.FrameSeconds, rate)
            : new BotHost(threads, (n, counters) => new ProtocolRoom($"load-{index}-{n}", port, counters, states), LoadCommand.Number(args, "--pass-ms", 2) / 1000, rate);
        var done = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            while (Console.ReadLine() is { } line)
            {
                // Skips the 6 characters of "rooms " and parses the rest; lines of another form
                // are ignored.
                if (line.StartsWith("rooms ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out var rooms))
                    host.SetRooms(rooms);
            }
            done.Set();
        })
        { Name = "commands", IsBackground = true };
        reader.Start();
        var clock = Stopwatch.StartNew();
        var second = 0;
        while (true)
        {
            // Deadlines count from the start of the clock, so delays do not add up: if tick 3 is
            // finished at 3.2 s, the wait is 0.8 s. Past the deadline the wait is zero, since a
            // negative one would be refused or, at -1 ms, last forever.
            var wait = TimeSpan.FromSeconds(++second) - clock.Elapsed;
            if (done.Wait(wait > TimeSpan.Zero ? wait : TimeSpan.Zero))
                break;
            var (sample, errors) = host.Counters.Take();
            // Line breaks inside an error are replaced because the parent reads line by line and
            // would take the remainder for a separate message.
            var text = new StringBuilder(sample.ToLine()).Append('\n');
            foreach (var error in errors)
                text.Append("note ").Append(error.ReplaceLineEndings(" ")).Append('\n');
            Console.Out.Write(text.ToString());
            Console.Out.Flush();
        }
        return 0;
    }
}

/// <summary>A <c>load-bots</c> child of this bench, spoken to over its stdin and stdout.</summary>
sealed class ChildBots : IBotLink
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _notes = new();
    /// <summary>
    /// Guards _latency and _last, which the output callback writes and Take reads on its caller's
    /// thread. The notes queue is concurrent and needs no lock.
    /// </summary>
    readonly Lock _lock = new();
    readonly LoadHistogram _latency = new();
    /// <summary>
    /// Null until the first tick line arrives.
    /// </summary>
    HostSample? _last;

    ChildBots(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Read(e.Data);
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null && _notes.Count < 200)
                _notes.Enqueue($"bots {_process.Id} stderr: {e.Data}");
        };
        // Reading starts after the handlers are attached, so no early line is lost. Both streams
        // are drained, as a full pipe would block the child.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static ChildBots Start(int index, int port, int threads, double rate, string bots, double passMs, double states, string? cpus = null)
    {
        string[] args = ["load-bots", "--host", I(index), "--port", I(port), "--threads", I(threads), "--rate", I(rate), "--bots", bots, "--pass-ms", I(passMs), "--states-per-second", I(states)];
        return new ChildBots(BenchChildProcess.Start(args, "A bot process", cpus));
    }

    /// <summary>
    /// Invariant text, matching how LoadCommand.Number parses it in the child; whole numbers carry
    /// no decimal point, so int arguments pass through here too.
    /// </summary>
    static string I(double value) => value.ToString(CultureInfo.InvariantCulture);

    void Read(string? line)
    {
        if (line is null)
            return;
        if (line.StartsWith("tick ", StringComparison.Ordinal))
        {
            var sample = HostSample.Parse(line);
            lock (_lock)
            {
                // Latencies add up between two calls of Take while the other figures are replaced:
                // after three ticks, Take returns three seconds of latencies with the third tick's
                // counters.
                _latency.Add(sample.Latency);
                _last = sample;
            }
        }
        else if (_notes.Count < 200)
        {
            _notes.Enqueue(line.StartsWith("note ", StringComparison.Ordinal) ? line[5..] : $"bots {_process.Id}: {line}");
        }
    }

    public void SetRooms(int rooms)
    {
        _process.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rooms {rooms}"));
        _process.StandardInput.Flush();
    }

    /// <summary>
    /// Returns null before the first tick and throws, with the notes still queued, once the child
    /// has exited.
    /// </summary>
    public HostSample? Take()
    {
        if (_process.HasExited)
            throw new InvalidOperationException($"A bot process exited with code {_process.ExitCode}: " + string.Join(" | ", _notes));
        lock (_lock)
        {
            if (_last is null)
                return null;
            // The caller gets a copy, because _latency is cleared and filled again by later ticks.
            // A second call with no tick in between repeats the counters with an empty histogram.
            var latency = new LoadHistogram();
            latency.Add(_latency);
            _latency.Clear();
            return _last with { Latency = latency };
        }
    }

    public int? ProcessId => _process.Id;

    /// <summary>
    /// Empties the queue, which also makes room again under the limit of about 200 notes, beyond
    /// which new ones are dropped.
    /// </summary>
    public IReadOnlyList<string> TakeNotes()
    {
        var notes = new List<string>();
        while (_notes.TryDequeue(out var note))
            notes.Add(note);
        return notes;
    }

    public void Dispose() => BenchChildProcess.Stop(_process, TimeSpan.FromSeconds(15));
}
