using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Lobby;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Benchmarks.Match;

/// <summary>
/// <c>match [--seconds N] [--seed N] [--no-release] [--heard] [--tiered] [--one-thread]</c>: a Squad match as a player would get it from the quick
/// match (the start screen's Squad room properties), four human clients and the room server in one process on the
/// sandbox's virtual clock, the free seats filled with AI characters by the master client. The humans walk: each
/// holds forward and turns left or right in turn, so the transform synchronisers have something to send. Reports
/// simulated seconds per wall-clock second and the bytes allocated per frame (one frame = the server's step plus
/// the four worlds'), for the whole run and for the steady state once the match is under way. Nobody
/// hears these worlds, so their footsteps skip; <c>--heard</c> tells them somebody listens (the steps test the ground
/// and play to the silent backend). The run happens in a child
/// process compiled optimised from the start unless told <c>--tiered</c> (see <see cref="BenchChildProcess.RunOptimisedUpFront"/>),
/// and once every client is in the match the worlds of a frame tick on threads of their own unless told
/// <c>--one-thread</c> (<see cref="Sandbox.TickWorldsInParallel"/>: the same frames either way). With threads the
/// figure per frame to quote is the whole process's: "this thread" then misses the worlds' own allocations.
/// </summary>
/// <remarks>
/// The walking humans never go for the cage key, so the AI enemies catch them all within a couple of minutes and
/// the match ends. Unless told <c>--no-release</c>, the master client lets the prisoners out every few seconds,
/// as a survivor at the cage key would, so the hunt goes on for the whole run (as the <c>ai</c> bench does).
/// </remarks>
public static class HeadlessSquadMatch
{
    const int Clients = 4;
    const float FrameTime = 1f / 60f;
    const string RoomName = "squad";

    /// <summary>Simulated seconds after which the steady-state window begins (the pre-match wait, the countdown, the spawns are over).</summary>
    const double SteadyFrom = 40;

