/*
 * Short load runs check the load tool itself: a server, either in this process or as a child
 * process, is given to LoadRun.Run with a set of bots, and the report is compared with the traffic
 * that the bots' fixed rates must produce. The bots need the server's port, so the server is made
 * first. Ranges are wide because a busy machine slows the runs. The remaining tests cover the
 * latency histogram and the text lines that carry samples between processes.
 */
using Cagebreak.Benchmarks.Load.Core;

namespace Cagebreak.Server.Tests.Load;

public sealed class LoadToolTests
{
    [Fact]
    public void A_two_room_run_seats_every_bot_and_reports_traffic_and_latency_that_add_up()
    {
        using var server = new InProcessServer();
        using var bots = new InProcessBots(0, server.Port, threads: 1, roomsPerSecond: 50);
        var options = new LoadOptions { Steps = [2], MaxRooms = 2, StepSeconds = 3, SettleSeconds = 20, MaxSeconds = 40 };

        var report = LoadRun.Run(options, server, [bots]);

        var step = Assert.Single(report.Steps);
        // Both the bots' view of ready rooms and the server's own count must reach two, so neither
        // side can report a room that the other lacks.
        Assert.Equal((2, 2, 0L), (step.RoomsReady, step.ServerRooms, step.Errors));
        var last = report.Seconds[^1];
        // Two rooms of four bots give eight clients, and eight connects in total mean that no bot
        // had to connect a second time.
        Assert.Equal((8, 8, 2, 8L), (last.ServerClients, last.Seated, last.RoomsReady, last.Connects));
        // Per room and second: 4 bots × (15 state batches + 1 time request) in; each batch to the 3 others plus
        // the 4 time answers out. A loaded machine may lose a few passes, never gain any.
        Assert.InRange(step.InPerSecond, 2 * 64 * 0.6, 2 * 64 * 1.15);
        Assert.InRange(step.OutPerSecond, 2 * 184 * 0.6, 2 * 184 * 1.15);
        // Every relayed state of the hold is timed: 2 rooms × 4 senders × 15 × 3 receivers a second.
        Assert.InRange(step.LatencySamples, (long)(360 * step.HoldSeconds * 0.6), (long)(360 * step.HoldSeconds * 1.15));
        Assert.InRange(step.P50Ms, 0.05, 1000);
        Assert.InRange(step.P99Ms, step.P50Ms, 2000);
        // Memory may shrink while a run goes on, so the peak is only held to half of the baseline.
        Assert.True(step.CpuCores > 0 && step.RssMaxBytes > report.BaselineRssBytes / 2, $"cores {step.CpuCores}, RSS {step.RssMaxBytes}");
        Assert.False(report.ServerOwnProcess);
        // Zipping the rows with themselves shifted by one pairs each row with its successor, and
        // every pair must move forward in time.
        Assert.True(report.Seconds.Zip(report.Seconds.Skip(1)).All(p => p.Second.Time > p.First.Time), "the rows are not one per second in order");
    }

    [Fact]
    public void The_dedicated_server_as_a_child_process_reports_its_own_counters_cpu_and_memory()
    {
        // The host's own log line is what the tool reads: a change of its wording must fail here, not in a long run.
        using var server = new ChildServer(Path.Combine(AppContext.BaseDirectory, "Cagebreak.Server.dll"), maxConnections: 64);
        using var bots = new InProcessBots(0, server.Port, threads: 1, roomsPerSecond: 50);

        var report = LoadRun.Run(new LoadOptions { Steps = [2], MaxRooms = 2, StepSeconds = 3, SettleSeconds = 20, MaxSeconds = 40 }, server, [bots]);

        var step = Assert.Single(report.Steps);
        Assert.True(report.ServerOwnProcess);
        Assert.Equal((2, 2, 0L), (step.RoomsReady, step.ServerRooms, step.Errors));
        Assert.Equal(8, report.Seconds[^1].ServerClients);
        // The bots send the same load as against the in-process server: 4 × 16 = 64 messages in
        // per room and second, and 4 × 15 × 3 + 4 = 184 out. Here the figures come from the
        // child's counters.
        Assert.InRange(step.InPerSecond, 2 * 64 * 0.6, 2 * 64 * 1.15);
        Assert.InRange(step.OutPerSecond, 2 * 184 * 0.6, 2 * 184 * 1.15);
        // The server process alone: some CPU, and memory of a small .NET host rather than of this test run.
        Assert.InRange(step.CpuCores, 0.001, Environment.ProcessorCount);
        // The shifts give 10 MiB as the lower bound and 1 GiB as the upper one.
        Assert.InRange(step.RssMaxBytes, 10L << 20, 1L << 30);
        Assert.InRange(report.BaselineRssBytes, 10L << 20, step.RssMaxBytes);
    }

