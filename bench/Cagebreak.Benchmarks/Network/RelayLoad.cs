using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Cagebreak.Benchmarks.Network;

/// <summary>
/// The relay bench's load generator: the client side of a run, either on threads beside the server or in a child
/// process of its own (`relay-clients`), which reports back over stdout in a few lines the parent merges.
/// </summary>
public static partial class RelayComparison
{
    /// <summary>What one client thread measured inside the window, as the parent needs it.</summary>
    sealed record ThreadSummary(long IterationsInWindow, long CheckFailures, double GapP99Ms, double LongestGapMs, double StalledMs, long WindowAllocated);

    /// <summary>The collections a load generator's process ran inside the window and their pause time.</summary>
    sealed record ClientGc(int Gen0, int Gen1, int Gen2, double PauseMs);

    /// <summary>What one load generator (or several, merged) measured: latencies, messages sent inside the window, per-thread figures.</summary>
    sealed class ClientSummary
    {
        public LatencyHistogram Latency { get; } = new();
        public long SentInWindow { get; set; }
        public List<ThreadSummary> Threads { get; } = [];

        /// <summary>The worst process's collections: a pause there delays every message of its clients.</summary>
        public ClientGc Gc { get; set; } = new(0, 0, 0, 0);

        public void Merge(ClientSummary other)
        {
            Latency.Add(other.Latency);
            SentInWindow += other.SentInWindow;
            Threads.AddRange(other.Threads);
            Gc = new ClientGc(Math.Max(Gc.Gen0, other.Gc.Gen0), Math.Max(Gc.Gen1, other.Gc.Gen1), Math.Max(Gc.Gen2, other.Gc.Gen2), Math.Max(Gc.PauseMs, other.Gc.PauseMs));
        }

        public IEnumerable<string> ToLines()
        {
            yield return Line("sent", SentInWindow);
            yield return Line("gc", Gc.Gen0, Gc.Gen1, Gc.Gen2, Gc.PauseMs);
            foreach (var t in Threads)
                yield return Line("thread", t.IterationsInWindow, t.CheckFailures, t.GapP99Ms, t.LongestGapMs, t.StalledMs, t.WindowAllocated);
            yield return "latency " + Latency.ToText();
        }

        public static ClientSummary Parse(IEnumerable<string> lines)
        {
            var summary = new ClientSummary();
            var seen = new HashSet<string>();
            foreach (var line in lines)
            {
                var space = line.IndexOf(' ', StringComparison.Ordinal);
                var key = space < 0 ? line : line[..space];
                var rest = space < 0 ? "" : line[(space + 1)..];
                var f = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                seen.Add(key);
                switch (key)
                {
                    case "sent":
                        summary.SentInWindow = Long(f[0]);
                        break;
                    case "gc":
                        summary.Gc = new ClientGc((int)Long(f[0]), (int)Long(f[1]), (int)Long(f[2]), Double(f[3]));
                        break;
                    case "thread":
                        summary.Threads.Add(new ThreadSummary(Long(f[0]), Long(f[1]), Double(f[2]), Double(f[3]), Double(f[4]), Long(f[5])));
                        break;
                    case "latency":
                        summary.Latency.Add(LatencyHistogram.FromText(rest));
                        break;
                    default:
                        throw new FormatException($"A client process reported an unknown line: {line}");
                }
            }
            // A report cut short would otherwise merge as a run that sent or received nothing.
            if (!seen.IsSupersetOf(["sent", "gc", "thread", "latency"]))
                throw new FormatException("A client process's report is incomplete.");
            return summary;
        }

        static string Line(string key, params object[] values) =>
            key + " " + string.Join(' ', values.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));

        static long Long(string s) => long.Parse(s, CultureInfo.InvariantCulture);

