/*
 * Starts the real desktop program through DesktopProcess with conditions or arguments that must
 * end it early, then checks the exit code and the text it printed. Each run passes null for both
 * DISPLAY and WAYLAND_DISPLAY, so the message that comes back tells which start-up check stopped
 * the program.
 */
namespace Cagebreak.Desktop.Tests.Display;

/// <summary>The real program where it cannot or must not open a window: it says why and exits with 1.</summary>
public sealed class HeadlessRunTests
{
    [SkippableFact]
    public void Without_a_display_the_program_says_so_and_exits_with_an_error()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display check is the X11 one.");
        using var run = new DesktopProcess();

        var result = run.Run([], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("needs a display", result.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing.json", "Cannot use the remote settings file")]
    [InlineData("array.json", "must be a JSON object")]
    [InlineData("broken.json", "Cannot use the remote settings file")]
    public void Remote_settings_that_cannot_be_used_stop_the_program_with_a_message(string file, string expected)
    {
        using var run = new DesktopProcess();
        // Both files are written for every case, while missing.json is never created, so that case
        // meets an absent file. This one parses as JSON but has an array at its root; the next
        // breaks off after the colon and does not parse.
        File.WriteAllText(Path.Combine(run.Folder, "array.json"), "[1, 2, 3]");
        File.WriteAllText(Path.Combine(run.Folder, "broken.json"), "{ \"EnemySpeed\": ");

        // No display on purpose: the file is checked before any window would open.
        var result = run.Run(["--remote-settings", Path.Combine(run.Folder, file)], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("needs a display", result.Error, StringComparison.Ordinal);
        // Stack trace lines in .NET begin this way, so a dumped exception fails the test even when
        // its text holds the expected message.
        Assert.DoesNotContain("   at ", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_server_address_is_refused_before_anything_starts()
    {
        using var run = new DesktopProcess();

        var result = run.Run(["--server", "nowhere"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(result.ExitCode != 0, result.ToString());
        Assert.Contains("--server expects HOST:PORT", result.Error + result.Output, StringComparison.Ordinal);
    }
}
