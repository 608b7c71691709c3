/*
 * Drives mutated inputs one at a time through the codec and a live server, and turns what they
 * reveal into an exit code. Run owns the findings list and passes it to both targets, then prints
 * and counts it once they are done. Before each input the loops tell the Watchdog what is about to
 * run; its thread compares the age of that input with the bound and ends the whole process if it
 * is exceeded. Stop has to follow the last input, since the watchdog cannot tell finished work
 * from a hang.
 */
using System.Diagnostics;
using System.Globalization;
using Cagebreak.Protocol;

namespace Cagebreak.Benchmarks.Fuzzing;

/// <summary>
/// `fuzz --inputs N --seed S [--target codec|server|both] [--hang-seconds H]`: N mutated inputs against the
/// codec and N against a live room server. Prints throughput, outcomes and every finding with its input in
/// hex; exits 1 when anything was found, 2 when one input ran longer than the hang bound.
/// </summary>
public static class FuzzCommand
{
    /// <summary>Runs the subcommand if the arguments name it.</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "fuzz")
            return false;
        // Numbers are parsed as doubles and then cut to whole ones, so "--inputs 1e6" works and a
        // fraction is dropped.
        var inputs = (long)Number(args, "--inputs", 1_000_000);
        var seed = (int)Number(args, "--seed", 1);
        var hang = TimeSpan.FromSeconds(Number(args, "--hang-seconds", 5));
        var target = Array.IndexOf(args, "--target") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : "both";
        exitCode = Run(inputs, seed, target, hang);
        return true;
    }

    static int Run(long inputs, int seed, string target, TimeSpan hang)
    {
        Console.WriteLine($"fuzz: {inputs:N0} inputs per target, seed {seed}, {Environment.ProcessorCount} cores, .NET {Environment.Version}, {Environment.OSVersion}");
        var findings = new List<FuzzFinding>();
        var watchdog = new Watchdog(hang);
        if (target is "codec" or "both")
            RunCodec(inputs, seed, findings, watchdog);
        if (target is "server" or "both")
            RunServer(inputs, seed, findings, watchdog);
        // Joining the watchdog here means that printing the findings cannot be taken for a hang,
        // and that the exit code is decided by the findings alone.
        watchdog.Stop();
        // Only the first 50 are printed, while the total below counts them all.
        foreach (var finding in findings.Take(50))
            Console.WriteLine($"  FINDING {finding}");
        Console.WriteLine(findings.Count == 0 ? "fuzz: no findings" : $"fuzz: {findings.Count} findings");
        return findings.Count == 0 ? 0 : 1;
    }

    static void RunCodec(long inputs, int seed, List<FuzzFinding> findings, Watchdog watchdog)
    {
        var mutator = new Mutator(seed, FuzzCorpus.EncodedMessages(), FuzzCorpus.EncodedValues());
        var codec = new CodecFuzzer(ProtocolLimits.Default);
        var clock = Stopwatch.StartNew();
        var slowest = TimeSpan.Zero;
        for (long i = 1; i <= inputs; i++)
        {
            // Made before the start time is taken, so the slowest input covers the check alone,
            // while the inputs per second also include the cost of mutating.
            var input = mutator.Next();
            var started = clock.Elapsed;
            watchdog.Begin("codec", i, input);
            codec.Check(i, input, findings);
            slowest = Max(slowest, clock.Elapsed - started);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"codec: {inputs:N0} inputs in {seconds:0.0} s ({inputs / seconds:N0}/s), slowest input {slowest.TotalMilliseconds:0.###} ms");
        Console.WriteLine($"  packets accepted {codec.AcceptedPackets:N0} / refused {codec.RefusedPackets:N0}; bare values accepted {codec.AcceptedValues:N0}");
        Console.WriteLine($"  mutations: {Describe(mutator.Counts)}");
    }

    static void RunServer(long inputs, int seed, List<FuzzFinding> findings, Watchdog watchdog)
    {
        // The offset gives the server a different mutation sequence from the codec run with the
        // same seed.
        var mutator = new Mutator(seed + 1, FuzzCorpus.EncodedMessages(), FuzzCorpus.EncodedValues());
        using var server = new ServerFuzzer(seed, findings);
        var clock = Stopwatch.StartNew();
        for (long i = 1; i <= inputs; i++)
        {
            var input = mutator.Next();
            watchdog.Begin("server", i, input);
            server.Run(input);
            // Passing false forces no collection, so the figure includes garbage not yet
            // collected; read its trend over many lines rather than one value.
            if (i % 200_000 == 0)
                Console.WriteLine($"  server: {i:N0} inputs, {clock.Elapsed.TotalSeconds:0} s, {findings.Count} findings, {GC.GetTotalMemory(false) / (1 << 20)} MB managed");
        }
        // Belongs after the last input and before the method returns: disposal follows at the end
        // of the scope, and Run reads the findings right after.
        server.CheckSettled();
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"server: {inputs:N0} inputs in {seconds:0.0} s ({inputs / seconds:N0}/s); server time {server.ServerTime.TotalSeconds:0.0} s, slowest input {server.MaxInputMilliseconds:0.###} ms");
        Console.WriteLine($"  refused as malformed {server.Refused:N0} (of which the decoder accepted {server.RefusedByServerRules:N0}); attacking clients {server.Attackers:N0}; room B relayed {server.RelayedB:N0} events untouched");
    }

    /// <summary>
    /// Pairs by position, so counts[k] must belong to Operators[k]; Zip stops at the shorter of the
    /// two.
    /// </summary>
    static string Describe(long[] counts) => string.Join(", ", Mutator.Operators.Zip(counts, (name, count) => $"{name} {count:N0}"));

    static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>
    /// Only a missing option or a missing value gives the fallback. Text that is not a number
    /// throws from double.Parse and ends the command.
    /// </summary>
    static double Number(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>Ends the process, naming the input, when one input runs longer than the bound: a hang is a finding too.</summary>
    sealed class Watchdog
    {
        readonly TimeSpan _bound;
        readonly Thread _thread;
        readonly Stopwatch _clock = Stopwatch.StartNew();
        volatile bool _stopped;
        volatile string _current = "";
        long _startedTicks;

        public Watchdog(TimeSpan bound)
        {
            _bound = bound;
            // A background thread does not keep the process alive if a target throws and Stop is
            // never reached.
            _thread = new Thread(Watch) { IsBackground = true, Name = "fuzz watchdog" };
            _thread.Start();
        }

        public void Begin(string target, long number, byte[] input)
        {
            // The description is built lazily only when it is needed; keep the hot path cheap.
            _currentInput = input;
            _currentTarget = target;
            _currentNumber = number;
            // Written last: the exchange is a full barrier, so a watchdog that sees the new start
            // time also sees the input fields set above. These are TimeSpan ticks of 100 ns, which
            // Watch turns back with FromTicks; the stopwatch's own ElapsedTicks use another unit.
            Interlocked.Exchange(ref _startedTicks, _clock.Elapsed.Ticks);
        }

        byte[] _currentInput = [];
        string _currentTarget = "";
        long _currentNumber;

        public void Stop()
        {
            _stopped = true;
            _thread.Join();
        }

        void Watch()
        {
            while (!_stopped)
            {
                // Polling keeps Begin down to a few writes per input. A hang is noticed up to
                // about 0.2 s late, so near 5.2 s with the default bound.
                Thread.Sleep(200);
                var running = _clock.Elapsed - TimeSpan.FromTicks(Interlocked.Read(ref _startedTicks));
                // The second look at _stopped covers a Stop that arrived during the sleep, when
                // the last input has finished but its age still grows.
                if (running > _bound && !_stopped)
                {
                    _current = $"{_currentTarget} input {_currentNumber} [{Convert.ToHexString(_currentInput)}]";
                    Console.WriteLine($"HANG: {_current} has run {running.TotalSeconds:0.0} s");
                    // The main thread is stuck inside the input and cannot return a code, so this
                    // thread ends the process. Findings gathered until then are not printed.
                    Environment.Exit(2);
                }
            }
        }
    }
}