        static double Double(string s) => double.Parse(s, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A share of the rooms (each with its sender and receivers) on a few threads: connects and seats them, then
    /// sends and receives through the window it is given, then drains and reports.
    /// </summary>
    sealed class LoadGenerator : IDisposable
    {
        readonly Shared _shared;
        readonly List<Client> _clients = [];
        readonly ThreadStats[] _stats;
        readonly Thread[] _threads;
        bool _stopped;

        public LoadGenerator(Kind kind, int port, int firstRoom, int rooms, int receivers, double ratePerSender, int threads)
        {
            _shared = new Shared(kind, receivers, ratePerSender) { Port = port };
            _stats = [.. Enumerable.Range(0, threads).Select(_ => new ThreadStats())];
            var byThread = Enumerable.Range(0, threads).Select(_ => new List<Client>()).ToArray();
            for (var room = firstRoom; room < firstRoom + rooms; room++)
            {
                for (var seat = 0; seat <= receivers; seat++)
                {
                    var thread = _clients.Count % threads;
                    var client = new Client(_shared, room, seat == 0, _stats[thread]);
                    _clients.Add(client);
                    byThread[thread].Add(client);
                }
            }
            _threads = [.. byThread.Select((mine, index) => new Thread(() => Pump(_shared, mine, _stats[index])) { Name = $"clients {index}", IsBackground = true })];
            foreach (var thread in _threads)
                thread.Start();
        }

        /// <summary>Connects every client and seats it in its room; returns when all are seated and the setup garbage is collected.</summary>
        public void Prepare()
        {
            if (_shared.Kind == Kind.Raw)
                WaitFor(_stats, () => _clients.TrueForAll(c => c.Seated), "connect and join");
            else
            {
                WaitFor(_stats, () => _clients.TrueForAll(c => c.Welcomed), "connect");
                _shared.Phase = Phase.Create;
                WaitFor(_stats, () => _clients.TrueForAll(c => !c.IsSender || c.Seated), "create the rooms");
                _shared.Phase = Phase.Join;
                WaitFor(_stats, () => _clients.TrueForAll(c => c.Seated), "join the rooms");
            }
            // Let the join notices and acknowledgements settle, and leave the setup's garbage behind, before the clock starts.
            Thread.Sleep(300);
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }

        /// <summary>Sends from <paramref name="sendStart"/>, counts what is stamped inside the window, drains, stops and reports.</summary>
        public ClientSummary Run(long sendStart, long windowStart, long windowEnd)
        {
            _shared.SendStart = sendStart;
            _shared.WindowStart = windowStart;
            _shared.WindowEnd = windowEnd;
            _shared.Phase = Phase.Send;
            SleepUntil(windowStart);
            var opened = GcMark.Take();
            SleepUntil(windowEnd);
            var closed = GcMark.Take();
            _shared.Phase = Phase.Drain;
            SleepUntil(windowEnd + (long)(Drain.TotalSeconds * Stopwatch.Frequency));
            Stop();
            if (_stats.FirstOrDefault(s => s.Error is not null)?.Error is { } error)
                throw new InvalidOperationException($"A client failed: {error}");

            var summary = new ClientSummary
            {
                SentInWindow = _clients.Sum(c => c.SentInWindow),
                Gc = new ClientGc(closed.Gen0 - opened.Gen0, closed.Gen1 - opened.Gen1, closed.Gen2 - opened.Gen2, (closed.Pause - opened.Pause).TotalMilliseconds),
            };
            foreach (var s in _stats)
            {
                summary.Latency.Add(s.Latency);
                summary.Threads.Add(new ThreadSummary(s.IterationsInWindow, s.CheckFailures, s.LoopGaps.PercentileMs(0.99), s.LongestGapMs, s.StalledMs, s.WindowAllocated));
            }
            return summary;
        }

        void Stop()
        {
            if (_stopped)
                return;
            _stopped = true;
            _shared.Phase = Phase.Stop;
            foreach (var thread in _threads)
                thread.Join();
        }

        public void Dispose()
        {
            Stop();
            foreach (var client in _clients)
                client.Transport.Dispose();
        }

        static void SleepUntil(long timestamp)
        {
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp);
            if (left > TimeSpan.Zero)
                Thread.Sleep(left);
        }
    }

