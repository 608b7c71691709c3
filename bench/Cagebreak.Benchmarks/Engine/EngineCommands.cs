/*
 * Times single path queries and single agent frames with a stopwatch and prints how the samples
 * spread. TryRun answers only to its own subcommand, then runs Paths and Agents one after the
 * other on the calling thread. Paths fixes its start and end points before any timing, so each run
 * repeats the same pairs. Both methods warm up for about a second first, and both leave ranking
 * and formatting to Summary, which takes microseconds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cagebreak.Platform.Navigation;

namespace Cagebreak.Benchmarks.Engine;

/// <summary>
/// Measurements BenchmarkDotNet cannot give: percentiles of single path queries and of agent frames.
/// <c>paths [--queries N] [--runs N]</c> prints median, p99 and max over N fixed-seed random reachable queries
/// on the 200-obstacle level, then the frame cost of 20 agents following paths, frames with a new path query
/// left out.
/// </summary>
public static class EngineCommands
{
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "paths")
            return false;
        var queries = Option(args, "--queries", 1000);
        var runs = Option(args, "--runs", 3);
        Paths(queries, runs);
        Agents(3000);
        return true;
    }

    static void Paths(int queries, int runs)
    {
        var mesh = EngineLevels.NavigationMesh();
        var region = EngineLevels.MainRegion(mesh);
        Console.WriteLine($"level: 100 m x 100 m, {EngineLevels.NavigationObstacles().Length} obstacles, grid {mesh.Width} x {mesh.Height} cells of {mesh.CellSize} m, {mesh.RegionCount} regions, agent radius {mesh.AgentRadius} m");
        var random = new Random(EngineLevels.Seed + 40);
        var from = new Vector3[queries];
        var to = new Vector3[queries];
        for (var i = 0; i < queries; i++)
        {
            from[i] = EngineLevels.WalkablePoint(mesh, random, region);
            to[i] = EngineLevels.WalkablePoint(mesh, random, region);
        }
        var path = new NavPath();
        // Warm-up long enough for the tiered JIT to have optimised the search (a cold run reads about twice as slow).
        var warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < 1)
        {
            // A stride of 7 gives a short pass, 143 of the default 1,000 pairs, and the clock is
            // read only between passes, so the warm-up can overrun its second by at most one pass.
            for (var i = 0; i < queries; i += 7)
                mesh.CalculatePath(from[i], to[i], path);
        }

        // Shared by all runs: each run overwrites every slot, and Summary sorts a copy, so slot i
        // stays the time of query i.
        var times = new double[queries];
        for (var run = 1; run <= runs; run++)
        {
            var complete = 0;
            for (var i = 0; i < queries; i++)
            {
                var start = Stopwatch.GetTimestamp();
                mesh.CalculatePath(from[i], to[i], path);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                if (path.Status == NavPathStatus.Complete)
                    complete++;
            }
            Console.WriteLine($"paths run {run}: {queries} queries ({complete} complete): {Summary(times)}");
        }
    }

    static void Agents(int frames)
    {
        var (world, agents) = AgentScene.Build(EngineLevels.NavigationObstacles(), 20, EngineLevels.Seed + 50);
        var mesh = world.Navigation().Mesh!;
        var region = EngineLevels.MainRegion(mesh);
        var random = new Random(EngineLevels.Seed + 51);
        var warm = Stopwatch.GetTimestamp();
        // Bounded by time, not frames, so where the agents stand and how far random has advanced
        // when measuring starts differ from machine to machine.
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < 1)
        {
            world.Tick(1f / 60);
            AgentScene.Redirect(agents, mesh, random, region);
        }
        var times = new List<double>(frames);
        var skipped = 0;
        var redirectedLastFrame = false;
        for (var i = 0; i < frames; i++)
        {
            // Read before the tick, because the tick may serve the queue and leave no trace of it.
            // Destinations set after the previous tick are covered by redirectedLastFrame.
            var queued = world.Navigation().QueuedRequests > 0;
            var start = Stopwatch.GetTimestamp();
            world.Tick(1f / 60);
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            // A frame that served a path request measures the query, not the following.
            if (queued || redirectedLastFrame)
                skipped++;
            else
                times.Add(elapsed);
            redirectedLastFrame = AgentScene.Redirect(agents, mesh, random, region) > 0;
        }
        world.Dispose();
        Console.WriteLine($"agents: 20 following paths, {times.Count} frames ({skipped} with path queries left out): {Summary([.. times])}");
    }

    static string Summary(double[] microseconds)
    {
        var sorted = (double[])microseconds.Clone();
        Array.Sort(sorted);
        // Nearest rank, without interpolation: for 1,000 samples the median is ceil(500) - 1 =
        // index 499, and for 5 samples p99 is ceil(4.95) - 1 = index 4, the maximum. At least one
        // sample is required, as an empty array has no valid index.
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"median {At(0.5):F1} us, p99 {At(0.99):F1} us, max {sorted[^1]:F1} us, mean {sorted.Average():F1} us");
    }

    /// <summary>
    /// Falls back without a message when the name is absent, has no value after it, or the value is
    /// not a positive integer: "--runs 0" gives 3. Callers size arrays by the result, so it must
    /// stay above zero.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
