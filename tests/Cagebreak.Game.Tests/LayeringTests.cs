namespace Cagebreak.Game.Tests;

public sealed class LayeringTests
{
    [Fact]
    public void The_game_runs_headless_without_the_window_library()
    {
        var game = typeof(Cagebreak.Game.Match.PlayerNames).Assembly;
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    // The compiler holds this too (the game project sees no transitive references); the test says it where
    // a reader of the tests looks, and catches a reference added back by hand.
    [Fact]
    public void The_game_reaches_the_wire_only_through_the_platform()
    {
        var game = typeof(Cagebreak.Game.Match.PlayerNames).Assembly;
        Assert.Contains(game.GetReferencedAssemblies(), a => a.Name == "Cagebreak.Platform");
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name is "Cagebreak.Protocol" or "LiteNetLib");
    }
}