    /// <summary>
    /// The child's side of `relay-clients`: seat the clients, say "ready", wait for "go" with the window, answer with
    /// this process's clock, run, then print the report and "done". Only these lines go to stdout.
    /// </summary>
    public static int RunClientProcess(string[] args)
    {
        try
        {
            var kind = Text(args, "--kind") switch
            {
                "raw" => Kind.Raw,
                "ours" => Kind.Ours,
                var other => throw new ArgumentException($"--kind must be raw or ours, not {other}."),
            };
            // Pinned before the client threads exist, so they inherit it.
            if (Array.IndexOf(args, "--cpus") >= 0)
                CpuPinning.PinCurrentThread(Text(args, "--cpus"));
            using var load = new LoadGenerator(kind, (int)Number(args, "--port"), (int)Number(args, "--first-room"), (int)Number(args, "--rooms"),
                (int)Number(args, "--receivers"), Number(args, "--rate-per-sender"), (int)Number(args, "--threads"));
            load.Prepare();
            Console.WriteLine(FormattableString.Invariant($"ready {Stopwatch.Frequency}"));
            var go = Console.ReadLine()?.Split(' ');
            if (go is not ["go", var a, var b, var c])
                throw new InvalidOperationException("The parent did not say go.");
            Console.WriteLine(FormattableString.Invariant($"clock {Stopwatch.GetTimestamp()}"));
            var summary = load.Run(long.Parse(a, CultureInfo.InvariantCulture), long.Parse(b, CultureInfo.InvariantCulture), long.Parse(c, CultureInfo.InvariantCulture));
            foreach (var line in summary.ToLines())
                Console.WriteLine(line);
            Console.WriteLine("done");
            return 0;
        }
        catch (Exception e)
        {
            Console.WriteLine("error " + e.Message.ReplaceLineEndings(" "));
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    static string Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : throw new ArgumentException($"{name} is missing.");
    }

    static double Number(string[] args, string name) => double.Parse(Text(args, name), CultureInfo.InvariantCulture);

    /// <summary>A `relay-clients` child of this bench, spoken to over its stdin and stdout.</summary>
    sealed class ClientProcess : IDisposable
    {
        readonly Process _process;
        readonly BlockingCollection<string?> _lines = [];

        ClientProcess(Process process)
        {
            _process = process;
            var reader = new Thread(() =>
            {
                while (_process.StandardOutput.ReadLine() is { } line)
                    _lines.Add(line);
                _lines.Add(null);
            })
            { Name = "client process reader", IsBackground = true };
            reader.Start();
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    Console.Error.WriteLine($"  [clients {_process.Id}] {e.Data}");
            };
            _process.BeginErrorReadLine();
        }

        public static ClientProcess Start(Kind kind, int port, int firstRoom, int rooms, int receivers, double ratePerSender, int threads, string? cpus)
        {
            string[] args =
            [
                "relay-clients", "--kind", kind == Kind.Raw ? "raw" : "ours", "--port", Invariant(port), "--first-room", Invariant(firstRoom),
                "--rooms", Invariant(rooms), "--receivers", Invariant(receivers), "--rate-per-sender", Invariant(ratePerSender), "--threads", Invariant(threads),
                .. cpus is null ? (string[])[] : ["--cpus", cpus],
            ];
            return new ClientProcess(BenchChildProcess.Start(args, "The client process"));
        }

        static string Invariant(double value) => value.ToString(CultureInfo.InvariantCulture);

        public void Send(string line)
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }

        /// <summary>The rest of the next line, which must start with <paramref name="key"/>; a reported error or an early exit throws.</summary>
        public string Expect(string key, TimeSpan timeout)
        {
            var line = Next(timeout);
            if (line == key)
                return "";
            return line.StartsWith(key + " ", StringComparison.Ordinal)
                ? line[(key.Length + 1)..]
                : throw new InvalidOperationException($"A client process said \"{line}\" where \"{key}\" was due.");
        }

        /// <summary>The report's lines, up to its closing "done".</summary>
        public List<string> ReadReport(TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            var lines = new List<string>();
            while (true)
            {
                var left = timeout - clock.Elapsed;
                var line = Next(left > TimeSpan.Zero ? left : TimeSpan.Zero);
                if (line == "done")
                    return lines;
                lines.Add(line);
            }
        }

        string Next(TimeSpan timeout)
        {
            if (!_lines.TryTake(out var line, timeout))
                throw new TimeoutException($"A client process said nothing within {timeout.TotalSeconds:F0} s.");
            if (line is null)
            {
                _process.WaitForExit();
                throw new InvalidOperationException($"A client process exited with code {_process.ExitCode} before it was done.");
            }
            if (line.StartsWith("error ", StringComparison.Ordinal))
                throw new InvalidOperationException($"A client process failed: {line[6..]}");
            return line;
        }

        public void Dispose() => BenchChildProcess.Stop(_process, TimeSpan.FromSeconds(10));
    }
}
