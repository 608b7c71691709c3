using System.Diagnostics;
using System.Globalization;

namespace Cagebreak.Benchmarks.Load.Core;

/// <summary>How a load run ramps and when it stops.</summary>
public sealed record LoadOptions
{
    /// <summary>Rooms at each step of the ramp, in order; steps above <see cref="MaxRooms"/> are left out.</summary>
    public IReadOnlyList<int> Steps { get; init; } = [50, 100, 200, 400, 800, 1200];

    /// <summary>
    /// A filter, not a cap: with 700, the default steps end at 400 and no step of 700 is added.
    /// </summary>
    public int MaxRooms { get; init; } = 1200;

    /// <summary>How long each step is held (and measured) once its rooms are seated.</summary>
    public double StepSeconds { get; init; } = 20;

    /// <summary>How long a step may take to seat its rooms before it is measured anyway (and counts as failed).</summary>
    public double SettleSeconds { get; init; } = 60;

    /// <summary>The whole run's bound, ramp and holds together.</summary>
    public double MaxSeconds { get; init; } = 600;

    /// <summary>A step passes with every room seated and p99 relay latency under this.</summary>
    public double P99LimitMs { get; init; } = 50;

    /// <summary>Go on to the next step after a failed one.</summary>
    public bool KeepGoing { get; init; }

    /// <summary>Where the per-second table and the summary are written (null: nowhere).</summary>
    public TextWriter? Output { get; init; }

    /// <summary>Whether the server is one process the goal's cores and memory per room apply to (not a cluster's sum).</summary>
    public bool OneServerGoal { get; init; } = true;

    /// <summary>Called as a step's hold begins, so a caller can mark its own figures (a cluster's per node) from there.</summary>
    public Action? HoldStarting { get; init; }

    /// <summary>Called with each step once it is measured, before the run moves on.</summary>
    public Action<LoadStep>? StepMeasured { get; init; }
}

/// <summary>One second of the run.</summary>
public sealed record LoadSecond(double Time, int TargetRooms, int ServerClients, int ServerRooms, long Connects, int Seated, int RoomsReady,
    double InPerSecond, double OutPerSecond, double BotsSentPerSecond, double BotsReceivedPerSecond, double CpuCores, long RssBytes,
    double P50Ms, double P99Ms, long LatencySamples, long Errors, long Matches, double GeneratorLagMs, double BotCores, long BotRssBytes);

/// <summary>One step of the ramp, measured over its hold.</summary>
public sealed record LoadStep(int TargetRooms, int RoomsReady, int ServerRooms, double HoldSeconds, double P50Ms, double P99Ms, long LatencySamples,
    double CpuCores, long RssMaxBytes, double InPerSecond, double OutPerSecond, long Errors, double GeneratorLagMaxMs, double BotCores, bool Passed);

/// <summary>What a run measured.</summary>
public sealed record LoadReport(IReadOnlyList<LoadSecond> Seconds, IReadOnlyList<LoadStep> Steps, long BaselineRssBytes, double BaselineCpuCores, bool ServerOwnProcess, IReadOnlyList<string> Notes)
{
    /// <summary>The largest step that passed (every room seated, p99 under the limit).</summary>
    public LoadStep? Best => Steps.Where(s => s.Passed).MaxBy(s => s.TargetRooms);
}