    /// <summary>Seconds between two releases of every prisoner (the <c>ai</c> bench's pace).</summary>
    const double ReleaseEvery = 4;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "match")
            return false;
        if (BenchChildProcess.RunOptimisedUpFront(args) is { } childExit)
        {
            exitCode = childExit;
            return true;
        }
        exitCode = Run(Option(args, "--seconds", 300), (int)Option(args, "--seed", 7), args.Contains("--alloc-types"), !args.Contains("--no-release"), args.Contains("--heard"), !args.Contains("--one-thread"));
        return true;
    }

    static int Run(double seconds, int seed, bool allocationTypes, bool release, bool heard, bool threads)
    {
        using var sandbox = Sandbox.Start(seed, FrameTime);
        var clients = new SandboxWorld[Clients];
        for (var i = 0; i < Clients; i++)
        {
            clients[i] = sandbox.Join($"Bot{i + 1}####{1000 + i}", configure: GameContent.Register);
            if (heard)
                clients[i].World.Audio().NobodyListens = false;
        }

        var properties = new StartManager().RoomProperties(StartManager.QuickMatchMode.Squad);
        for (var i = 0; i < Clients; i++)
            Enter(sandbox, clients[i], i == 0 ? properties : null);
        var managers = clients.Select(c => c.World.FindObjectOfType<MyGameManager>()!).ToArray();
        Console.WriteLine($"room: {RoomName}, {Clients} humans, properties {string.Join(", ", properties.Select(p => $"{p.Key}={Convert.ToString(p.Value, CultureInfo.InvariantCulture)}"))}");
        Console.WriteLine($"set-up (connect, join, load the scene) took {sandbox.Frame} frames");
        // Every client is in the match now and reaches nothing shared but the network while it ticks.
        sandbox.TickWorldsInParallel = threads;
        Console.WriteLine(threads ? $"the {Clients} worlds tick on threads of their own, the server's step between frames" : "the worlds tick in turn on one thread");

        var frames = (int)Math.Ceiling(seconds / FrameTime);
        var frameMs = new double[frames];
        var steadyStartFrame = (int)Math.Ceiling(SteadyFrom / FrameTime);
        long steadyBytes = 0, steadyTotalBytes = 0, steadyTicks = 0, steadyLayouts = 0;
        var travelled = new float[Clients];
        var lastPositions = new Vector3?[Clients];
        var releaseFrames = (int)(ReleaseEvery / FrameTime);
        int releases = 0, endedOnFrame = -1;
        string? seatsInPlay = null;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Sampling allocations costs time: with --alloc-types the speed figures are not the ones to quote.
        using var sampler = allocationTypes ? new AllocationSampler() : null;
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var total0 = GC.GetTotalAllocatedBytes(precise: true);
        var run = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            if (f == steadyStartFrame)
            {
                steadyBytes = GC.GetAllocatedBytesForCurrentThread();
                steadyTotalBytes = GC.GetTotalAllocatedBytes(precise: false);
                steadyTicks = Stopwatch.GetTimestamp();
                steadyLayouts = HitTestLayouts(clients);
            }
            for (var i = 0; i < Clients; i++)
                WalkingInput.Steer(clients[i].Input, f, i);
            if (release && f % releaseFrames == 0 && managers[0].PrisonerNo > 0)
            {
                managers[0].Release();
                releases++;
            }
            var t = Stopwatch.GetTimestamp();
            sandbox.RunFrames(1);
            frameMs[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (f % 60 == 0)
                Track(managers, lastPositions, travelled);
            if (f == steadyStartFrame)
                seatsInPlay = Seats(clients[0]);
            if (endedOnFrame < 0 && managers.Any(m => m.GameOver))
                endedOnFrame = f;
        }
        run.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var total = GC.GetTotalAllocatedBytes(precise: true) - total0;
        var steadyFrames = frames - steadyStartFrame;
        var steadyWall = steadyFrames > 0 ? Stopwatch.GetElapsedTime(steadyTicks).TotalSeconds : 0;
        var steadyThread = GC.GetAllocatedBytesForCurrentThread() - steadyBytes;
        var steadyTotal = GC.GetTotalAllocatedBytes(precise: false) - steadyTotalBytes;

        Console.WriteLine($"in play at {SteadyFrom:0} s: {seatsInPlay ?? "(the run ended before)"}");
        Console.WriteLine(release ? $"prisoners released {releases} times (every {ReleaseEvery:0} s while the cage held anyone)" : "prisoners never released");
        if (endedOnFrame >= 0)
            Console.WriteLine($"the match ended (game over) at {(endedOnFrame + 1) * FrameTime:0.0} simulated s of the run; the frames after it are of the end screen");
        Report(managers, clients, travelled);
        sampler?.Print(10);
        Console.WriteLine();
        Console.WriteLine($"simulated: {frames * (double)FrameTime:0.#} s in {frames} frames of {FrameTime * 1000:0.###} ms");
        Console.WriteLine($"wall: {run.Elapsed.TotalSeconds:0.###} s -> {frames * FrameTime / run.Elapsed.TotalSeconds:0.#} simulated s per wall s");
        Console.WriteLine($"frame (server + {Clients} worlds) wall time: median {Percentile(frameMs, 0.5):0.000} ms, p99 {Percentile(frameMs, 0.99):0.000} ms, max {frameMs.Max():0.000} ms");
        Console.WriteLine($"allocated, this thread: {bytes / (double)frames:0} B per frame ({bytes / 1048576.0:0.0} MiB in all)");
        Console.WriteLine($"allocated, whole process: {total / (double)frames:0} B per frame ({total / 1048576.0:0.0} MiB in all)");
        Console.WriteLine($"GCs during the run: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        if (steadyFrames > 0)
        {
            Console.WriteLine($"steady state (from {SteadyFrom:0} s on, {steadyFrames} frames): {steadyFrames * FrameTime / steadyWall:0.#} simulated s per wall s, "
                + $"{steadyThread / (double)steadyFrames:0} B per frame this thread, {steadyTotal / (double)steadyFrames:0} B per frame whole process");
            Console.WriteLine($"UI hit-test layouts in the steady state: {HitTestLayouts(clients) - steadyLayouts} over {Clients} worlds");
        }

        var errors = sandbox.UnexpectedErrors();
        foreach (var (world, entry) in errors)
            Console.WriteLine($"error in {world} @frame {entry.Frame}: {entry}");
        // The sandbox would throw on these when disposed; the figures above are still worth having.
        sandbox.AllowErrors(_ => true);
        var running = managers.All(m => m.isGameRunning && !m.GameOver);
        if (!running)
            Console.WriteLine("the match was not running on every client at the end: the figures do not describe a match in play");
        return errors.Count == 0 && running ? 0 : 1;
    }

    /// <summary>Brings <paramref name="client"/> into the room (creating it with <paramref name="create"/>) and into the match scene, as the start screen does.</summary>
    static void Enter(Sandbox sandbox, SandboxWorld client, Dictionary<string, object?>? create)
    {
        var net = client.World.Network();
        var loader = new LoadOnJoin(net);
        net.AddCallbackTarget(loader);
        if (create is not null)
            net.CreateRoom(RoomName, new RoomOptions { MaxPlayers = Clients, CustomRoomProperties = create });
        else
            net.JoinRoom(RoomName);
        sandbox.RunUntil(() => client.World.FindObjectOfType<MyGameManager>() is not null, 600, $"{client.World.Name} entering the match");
        net.RemoveCallbackTarget(loader);
    }

    sealed class LoadOnJoin(NetworkClient net) : IMatchmakingCallbacks
    {
        public void OnJoinedRoom() => net.LoadLevel(SceneIndex.Match);
    }

    static void Track(MyGameManager[] managers, Vector3?[] last, float[] travelled)
    {
        for (var i = 0; i < managers.Length; i++)
        {
            if (managers[i].CurPlayer is not { IsDestroyed: false } avatar)
            {
                last[i] = null;
                continue;
            }
            var at = avatar.Transform.Position;
            if (last[i] is { } before)
                travelled[i] += Vector3.Distance(before, at);
            last[i] = at;
        }
    }

    static string Seats(SandboxWorld master)
    {
        var net = master.World.Network();
        var enemyAi = net.Views.Count(v => v.TemplateName == AvatarTemplates.EnemyAI);
        var survivorAi = net.Views.Count(v => v.TemplateName == AvatarTemplates.PlayerAI);
        return $"{Clients} humans, {survivorAi} AI survivors, {enemyAi} AI enemies; {net.Views.Count} network objects seen by the master client";
    }

    // The distances' bits sum every frame's position: two runs that print the same bits walked the same paths.
    static void Report(MyGameManager[] managers, SandboxWorld[] clients, float[] travelled)
    {
        Console.WriteLine($"at the end: {Seats(clients[0])}");
        for (var i = 0; i < managers.Length; i++)
        {
            var m = managers[i];
            Console.WriteLine($"  {clients[i].World.Name}: team {m.CurrentTeam}, game running {m.isGameRunning}, over {m.GameOver}, game timer {m.GameTime:0.0} s left, walked {travelled[i]:0} m (bits {BitConverter.SingleToInt32Bits(travelled[i]):x8})");
            var physics = clients[i].World.Physics();
            Console.WriteLine($"    physics: {physics.Colliders.Count} colliders, {physics.Rigidbodies.Count} bodies, {physics.CandidatePairs.Pairs} candidate pairs in a table of {physics.CandidatePairs.Slots} slots");
        }
    }

    static long HitTestLayouts(SandboxWorld[] clients) => clients.Sum(c => c.World.Ui().HitTestLayouts);

    static double Percentile(double[] values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}

/// <summary>The runtime's allocation samples (one about every 100 KB), summed by type: where the bytes per frame go.</summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    readonly Dictionary<string, long> _bytes = [];
    // The sampled objects' own sizes: a buffer's size says which path made it (a received datagram's or a send's).
    readonly Dictionary<string, (long Sum, long Count)> _sizes = [];
    long _all;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1 /* GC */);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null)
            return;
        var type = e.PayloadNames.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a], CultureInfo.InvariantCulture) : 100_000;
        var size = e.PayloadNames.IndexOf("ObjectSize") is var o and >= 0 ? Convert.ToInt64(e.Payload[o], CultureInfo.InvariantCulture) : 0;
        lock (_bytes)
        {
            _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
            var (sum, count) = _sizes.GetValueOrDefault(type);
            _sizes[type] = (sum + size, count + 1);
            _all += amount;
        }
    }

    public void Print(int top)
    {
        lock (_bytes)
        {
            Console.WriteLine($"allocation samples by type (top {top} of {_bytes.Count}):");
            foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(top))
            {
                var (sum, count) = _sizes.GetValueOrDefault(type);
                Console.WriteLine($"  {bytes * 100.0 / Math.Max(1, _all),5:0.0} %  {type} (sampled objects of {sum / Math.Max(1, count):N0} B on average)");
            }
        }
    }
}
