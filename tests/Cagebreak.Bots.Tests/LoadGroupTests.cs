/*
 * Runs groups of bot clients against one in-process sandbox server and checks how they share
 * rooms, the turn at the quick match and their connections. Connect builds each bot with a
 * transport taken from the sandbox's network, and Run then moves the server and the bots forward
 * together until a condition holds. Bots of one test share a QuickMatchTurns, whose holder is the
 * bot whose turn it is. Server options must be set before Connect is called, because Connect reads
 * the app version from them.
 */
using Cagebreak.Game.Match;
using Cagebreak.Platform.Networking;
using Cagebreak.Server;
using Cagebreak.TestKit;

namespace Cagebreak.Bots.Tests;

/// <summary>
/// Many bots with worlds of their own (<see cref="BotClient.Connect"/>) on the sandbox's server, all ticked from
/// the same frame, as a load tool runs them: Squad quick matches for groups of four.
/// </summary>
public sealed class LoadGroupTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Bots_that_take_turns_at_the_quick_match_fill_rooms_four_by_four_on_one_connection_each(int groups)
    {
        using var sandbox = Sandbox.Start(seed: 11);
        sandbox.ServerOptions = new RoomServerOptions { RemoteSettingsJson = BotArena.Tuning() };
        var turns = new QuickMatchTurns();
        // ToArray matters: a lazy query would connect a fresh set of bots each time it was
        // enumerated. Three groups give twelve bots, indexes 0 to 11.
        var bots = Enumerable.Range(0, groups * 4).Select(i => Connect(sandbox, i, turns)).ToArray();
        try
        {
            Run(sandbox, bots, () => bots.All(b => b.Phase == BotPhase.Lobby), 40, "every bot in a match scene");

            // Grouping by room name shows how the bots were spread: 5 groups mean 20 bots, which
            // must land in 5 rooms of exactly 4. The server's own count must agree, so no extra
            // room is left over.
            var rooms = bots.GroupBy(b => b.World.Network().CurrentRoom!.Name).ToList();
            Assert.Equal(groups, rooms.Count);
            Assert.All(rooms, r => Assert.Equal(4, r.Count()));
            Assert.Equal(groups, sandbox.Server.RoomCount);
            // One connection a bot: the start screen's service connections are closed by now.
            Assert.Equal(bots.Length, sandbox.Server.ClientCount);
            // The last bot to press must have given its turn back too.
            Assert.Null(turns.Holder);
            Assert.All(bots, b => Assert.Empty(b.Summary.Errors));
        }
        finally
        {
            foreach (var b in bots)
                b.Dispose();
        }
    }

    [Fact]
    public void A_bot_that_leaves_while_it_holds_the_turn_lets_the_others_press()
    {
        using var sandbox = Sandbox.Start(seed: 12);
        sandbox.ServerOptions = new RoomServerOptions { RemoteSettingsJson = BotArena.Tuning() };
        var turns = new QuickMatchTurns();
        var bots = Enumerable.Range(0, 3).Select(i => Connect(sandbox, i, turns)).ToList();
        try
        {
            Run(sandbox, bots, () => turns.Holder is not null, 20, "a bot taking the turn");
            // The holder is matched by identity with the driver in each bot's world. Single also
            // fails the test if the holder has already entered a room, since the turn must be held
            // before joining for this case to mean anything.
            var first = bots.Single(b => b.Phase == BotPhase.StartScreen && b.World.Network().CurrentRoom is null && turns.Holder is not null
                && b.World.GetSystem<BotDriver>() == turns.Holder);
            // Disposed in mid-turn, then taken off the list so that Run does not tick it and the
            // finally block does not dispose it again. If the turn stayed with it, the other two
            // could not reach the lobby in time.
            first.Dispose();
            bots.Remove(first);

            Run(sandbox, bots, () => bots.All(b => b.Phase == BotPhase.Lobby), 30, "the other bots in a match scene");
            Assert.Single(bots.Select(b => b.World.Network().CurrentRoom!.Name).Distinct());
        }
        finally
        {
            foreach (var b in bots)
                b.Dispose();
        }
    }

    [Fact]
    public void A_finished_bot_keeps_its_world_running_so_its_report_of_the_match_end_arrives_and_nothing_hangs_open()
    {
        using var sandbox = Sandbox.Start(seed: 13);
        var sink = new AnalyticsLog();
        // A three-second match with a motionless enemy ends on the timer, which is why the event
        // expected below is the enemy's victory.
        sandbox.ServerOptions = new RoomServerOptions { RemoteSettingsJson = BotArena.Tuning(soloGameTime: 3, enemyAiSpeed: 0), Analytics = sink };
        using var bot = Connect(sandbox, 0, turns: null, BotMode.Solo);
        Run(sandbox, [bot], () => bot.IsDone, 60, "the end of the match");
        Assert.True(bot.Summary.Finished, bot.Summary.ToJson());

        // The game-over event opens a short service connection to report the result; a frozen world would leave
        // it half open on the server, beside the game's own connection.
        Run(sandbox, [bot], () => false, 3, "");
        Assert.Contains((bot.World.Network().NickName, MyGameManager.EnemyVictoryEvent), sink.Events);
        Assert.Equal(1, sandbox.Server.ClientCount);
        Assert.True(bot.World.Network().InRoom);
    }

    sealed class AnalyticsLog : IAnalyticsSink
    {
        public List<(string Nickname, string Name)> Events { get; } = [];

        /// <summary>
        /// Keeps only who reported what; the assertion needs no more than that pair.
        /// </summary>
        public void Record(double serverTime, string nickname, string region, string name, IReadOnlyDictionary<string, object?> parameters) =>
            Events.Add((nickname, name));
    }

    /// <summary>Frames of the server and every bot until <paramref name="until"/> holds; a condition that never holds just runs the time.</summary>
    static void Run(Sandbox sandbox, IReadOnlyList<BotClient> bots, Func<bool> until, double seconds, string what)
    {
        // The condition is tested before each frame, so one that already holds runs no frames at
        // all.
        for (var frame = 0; !until(); frame++)
        {
            // An empty description turns the time limit into a normal end: 3 seconds return after
            // 180 frames. With a description, the same limit throws and lists each bot's phase and
            // activity.
            if (frame >= seconds * 60 && what.Length == 0)
                return;
            if (frame >= seconds * 60)
                throw new SandboxFailure($"{what} did not happen within {seconds} s: " + string.Join(", ", bots.Select(b => $"{b.World.Name} {b.Phase} {b.Activity}")));
            // The server's frame comes first, then every bot ticks with that frame's time, which
            // keeps all worlds on one clock.
            sandbox.RunFrames(1);
            foreach (var b in bots)
                b.Tick(sandbox.FrameTime);
        }
    }

    static BotClient Connect(Sandbox sandbox, int index, QuickMatchTurns? turns, BotMode mode = BotMode.Squad)
    {
        // The factory makes a new client of the sandbox network on each call, so a bot can hold
        // several connections at once. Seeds start at 1: index 0 becomes seed 1 and player Bot00.
        var network = sandbox.Network;
        return BotClient.Connect("sandbox", Sandbox.ServerPort,
            new BotOptions { Mode = mode, Seed = index + 1, TimeoutSeconds = 600, PlayerName = $"Bot{index:00}", Turns = turns },
            appVersion: sandbox.ServerOptions.AppVersion, worldName: $"bot-{index}",
            configure: w => w.Network().TransportFactory = () => network.CreateClient());
    }
}
