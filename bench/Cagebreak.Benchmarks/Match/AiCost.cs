using System.Diagnostics;
using System.Globalization;
using Cagebreak.Game.AI;
using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Lobby;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Benchmarks.Match;

/// <summary>
/// <c>ai [--seconds N] [--seed N]</c>: what the AI characters cost the master client per frame on the facility.
/// One human (the master client, walking) plays the same match twice on the sandbox's virtual clock: once with
/// three AI survivors and two AI enemies in the free seats, once alone; every few seconds the prisoners are let
/// out, so the hunt goes on. Each frame of the master client (its
/// world and the room server's step) is timed; the AI's cost is the difference between the two runs, median
/// against median and p99 against p99. A second figure times the AI enemy's search (one sphere overlap and its
/// rays, and the look at the nearest known survivor) on its own, called on the live brains after the timed frames.
/// </summary>
public static class AiCost
{
    const float FrameTime = 1f / 60f;
    const string RoomName = "ai-cost";

    /// <summary>
    /// Seconds between two releases of every prisoner. Two AI enemies catch four survivors within about a minute,
    /// which would end the match; the harness opens the cage now and then, as a survivor at the cage key would.
    /// </summary>
    const double ReleaseEvery = 4;

    /// <summary>Simulated seconds after the match's start before frames are timed (spawns, first paths).</summary>
    const double WarmUp = 10;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "ai")
            return false;
        exitCode = Run(Option(args, "--seconds", 60), (int)Option(args, "--seed", 7));
        return true;
    }

    static int Run(double seconds, int seed)
    {
        var withAi = Measure(seconds, seed, aiSeats: true, out var searches, out var okWith);
        var alone = Measure(seconds, seed, aiSeats: false, out _, out var okAlone);
        Console.WriteLine();
        Console.WriteLine($"master client frame (server step + master world), {seconds:0} simulated s after a {WarmUp:0} s warm-up, {FrameTime * 1000:0.###} ms frames:");
        Console.WriteLine($"  with 3 AI survivors + 2 AI enemies: median {Percentile(withAi, 0.5):0.000} ms, p99 {Percentile(withAi, 0.99):0.000} ms");
        Console.WriteLine($"  without AI:                         median {Percentile(alone, 0.5):0.000} ms, p99 {Percentile(alone, 0.99):0.000} ms");
        Console.WriteLine($"  AI cost per frame:                  median {Percentile(withAi, 0.5) - Percentile(alone, 0.5):0.000} ms, p99 {Percentile(withAi, 0.99) - Percentile(alone, 0.99):0.000} ms");
        if (searches.Length > 0)
            Console.WriteLine($"AI enemy search on its own ({searches.Length} calls): median {Percentile(searches, 0.5) * 1000:0.0} µs, p99 {Percentile(searches, 0.99) * 1000:0.0} µs");
        return okWith && okAlone ? 0 : 1;
    }

    static double[] Measure(double seconds, int seed, bool aiSeats, out double[] searchMs, out bool ok)
    {
        using var sandbox = Sandbox.Start(seed, FrameTime);
        var human = sandbox.Join("Bench####1000", configure: GameContent.Register);
        var properties = new StartManager().RoomProperties(StartManager.QuickMatchMode.Squad);
        properties["TimeToStart"] = 1f;
        properties["GameTime"] = (float)(WarmUp + seconds + 60);
        properties["MaxPlayers"] = aiSeats ? 6f : 1f;
        properties["SurvivorMaxPlayers"] = aiSeats ? 4f : 1f;
        properties["EnemyMaxPlayers"] = aiSeats ? 2f : 0f;
        var net = human.World.Network();
        var loader = new LoadOnJoin(net);
        net.AddCallbackTarget(loader);
        net.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 1, CustomRoomProperties = properties });
        sandbox.RunUntil(() => human.World.FindObjectOfType<MyGameManager>() is not null, 600, "entering the match");
        net.RemoveCallbackTarget(loader);
        var gm = human.World.FindObjectOfType<MyGameManager>()!;
        sandbox.RunUntil(() => gm.isGameRunning, 60 * 10, "the start");

        var frame = 0;
        for (; frame < WarmUp / FrameTime; frame++)
        {
            Steer(human.Input, frame, gm);
            sandbox.RunFrames(1);
        }
        var enemies = net.Views.Count(v => v.TemplateName == AvatarTemplates.EnemyAI);
        var survivors = net.Views.Count(v => v.TemplateName == AvatarTemplates.PlayerAI);
        Console.WriteLine($"{(aiSeats ? "with AI" : "alone")}: {survivors} AI survivors, {enemies} AI enemies, master client {net.IsMasterClient}");

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var frames = (int)Math.Ceiling(seconds / FrameTime);
        var frameMs = new double[frames];
        var searches = new List<double>();
        for (var f = 0; f < frames; f++, frame++)
        {
            Steer(human.Input, frame, gm);
            var t = Stopwatch.GetTimestamp();
            sandbox.RunFrames(1);
            frameMs[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        var running = gm.isGameRunning && !gm.GameOver;
        var stillThere = net.Views.Count(v => v.TemplateName == AvatarTemplates.EnemyAI);
        // After the timed frames, since a search may claim a survivor: the search alone, on every live brain.
        for (var f = 0; aiSeats && f < 600; f++, frame++)
        {
            Steer(human.Input, frame, gm);
            sandbox.RunFrames(1);
            if (f % 6 == 0)
                TimeSearches(human.World, searches);
        }
        if (!running || (aiSeats && stillThere != 2))
            Console.WriteLine($"  the match was not in play to the end (running {running}, {stillThere} AI enemies): the figures do not describe it");
        var errors = sandbox.UnexpectedErrors();
        foreach (var (world, entry) in errors)
            Console.WriteLine($"  error in {world} @frame {entry.Frame}: {entry}");
        sandbox.AllowErrors(_ => true);
        ok = errors.Count == 0 && running;
        searchMs = [.. searches];
        return frameMs;
    }

    static void TimeSearches(World world, List<double> into)
    {
        using var _ = world.Enter();
        foreach (var brain in world.FindObjectsOfType<AICharacterControl>())
        {
            // Without a target, so the sweep runs too (the dearer half); the brain's own state is put back.
            var (follows, target, switching) = (brain.Follows, brain.CurTarget, brain.canSwitchTarget);
            brain.Follows = false;
            var t = Stopwatch.GetTimestamp();
            brain.SearchForEnemies();
            into.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            (brain.Follows, brain.CurTarget, brain.canSwitchTarget) = (follows, target, switching);
        }
    }

    sealed class LoadOnJoin(NetworkClient net) : IMatchmakingCallbacks
    {
        public void OnJoinedRoom() => net.LoadLevel(SceneIndex.Match);
    }

    /// <summary>Forward all the time, a turn every few seconds, so the survivor keeps moving about.</summary>
    static void Steer(ScriptedInput input, int frame, MyGameManager gm)
    {
        if (frame % (int)(ReleaseEvery / FrameTime) == 0 && gm.PrisonerNo > 0)
            gm.Release();
        if (frame == 0)
            input.Press(Key.W);
        var turning = frame / 90 % 3 == 1;
        if (turning != input.IsKeyHeld(Key.D))
        {
            if (turning)
                input.Press(Key.D);
            else
                input.Release(Key.D);
        }
    }

    static double Percentile(double[] values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
