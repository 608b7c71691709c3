using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Cagebreak.Bots;

namespace Cagebreak.Desktop.Bots;

/// <summary>The bot's part of the command line: which match, which seed, how long at most.</summary>
sealed record BotRunOptions
{
    /// <summary>A day of game time: more than any match, and still a limit.</summary>
    public const float MaxTimeoutSeconds = 86400f;

    public BotMode Mode { get; init; } = BotMode.Solo;

    public int Seed { get; init; } = 1;

    public float TimeoutSeconds { get; init; } = BotOptions.DefaultTimeoutSeconds;

    public static BotMode? ParseMode(ArgumentResult result)
    {
        var text = Single(result);
        if (text is null)
            return null;
        if (BotModes.TryParse(text, out var mode))
            return mode;
        result.AddError($"--bot-mode expects solo, duos or squad, not '{text}'.");
        return null;
    }

    public static int? ParseSeed(ArgumentResult result)
    {
        var text = Single(result);
        if (text is null)
            return null;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            return seed;
        result.AddError($"--bot-seed expects a whole number, not '{text}'.");
        return null;
    }

    public static float? ParseTimeout(ArgumentResult result)
    {
        var text = Single(result);
        if (text is null)
            return null;
        if (float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
            && float.IsFinite(seconds) && seconds > 0 && seconds <= MaxTimeoutSeconds)
            return seconds;
        result.AddError($"--bot-timeout expects seconds of game time above 0 and at most {MaxTimeoutSeconds:0}, not '{text}'.");
        return null;
    }

    /// <summary>
    /// A bot runs headless only (there is no bot at a window yet), the bot's own options need the bot, and the
    /// window's options mean nothing without a window.
    /// </summary>
    public static void Validate(CommandResult result, Option headless, Option bot, Option[] botOnly, Option[] windowOnly)
    {
        var isHeadless = result.GetResult(headless) is { Implicit: false };
        var isBot = result.GetResult(bot) is { Implicit: false };
        if (isHeadless && !isBot)
            result.AddError("--headless has nothing to run without a window yet: add --bot.");
        if (isBot && !isHeadless)
            result.AddError("--bot plays without a window: add --headless.");
        foreach (var option in botOnly)
        {
            if (!isBot && result.GetResult(option) is { Implicit: false })
                result.AddError($"{option.Name} applies to the bot: add --headless --bot.");
        }
        if (!isHeadless)
            return;
        foreach (var option in windowOnly)
        {
            if (result.GetResult(option) is { Implicit: false })
                result.AddError($"{option.Name} needs a window, which --headless does not open.");
        }
    }

    static string? Single(ArgumentResult result) => result.Tokens.Count == 1 ? result.Tokens[0].Value : null;
}