    [SkippableFact]
    public void A_pinned_server_runs_every_thread_on_its_cpus_and_the_run_marks_each_hold()
    {
        // The cluster's load comparison gives each node its own cores; a node whose runtime threads strayed would borrow the others'.
        Skip.IfNot(File.Exists("/usr/bin/taskset") || File.Exists("/bin/taskset"), "taskset (util-linux) is not installed, so a server cannot be pinned.");
        // CPUs are numbered from 0, so on a machine with eight the server is pinned to number 7.
        var last = Environment.ProcessorCount - 1;
        using var server = new ChildServer(Path.Combine(AppContext.BaseDirectory, "Cagebreak.Server.dll"), maxConnections: 64, cpus: $"{last}");
        using var bots = new InProcessBots(0, server.Port, threads: 1, roomsPerSecond: 50);
        var events = new List<string>();

        var report = LoadRun.Run(new LoadOptions
        {
            Steps = [1, 2],
            MaxRooms = 2,
            StepSeconds = 2,
            SettleSeconds = 20,
            MaxSeconds = 40,
            HoldStarting = () => events.Add("hold"),
            StepMeasured = step => events.Add($"step {step.TargetRooms}"),
        }, server, [bots]);

        // Each step announces its hold before its result, and the second step begins only after
        // the first was measured.
        Assert.Equal(["hold", "step 1", "hold", "step 2"], events);
        Assert.Equal(2, report.Steps[^1].ServerRooms);
        // Linux lists one directory per thread here, which shows the affinity of each thread and
        // not just that of the main one.
        var threads = Directory.GetDirectories($"/proc/{server.ProcessId}/task");
        // Without this floor the loop below could pass after looking at hardly any threads.
        Assert.True(threads.Length > 3, $"only {threads.Length} threads");
        foreach (var thread in threads)
        {
            // The kernel writes this field as a list of CPU numbers or ranges, so a thread allowed
            // on others too would read like "0-7" and fail the comparison.
            var allowed = File.ReadLines(Path.Combine(thread, "status")).Single(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
            Assert.Equal($"{last}", allowed["Cpus_allowed_list:".Length..].Trim());
        }
    }

    [Fact]
    public void A_run_that_cannot_seat_its_rooms_fails_its_step_instead_of_reporting_it_held()
    {
        // Nobody listens on this port: the bots never connect.
        int port;
        // Binding to port 0 makes the system pick a free port, and disposing the probe gives it up
        // again, which leaves a port number without a listener.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var server = new InProcessServer();
        using var bots = new InProcessBots(0, port, threads: 1, roomsPerSecond: 50);

        var report = LoadRun.Run(new LoadOptions { Steps = [1, 2], MaxRooms = 2, StepSeconds = 1, SettleSeconds = 2, MaxSeconds = 20 }, server, [bots]);

        // Two steps were asked for but one is reported: the run stops at the first step that
        // fails.
        var step = Assert.Single(report.Steps);
        Assert.False(step.Passed);
        Assert.Equal((1, 0, 0L), (step.TargetRooms, step.RoomsReady, step.LatencySamples));
        // With no step passed there is no best one to name.
        Assert.Null(report.Best);
    }

    /// <summary>
    /// The expected values show how buckets widen with latency: 5 ms falls in one ending at 5.1, 45
    /// ms in one ending at 46 and 450 ms in one ending at 460. A value beyond the last bucket gives
    /// infinity instead of a made-up figure. For the rank, 0.75 of four values is the third, still
    /// 5.0, while 0.99 reaches the fourth.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.5, 2.1)]
    [InlineData(new[] { 0.04, 0.04, 0.04, 0.04 }, 0.99, 0.1)]
    [InlineData(new[] { 5.0, 5.0, 5.0, 45.0 }, 0.99, 46.0)]
    [InlineData(new[] { 5.0, 5.0, 5.0, 450.0 }, 0.75, 5.1)]
    [InlineData(new[] { 5.0, 5.0, 5.0, 450.0 }, 0.99, 460.0)]
    [InlineData(new[] { 1.0, 5000.0 }, 0.99, double.PositiveInfinity)]
    public void Latency_percentiles_are_the_upper_edge_of_their_bucket_and_survive_the_trip_between_processes(double[] values, double p, double expected)
    {
        var histogram = new LoadHistogram();
        foreach (var v in values)
            histogram.Record(v);

        var copy = LoadHistogram.FromText(histogram.ToText());

        Assert.Equal(expected, histogram.PercentileMs(p), 6);
        // Bucket edges are floating-point numbers, so the copy's percentile is rounded to six
        // places before the exact tuple comparison.
        Assert.Equal((histogram.Count, expected), (copy.Count, Math.Round(copy.PercentileMs(p), 6)));
    }

    /// <summary>
    /// The rows are a bucket index past the end, a negative index, a negative count and an entry
    /// with no count.
    /// </summary>
    [Theory]
    [InlineData("381:1")]
    [InlineData("-1:1")]
    [InlineData("3:-2")]
    [InlineData("3")]
    public void A_latency_line_out_of_range_or_cut_short_is_refused(string text) =>
        Assert.ThrowsAny<Exception>(() => LoadHistogram.FromText(text));

    [Fact]
    public void A_bot_sample_line_reads_back_as_written()
    {
        var latency = new LoadHistogram();
        latency.Record(3.3);
        var sample = new HostSample(12, 8, 2, 1000, 3000, 1, 0, 4.5, latency);

        var back = HostSample.Parse(sample.ToLine());

        // The parsed histogram is put into the original, so that record equality judges only the
        // other fields; the histograms are then compared by their text.
        Assert.Equal(sample with { Latency = back.Latency }, back);
        Assert.Equal(latency.ToText(), back.Latency.ToText());
        Assert.Throws<FormatException>(() => HostSample.Parse("tick 1 2 3"));
    }
}