/// <summary>
/// The ramp: raise the rooms step by step, wait until each step's rooms are seated, hold it and measure it,
/// one row a second; stop at the first step that fails (unless told to go on), at the last step, or at the bound.
/// </summary>
public static class LoadRun
{
    public static LoadReport Run(LoadOptions options, IServerUnderLoad server, IReadOnlyList<IBotLink> links)
    {
        var output = options.Output ?? TextWriter.Null;
        var clock = Stopwatch.StartNew();
        var seconds = new List<LoadSecond>();
        var steps = new List<LoadStep>();
        var notes = new List<string>();
        var last = new HostSample?[links.Count];
        var tick = 0;

        // One idle second first: the server's memory and CPU with no one connected.
        var previous = server.Sample();
        var previousAt = clock.Elapsed.TotalSeconds;
        SleepUntil(clock, ++tick);
        var idle = server.Sample();
        var baselineCores = (idle.CpuSeconds - previous.CpuSeconds) / Math.Max(1e-3, clock.Elapsed.TotalSeconds - previousAt);
        (previous, previousAt) = (idle, clock.Elapsed.TotalSeconds);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server idle: {idle.RssBytes / 1048576.0:0.0} MB resident, {baselineCores:0.00} cores"));
        output.WriteLine("    t  step  srv-cl srv-rm  conn/s seated ready     in/s    out/s  bot-tx/s bot-rx/s  cores  rss-MB   p50ms   p99ms  errors matches gen-lag-ms bot-cores bot-MB");

        long lastConnects = 0, lastSent = 0, lastReceived = 0;
        var botCpu = new double[links.Count];
        var target = 0;
        LoadSecond Second(LoadHistogram into)
        {
            SleepUntil(clock, ++tick);
            var now = clock.Elapsed.TotalSeconds;
            var s = server.Sample();
            var latency = new LoadHistogram();
            for (var i = 0; i < links.Count; i++)
            {
                if (links[i].Take() is { } sample)
                {
                    last[i] = sample;
                    latency.Add(sample.Latency);
                }
                foreach (var note in links[i].TakeNotes())
                {
                    if (notes.Count < 100)
                        notes.Add(note);
                }
            }
            foreach (var note in server.TakeNotes())
            {
                if (notes.Count < 100)
                    notes.Add("server: " + note);
            }
            into.Add(latency);
            var dt = Math.Max(1e-3, now - previousAt);
            double botCores = 0;
            long botRss = 0;
            for (var i = 0; i < links.Count; i++)
            {
                if (links[i].ProcessId is not { } pid)
                    continue;
                try
                {
                    var (cpu, rss) = ProcFigures.Read(pid);
                    botCores += (cpu - botCpu[i]) / dt;
                    botCpu[i] = cpu;
                    botRss += rss;
                }
                catch (IOException)
                {
                    // Gone: the next Take reports it.
                }
            }
            var connects = last.Sum(x => x?.Connects ?? 0);
            var sent = last.Sum(x => x?.Sent ?? 0);
            var received = last.Sum(x => x?.Received ?? 0);
            var row = new LoadSecond(now, target, s.Clients, s.Rooms, connects, last.Sum(x => x?.Seated ?? 0), last.Sum(x => x?.RoomsReady ?? 0),
                s.InPerSecond, s.OutPerSecond, (sent - lastSent) / dt, (received - lastReceived) / dt, (s.CpuSeconds - previous.CpuSeconds) / dt, s.RssBytes,
                latency.PercentileMs(0.5), latency.PercentileMs(0.99), latency.Count, last.Sum(x => x?.Errors ?? 0), last.Sum(x => x?.Matches ?? 0),
                last.Max(x => x?.LagMs ?? 0), botCores, botRss);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{row.Time,5:0} {row.TargetRooms,5} {row.ServerClients,7} {row.ServerRooms,6} {(connects - lastConnects) / dt,7:0} {row.Seated,6} {row.RoomsReady,5} {row.InPerSecond,8:0} {row.OutPerSecond,8:0} {row.BotsSentPerSecond,9:0} {row.BotsReceivedPerSecond,8:0} {row.CpuCores,6:0.00} {row.RssBytes / 1048576.0,7:0.0} {row.P50Ms,7:0.0} {row.P99Ms,7:0.0} {row.Errors,7} {row.Matches,7} {row.GeneratorLagMs,10:0.0} {row.BotCores,9:0.0} {row.BotRssBytes / 1048576.0,6:0}"));
            (lastConnects, lastSent, lastReceived) = (connects, sent, received);
            (previous, previousAt) = (s, now);
            seconds.Add(row);
            return row;
        }

        foreach (var step in options.Steps.Where(s => s <= options.MaxRooms))
        {
            if (clock.Elapsed.TotalSeconds >= options.MaxSeconds)
                break;
            target = step;
            for (var i = 0; i < links.Count; i++)
                links[i].SetRooms((step / links.Count) + (i < step % links.Count ? 1 : 0));

            var settleFrom = clock.Elapsed.TotalSeconds;
            var scratch = new LoadHistogram();
            while (clock.Elapsed.TotalSeconds - settleFrom < options.SettleSeconds && clock.Elapsed.TotalSeconds < options.MaxSeconds)
            {
                if (Second(scratch).RoomsReady >= step)
                    break;
            }
            // One more second so the last joins' catch-up traffic is out of the window.
            Second(scratch);

            var holdLatency = new LoadHistogram();
            var holdFrom = seconds[^1];
            var cpuFrom = previous.CpuSeconds;
            var errorsFrom = holdFrom.Errors;
            var rows = new List<LoadSecond>();
            options.HoldStarting?.Invoke();
            var holdEnd = Math.Min(clock.Elapsed.TotalSeconds + options.StepSeconds, options.MaxSeconds);
            while (clock.Elapsed.TotalSeconds + 0.5 < holdEnd)
                rows.Add(Second(holdLatency));
            if (rows.Count == 0)
                break;
            var holdSeconds = rows[^1].Time - holdFrom.Time;
            var ready = rows.Min(r => r.RoomsReady);
            var p99 = holdLatency.PercentileMs(0.99);
            var result = new LoadStep(step, ready, rows[^1].ServerRooms, holdSeconds, holdLatency.PercentileMs(0.5), p99, holdLatency.Count,
                (previous.CpuSeconds - cpuFrom) / Math.Max(1e-3, holdSeconds), rows.Max(r => r.RssBytes), rows.Average(r => r.InPerSecond), rows.Average(r => r.OutPerSecond),
                rows[^1].Errors - errorsFrom, rows.Max(r => r.GeneratorLagMs), rows.Average(r => r.BotCores), ready >= step && holdLatency.Count > 0 && p99 < options.P99LimitMs);
            steps.Add(result);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"step {step} rooms: {ready} seated throughout, p50 {result.P50Ms:0.0} ms, p99 {result.P99Ms:0.0} ms over {result.LatencySamples} states, {result.CpuCores:0.00} cores, {result.RssMaxBytes / 1048576.0:0.0} MB, {result.Errors} errors -> {(result.Passed ? "pass" : "FAIL")}"));
            options.StepMeasured?.Invoke(result);
            if (!result.Passed && !options.KeepGoing)
                break;
        }
        var report = new LoadReport(seconds, steps, idle.RssBytes, baselineCores, server.OwnProcess, notes);
        WriteSummary(output, report, options);
        return report;
    }

    public static void WriteSummary(TextWriter output, LoadReport report, LoadOptions options)
    {
        output.WriteLine();
        output.WriteLine("| rooms | seated | p50 ms | p99 ms | states timed | server cores | server RSS MB | in/s | out/s | errors | generator lag max ms | bot processes' cores | p99 < " + options.P99LimitMs.ToString(CultureInfo.InvariantCulture) + " ms |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var s in report.Steps)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {s.TargetRooms} | {s.RoomsReady} | {s.P50Ms:0.0} | {s.P99Ms:0.0} | {s.LatencySamples} | {s.CpuCores:0.00} | {s.RssMaxBytes / 1048576.0:0.0} | {s.InPerSecond:0} | {s.OutPerSecond:0} | {s.Errors} | {s.GeneratorLagMaxMs:0.0} | {s.BotCores:0.0} | {(s.Passed ? "yes" : "no")} |"));
        }
        if (report.Best is { } best)
        {
            var budget = (100 * 1048576.0) + (best.TargetRooms * 65536.0);
            var perRoom = (best.RssMaxBytes - report.BaselineRssBytes) / (double)best.TargetRooms;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"largest step held with p99 < {options.P99LimitMs} ms: {best.TargetRooms} rooms ({best.TargetRooms * ProtocolRoom.Humans} bots + {best.TargetRooms * ProtocolRoom.AiSeats} AI), server {best.CpuCores:0.00} cores, {best.RssMaxBytes / 1048576.0:0.0} MB resident ({perRoom / 1024:0.0} KB per room over the idle {report.BaselineRssBytes / 1048576.0:0.0} MB; budget {budget / 1048576.0:0.0} MB)"));
            // Resident memory moves with the collector's heap sizing, so the growth between two steps says more per room than the total.
            if (report.Steps.Where(s => s.Passed && s.TargetRooms < best.TargetRooms).MinBy(s => s.TargetRooms) is { } first)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"resident memory from {first.TargetRooms} to {best.TargetRooms} rooms: {(best.RssMaxBytes - first.RssMaxBytes) / 1024.0 / (best.TargetRooms - first.TargetRooms):0.0} KB per added room"));
            }
            if (options.OneServerGoal)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"goal >= 1000 rooms on <= 2 cores and <= 100 MB + 64 KB per room: rooms {(best.TargetRooms >= 1000 ? "met" : "not met")}, cores {(best.CpuCores <= 2 ? "met" : "not met")}, memory {(best.RssMaxBytes <= budget ? "met" : "not met")} (at the step measured)"));
            }
        }
        else
        {
            output.WriteLine($"no step was held with every room seated and p99 under {options.P99LimitMs} ms");
        }
        if (report.Seconds.Count > 0)
            output.WriteLine($"matches finished: {report.Seconds[^1].Matches}; errors: {report.Seconds[^1].Errors}");
        if (!report.ServerOwnProcess)
            output.WriteLine("note: the server ran inside this process; its CPU and memory figures include the bots");
        foreach (var note in report.Notes.Take(20))
            output.WriteLine("note: " + note);
    }

    /// <summary>
    /// Returns at once when the second has already passed: if a row due at 7 ends at 8.4, the row
    /// for 8 follows immediately and covers a shorter interval.
    /// </summary>
    static void SleepUntil(Stopwatch clock, int second)
    {
        var wait = TimeSpan.FromSeconds(second) - clock.Elapsed;
        if (wait > TimeSpan.Zero)
            Thread.Sleep(wait);
    }
}
