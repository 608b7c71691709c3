/*
 * Checks how DesktopCommandLine turns bot arguments into DesktopOptions, without starting the
 * program. Each test goes through the Parse helper, which builds the command, parses the arguments
 * and hands back the error messages beside the options. One test reads valid lines, the other
 * expects refusals.
 */
using Cagebreak.Bots;

namespace Cagebreak.Desktop.Tests.Bots;

public sealed class BotCommandLineTests
{
    [Fact]
    public void The_bot_options_are_read_with_solo_seed_one_and_the_default_limit_when_not_given()
    {
        var defaults = Parse(["--headless", "--bot"], out var errors);
        Assert.Empty(errors);
        Assert.True(defaults.Headless);
        Assert.True(defaults.Bot);
        Assert.Equal(BotMode.Solo, defaults.BotRun.Mode);
        Assert.Equal(1, defaults.BotRun.Seed);
        Assert.Equal(BotOptions.DefaultTimeoutSeconds, defaults.BotRun.TimeoutSeconds);

        // The upper-case mode shows that its name is matched without regard to case. The negative
        // seed must be taken as the value of --bot-seed, not as another option.
        var given = Parse(["--headless", "--bot", "--bot-mode", "SQUAD", "--bot-seed", "-42", "--bot-timeout", "90.5", "--server", "127.0.0.1:5055"], out errors);
        Assert.Empty(errors);
        Assert.Equal(BotMode.Squad, given.BotRun.Mode);
        Assert.Equal(-42, given.BotRun.Seed);
        Assert.Equal(90.5f, given.BotRun.TimeoutSeconds);
        Assert.NotNull(given.ServerAddress);
    }

    [Theory]
    [InlineData("--bot", "--headless")]
    [InlineData("--headless", "--bot")]
    [InlineData("--bot-seed 3", "--headless --bot")]
    [InlineData("--headless --bot --bot-mode duo", "solo, duos or squad")]
    [InlineData("--headless --bot --bot-seed x", "whole number")]
    [InlineData("--headless --bot --bot-timeout 0", "above 0")]
    [InlineData("--headless --bot --bot-timeout NaN", "above 0")]
    [InlineData("--headless --bot --bot-timeout 1e9", "above 0")]
    [InlineData("--headless --bot --screenshot shot.png", "needs a window")]
    [InlineData("--headless --bot --demo", "needs a window")]
    [InlineData("--headless --bot --size 640x480", "needs a window")]
    [InlineData("--headless --bot --quality low", "needs a window")]
    public void Bot_options_that_do_not_fit_together_are_refused_with_a_reason(string line, string reason)
    {
        // Cutting at single spaces means no argument in these rows can itself contain a space. The
        // reason needs to appear in just one of the messages, with exact case.
        Parse(line.Split(' '), out var errors);
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    static DesktopOptions Parse(string[] args, out List<string> errors)
    {
        var line = new DesktopCommandLine();
        var result = line.Build().Parse(args);
        errors = [.. result.Errors.Select(e => e.Message)];
        // Read is called only for a line without errors; a refused one yields untouched default
        // options, so refusal tests look at the errors alone.
        return errors.Count == 0 ? line.Read(result) : new DesktopOptions();
    }
}
