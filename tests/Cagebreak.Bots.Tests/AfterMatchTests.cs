using Cagebreak.Game.App;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Networking;

namespace Cagebreak.Bots.Tests;

/// <summary>What the start screen says once a bot's match is over and the player is back on it.</summary>
public sealed class AfterMatchTests
{
    /// <summary>A Solo match the game timer ends after a few seconds, the AI enemy held still.</summary>
    static BotArena FinishedMatch(int seed)
    {
        var arena = BotArena.Start(seed, new BotOptions { Seed = seed }, BotArena.Tuning(soloGameTime: 4, enemyAiSpeed: 0));
        arena.RunUntil(() => false, 60, "the end of the match");
        Assert.True(arena.Bot.Summary.Finished, arena.Bot.Summary.ToJson());
        Assert.True(arena.Match!.GameOver);
        return arena;
    }

    /// <summary>
    /// The server tells everyone it shuts down, then is gone (nothing answers) or still answers for a while (a
    /// host's grace period). Either way the match gives way to the start screen, which must name the server's
    /// reason, not the outcome of a reconnection of its own.
    /// </summary>
    [Theory]
    [InlineData(true, 21)]
    [InlineData(false, 23)]
    public void A_server_that_shuts_down_after_the_match_is_named_on_the_start_screen_with_a_Retry(bool gone, int seed)
    {
        using var arena = FinishedMatch(seed);
        var world = arena.Client.World;
        var causes = new CauseLog();
        world.Network().AddCallbackTarget(causes);

        arena.Sandbox.Server.Shutdown("maintenance");
        arena.Sandbox.RunFrames(3);
        if (gone)
            arena.Sandbox.Server.Dispose();
        var screen = new Screen(world);
        arena.Sandbox.RunUntil(() => world.Scenes.ActiveScene?.BuildIndex == SceneIndex.Start && (screen.Shows("ConnectionError") || screen.Shows("UserScreen")),
            600, "the start screen after the shutdown");
        // Nothing the start screen does by itself may replace the reason.
        arena.Sandbox.RunSeconds(10);

        Assert.Equal([DisconnectCause.ServerShutdown], causes.Causes);
        Assert.True(screen.Shows("ConnectionError"));
        Assert.Equal("The game server is shutting down.", screen.TextOf("Message"));
        Assert.False(screen.Shows("Loading"));
        if (gone)
            return;

        // Retry is the way back in, to a server that answers (pressed by hand: a finished bot keeps its hands off).
        arena.Bot.Dispose();
        var hands = new Hands(arena.Client.Input);
        Assert.True(hands.Click(screen, "Retry"));
        arena.Sandbox.RunFrames(1);
        hands.BeforeFrame();
        arena.Sandbox.RunUntil(() => screen.Shows("UserScreen") && !screen.Shows("Loading") && world.Network().IsConnectedAndReady, 600, "the quick matches again");
        Assert.False(screen.Shows("ConnectionError"));
    }

    [Fact]
    public void Leaving_a_finished_match_returns_to_the_quick_matches_still_connected_without_an_error()
    {
        using var arena = FinishedMatch(seed: 22);
        var world = arena.Client.World;
        using (world.Enter())
            arena.Match!.Quit();
        var screen = new Screen(world);
        arena.Sandbox.RunUntil(() => world.Scenes.ActiveScene?.BuildIndex == SceneIndex.Start && screen.Shows("UserScreen"), 600, "the start screen");
        arena.Sandbox.RunSeconds(2);

        Assert.True(world.Network().IsConnectedAndReady);
        Assert.False(screen.Shows("ConnectionError"));
        Assert.False(screen.Shows("Loading"));
        Assert.Null(world.FindObjectOfType<MyGameManager>());
    }

    sealed class CauseLog : IConnectionCallbacks
    {
        public List<DisconnectCause> Causes { get; } = [];

        public void OnDisconnected(DisconnectCause cause) => Causes.Add(cause);
    }
}
