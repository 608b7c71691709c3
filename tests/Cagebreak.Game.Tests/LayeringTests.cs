/*
 * Reads the game assembly's references and fails if one's name starts with "Raylib", in any letter
 * case.
 */
namespace Cagebreak.Game.Tests;

public sealed class LayeringTests
{
    [Fact]
    public void The_game_runs_headless_without_the_window_library()
    {
        var game = typeof(Cagebreak.Game.Match.PlayerNames).Assembly;
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
