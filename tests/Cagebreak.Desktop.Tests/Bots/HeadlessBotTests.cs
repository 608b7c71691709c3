using System.Text.Json;
using Cagebreak.Desktop.Tests.Display;

namespace Cagebreak.Desktop.Tests.Bots;

/// <summary>The real program with <c>--headless --bot</c>: no window, one match, one JSON line.</summary>
public sealed class HeadlessBotTests
{
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void A_bot_plays_a_short_solo_match_on_the_built_in_server_without_a_display_and_prints_its_summary()
    {
        using var run = new DesktopProcess();
        const float gameTime = 8f;
        var tuning = run.WriteTuning(gameTime);

        var result = run.Run(["--headless", "--bot", "--bot-seed", "3", "--remote-settings", tuning], NoDisplay);

        Assert.True(result.ExitCode == 0, result.ToString());
        // Nothing but the summary goes to stdout.
        var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        using var json = JsonDocument.Parse(line);
        var summary = json.RootElement;
        Assert.Equal("solo", summary.GetProperty("mode").GetString());
        Assert.Equal(3, summary.GetProperty("seed").GetInt32());
        Assert.True(summary.GetProperty("finished").GetBoolean(), line);
        Assert.Equal(0, summary.GetProperty("team").GetInt32());
        Assert.Contains(summary.GetProperty("winner").GetString(), (string[])["survivors", "enemy"]);
        // The match ran on the short timer the server handed out (the built-in one is 600 s): the timer ran out, or
        // the enemy caught the bot first. The duration is game time, which a headless bot on the built-in server
        // runs as fast as it can while it plays, and the end reaches it over real UDP: every millisecond the game over
        // takes on its way is several of game time, so a busy machine ends the match seconds past the timer (11.07 s
        // for 8 s in a CI run beside five other test assemblies). The bound tells the short timer from the built-in
        // one and no more.
        Assert.InRange(summary.GetProperty("duration").GetDouble(), 0.5, 60);
        Assert.InRange(summary.GetProperty("captures").GetInt32(), 0, 1);
        Assert.InRange(summary.GetProperty("items").GetInt32(), 0, 3);
        Assert.Equal(0, summary.GetProperty("errors").GetArrayLength());
        Assert.Equal(JsonValueKind.Null, summary.GetProperty("reason").ValueKind);
        Assert.Contains("Headless bot:", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_server_that_does_not_answer_ends_the_run_with_a_non_zero_exit_and_the_reason()
    {
        using var run = new DesktopProcess();

        // A port nothing listens on; the short limit is game time paced to real time while the bot waits on the server.
        var result = run.Run(["--headless", "--bot", "--server", "127.0.0.1:9", "--bot-timeout", "4"], NoDisplay);

        Assert.True(result.ExitCode != 0, result.ToString());
        using var json = JsonDocument.Parse(result.Output.Trim());
        Assert.False(json.RootElement.GetProperty("finished").GetBoolean());
        Assert.Equal(JsonValueKind.String, json.RootElement.GetProperty("reason").ValueKind);
        Assert.Contains("did not finish a match", result.Error, StringComparison.Ordinal);
    }
}
