using System.Diagnostics;
using System.Globalization;
using Cagebreak.Bots;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Benchmarks.Match;

/// <summary>
/// <c>bots [--from N] [--to N] [--unheard] [--tiered]</c>: one Squad quick match of four bots (full client worlds, the game's own server
/// tuning, the free seats filled with AI by the master client) per seed, on the sandbox's virtual clock, played to
/// its end. Prints one line a seed (who won, how long it took, what the survivors got) and the win rates. A run
/// replays exactly, so two builds that play the same game print the same lines; the speed of the run is reported
/// beside them, but it is not the figure to compare (the <c>match</c> bench is).
/// </summary>
public static class BotMatches
{
    const int Bots = 4;

    /// <summary>Game seconds after which a seed's match counts as hung: the pre-match wait, the countdown and the Squad game time, with room to spare.</summary>
    const double MaxSeconds = 600;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "bots")
            return false;
        if (BenchChildProcess.RunOptimisedUpFront(args) is { } childExit)
        {
            exitCode = childExit;
            return true;
        }
        exitCode = Run((int)Option(args, "--from", 1), (int)Option(args, "--to", 30), args.Contains("--unheard"));
        return true;
    }

    static int Run(int from, int to, bool unheard)
    {
        var wins = new Dictionary<string, int>();
        var failures = 0;
        var wall = Stopwatch.StartNew();
        Console.WriteLine("seed  winner     duration  captures  releases  keys  items  throws  stuns");
        for (var seed = from; seed <= to; seed++)
        {
            var summary = Play(seed, unheard, out var errors);
            var winner = summary.Winner ?? summary.Phase.ToString().ToLowerInvariant();
            wins[winner] = wins.GetValueOrDefault(winner) + 1;
            if (!summary.Finished || errors.Count > 0)
                failures++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{seed,4}  {winner,-9}  {summary.DurationSeconds,8:0.00}  {summary.Captures,8}  {summary.Releases,8}  {summary.Keys,4}  {summary.Items,5}  {summary.Throws,6}  {summary.Stuns,5}"));
            foreach (var e in errors)
                Console.WriteLine($"      {e}");
        }
        var matches = to - from + 1;
        Console.WriteLine();
        foreach (var (winner, count) in wins.OrderBy(p => p.Key, StringComparer.Ordinal))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{winner}: {count} of {matches} ({count * 100.0 / matches:0.#} %)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall: {wall.Elapsed.TotalSeconds:0.#} s for {matches} matches"));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>One match; the summary is the first bot's (every bot of the room hears the same end), the errors are every bot's.</summary>
    static BotSummary Play(int seed, bool unheard, out List<string> errors)
    {
        using var sandbox = Sandbox.Start(seed);
        sandbox.AllowErrors(e => e.Exception is null);
        var turns = new QuickMatchTurns();
        var network = sandbox.Network;
        var bots = new BotClient[Bots];
        for (var i = 0; i < Bots; i++)
        {
            bots[i] = BotClient.Connect("sandbox", Sandbox.ServerPort,
                new BotOptions { Mode = BotMode.Squad, Seed = (seed * 10) + i, TimeoutSeconds = (float)MaxSeconds, PlayerName = $"Bot{i:00}", Turns = turns },
                appVersion: sandbox.ServerOptions.AppVersion, worldName: $"bot-{i}",
                configure: w =>
                {
                    w.Network().TransportFactory = () => network.CreateClient();
                    w.Audio().NobodyListens = unheard;
                });
        }
        try
        {
            for (var frame = 0; frame < (MaxSeconds + 60) * 60 && !Array.TrueForAll(bots, b => b.IsDone); frame++)
            {
                sandbox.RunFrames(1);
                foreach (var b in bots)
                    b.Tick(sandbox.FrameTime);
            }
            errors = [.. bots.SelectMany(b => b.Summary.Errors.Select(e => $"{b.World.Name}: {e}"))];
            return bots[0].Summary;
        }
        finally
        {
            foreach (var b in bots)
                b.Dispose();
        }
    }

    static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
