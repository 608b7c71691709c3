namespace Cagebreak.Bots;

/// <summary>What a bot plays and for how long.</summary>
public sealed record BotOptions
{
    /// <summary>Seconds of game time after which a bot gives up when no match has ended; more than a Solo match lasts.</summary>
    public const float DefaultTimeoutSeconds = 720f;

    /// <summary>The quick match pressed on the start screen.</summary>
    public BotMode Mode { get; init; } = BotMode.Solo;

    /// <summary>Seeds the bot's own choices (and, for a world the bot makes itself, the world's random numbers).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Game seconds (frames × frame time) from the first frame after which the bot stops, finished or not.</summary>
    public float TimeoutSeconds { get; init; } = DefaultTimeoutSeconds;

    /// <summary>The name typed into the start screen when it asks for one (3 or more letters).</summary>
    public string PlayerName { get; init; } = "Botty";

    /// <summary>Whether the survivor bot meets a near enemy with stones; without, it can only run (a test of its running sets this).</summary>
    public bool ThrowsStones { get; init; } = true;

    /// <summary>Shared by bots that must press their quick match one after the other (a load tool's many bots); null presses at once.</summary>
    public QuickMatchTurns? Turns { get; init; }
}
