/*
 * Reads the references of the assembly that holds World and fails if a name starts with "Raylib",
 * whatever its case.
 */
namespace Cagebreak.Platform.Tests;

public sealed class LayeringTests
{
    [Fact]
    public void The_engine_runs_headless_without_the_window_library()
    {
        var platform = typeof(Platform.Scenes.World).Assembly;
        Assert.DoesNotContain(platform.GetReferencedAssemblies(), a => a.Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
