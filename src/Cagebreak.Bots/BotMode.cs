namespace Cagebreak.Bots;

/// <summary>The quick match a bot asks for on the start screen.</summary>
public enum BotMode
{
    Solo = 1,
    Duos = 2,
    Squad = 3,
}

/// <summary>Names of the modes as the command line and the summary spell them.</summary>
public static class BotModes
{
    /// <summary>The start-screen button that starts <paramref name="mode"/>.</summary>
    public static string ButtonName(BotMode mode) => mode switch
    {
        BotMode.Duos => "Duos",
        BotMode.Squad => "Squad",
        _ => "Solo",
    };

    /// <summary>"solo", "duos" or "squad".</summary>
    public static string Text(BotMode mode) => ButtonName(mode).ToLowerInvariant();

    /// <summary>Reads "solo", "duos" or "squad" (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out BotMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "solo":
                mode = BotMode.Solo;
                return true;
            case "duos":
                mode = BotMode.Duos;
                return true;
            case "squad":
                mode = BotMode.Squad;
                return true;
            default:
                mode = BotMode.Solo;
                return false;
        }
    }
}
