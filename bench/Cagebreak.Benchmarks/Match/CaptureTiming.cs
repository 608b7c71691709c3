using System.Globalization;
using System.Numerics;
using Cagebreak.Bots;
using Cagebreak.Game.App;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content;
using Cagebreak.Game.Lobby;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Benchmarks.Match;

/// <summary>
/// <c>capture [--seeds N] [--first S]</c>: how long a newcomer lasts in a Solo match at the default settings, on
/// the sandbox's virtual clock, one match per seed. Three players are timed: (a) a survivor who stands where it
/// spawned and touches nothing, (b) the Solo survivor bot, which plays from the start screen on (keys, chests,
/// running from the enemy), and (c) a survivor who wanders from way point to way point at full speed and pays the
/// enemy no heed, as a newcomer finding their way round does. The time is from the end of the countdown (play starts) to the moment the AI enemy's
/// bat lands on that survivor (its capture begins). A survivor not caught before the match's time runs out
/// counts as "not caught".
/// </summary>
public static class CaptureTiming
{
    const float FrameTime = 1f / 60f;
    const string RoomName = "capture-timing";

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "capture")
            return false;
        exitCode = Run(args) ? 0 : 1;
        return true;
    }

    static bool Run(string[] args)
    {
        var seeds = (int)Option(args, "--seeds", 20);
        var first = (int)Option(args, "--first", 1);
        var standing = Enumerable.Range(first, seeds).Select(Standing).ToArray();
        Report("(a) a survivor standing at its spawn", standing);
        var bot = Enumerable.Range(first, seeds).Select(Bot).ToArray();
        Report("(b) the Solo survivor bot", bot);
        var wandering = Enumerable.Range(first, seeds).Select(Wandering).ToArray();
        Report("(c) a survivor wandering the way points", wandering);
        return true;
    }

    /// <summary>Seconds of play before the capture of a survivor who never moves; null when the match ran out first.</summary>
    static double? Standing(int seed)
    {
        var (sandbox, _, gm) = SoloMatch(seed, "Stander");
        using (sandbox)
            return TimeToCapture(sandbox, gm, $"standing, seed {seed}");
    }

    /// <summary>Seconds of play before the capture of a survivor who walks to one way point after another, drawn at random.</summary>
    static double? Wandering(int seed)
    {
        var (sandbox, human, gm) = SoloMatch(seed, "Wanderer");
        using (sandbox)
        {
            var legs = new Legs(human.Input, new Random(seed));
            var draw = new Random(seed);
            Vector3? goal = null;
            return TimeToCapture(sandbox, gm, $"wandering, seed {seed}", () =>
            {
                if (gm.CurPlayer is not { } avatar || gm.WayPoints.Length == 0)
                    return;
                goal ??= gm.WayPoints[draw.Next(gm.WayPoints.Length)].Position;
                using var _ = human.World.Enter();
                if (legs.WalkTo(avatar, goal.Value, (float)sandbox.Time, reach: 1f))
                    goal = null;
            });
        }
    }

    /// <summary>A Solo room made the way the start screen makes it, with one human in its match scene.</summary>
    static (Sandbox Sandbox, SandboxWorld Human, MyGameManager Match) SoloMatch(int seed, string name)
    {
        var sandbox = Sandbox.Start(seed, FrameTime);
        var human = sandbox.Join(name, configure: GameContent.Register);
        var net = human.World.Network();
        var loader = new LoadOnJoin(net);
        net.AddCallbackTarget(loader);
        net.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 1, CustomRoomProperties = new StartManager().RoomProperties(StartManager.QuickMatchMode.Solo) });
        sandbox.RunUntil(() => human.World.FindObjectOfType<MyGameManager>() is not null, 600, "entering the match");
        net.RemoveCallbackTarget(loader);
        return (sandbox, human, human.World.FindObjectOfType<MyGameManager>()!);
    }

    /// <summary>Seconds of play before the Solo bot's survivor is caught; null when the match ran out first.</summary>
    static double? Bot(int seed)
    {
        using var sandbox = Sandbox.Start(seed, FrameTime);
        // The start screen logs matchmaking at error level: ordinary events for a bot's run.
        sandbox.AllowErrors(e => e.Exception is null);
        var client = sandbox.Join("fresh install", connect: false, configure: GameContent.Register);
        using var bot = BotClient.Attach(client.World, client.Input, new BotOptions { Mode = BotMode.Solo, Seed = seed });
        client.World.Scenes.LoadSceneNow(SceneIndex.Start);
        sandbox.RunUntil(() => client.World.FindObjectOfType<MyGameManager>() is not null || bot.IsDone, 60 * 120, "the bot entering its match");
        var gm = client.World.FindObjectOfType<MyGameManager>()
            ?? throw new InvalidOperationException($"bot, seed {seed}: no match ({bot.Summary.ToJson()})");
        return TimeToCapture(sandbox, gm, $"bot, seed {seed}");
    }

    static double? TimeToCapture(Sandbox sandbox, MyGameManager gm, string what, Action? eachFrame = null)
    {
        sandbox.RunUntil(() => gm.isGameRunning, 60 * 60, $"{what}: the start");
        var started = sandbox.Time;
        PlayerHealth? health = null;
        var caught = false;
        sandbox.RunUntil(() =>
        {
            eachFrame?.Invoke();
            health ??= gm.CurPlayer?.GetComponent<PlayerHealth>();
            caught = health is { GotHit: true } or { inJail: true };
            return caught || gm.GameOver;
        }, (int)(60 * (gm.GameTime + 30)), $"{what}: a capture or the end");
        double? seconds = caught ? sandbox.Time - started : null;
        var outcome = gm.GameOver ? (gm.Victory ? "escaped" : "the enemy won") : "time ran out";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: {(seconds is { } s ? $"{s:0.0} s" : $"not caught ({outcome} after {sandbox.Time - started:0} s)")}"));
        return seconds;
    }

    static void Report(string who, double?[] times)
    {
        var caught = times.Where(t => t.HasValue).Select(t => t!.Value).Order().ToArray();
        Console.WriteLine($"{who}: {caught.Length} of {times.Length} caught");
        if (caught.Length == 0)
            return;
        // Not-caught runs count as longer than any catch, so the median is over all runs.
        var all = times.Select(t => t ?? double.PositiveInfinity).Order().ToArray();
        var median = all.Length % 2 == 1 ? all[all.Length / 2] : (all[(all.Length / 2) - 1] + all[all.Length / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  median {Seconds(median)}, quartiles {Seconds(Quartile(all, 0.25))} / {Seconds(Quartile(all, 0.75))}, first catch {caught[0]:0.0} s, last catch {caught[^1]:0.0} s"));
        Console.WriteLine("  all: " + string.Join(", ", times.Select(t => t is { } s ? s.ToString("0.0", CultureInfo.InvariantCulture) : "—")));
    }

    static string Seconds(double s) => double.IsPositiveInfinity(s) ? "not caught" : s.ToString("0.0 's'", CultureInfo.InvariantCulture);

    static double Quartile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    sealed class LoadOnJoin(NetworkClient net) : IMatchmakingCallbacks
    {
        public void OnJoinedRoom() => net.LoadLevel(SceneIndex.Match);
    }

    static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
