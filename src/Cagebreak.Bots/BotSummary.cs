using System.Text;
using System.Text.Json;

namespace Cagebreak.Bots;

/// <summary>Where a bot's run stands.</summary>
public enum BotPhase
{
    /// <summary>On the start screen: terms, name, the quick-match button.</summary>
    StartScreen,

    /// <summary>In the match scene, before the countdown ended.</summary>
    Lobby,

    /// <summary>The match runs and the bot plays its avatar.</summary>
    Playing,

    /// <summary>A match ended (the game-over event arrived).</summary>
    Finished,

    /// <summary>The time limit passed before a match ended.</summary>
    TimedOut,

    /// <summary>The bot cannot go on (no server, a refused room, a lost connection, an engine fault).</summary>
    Failed,
}

/// <summary>
/// What one bot's run came to, as the one-line JSON summary prints it. Counts are what the bot's client saw:
/// captures and releases of everybody in the match, keys and escape items the survivors hold.
/// </summary>
public sealed record BotSummary
{
    public BotMode Mode { get; init; }

    public int Seed { get; init; }

    public BotPhase Phase { get; init; }

    /// <summary>A match ended.</summary>
    public bool Finished => Phase == BotPhase.Finished;

    /// <summary>"survivors", "enemy", or null while no match ended.</summary>
    public string? Winner { get; init; }

    /// <summary>The bot's team: 0 survivor, 1 enemy, −1 before the match started.</summary>
    public int Team { get; init; } = -1;

    /// <summary>The bot's team won.</summary>
    public bool Victory { get; init; }

    /// <summary>Game seconds from the end of the countdown to the end of the match (or to now).</summary>
    public double DurationSeconds { get; init; }

    /// <summary>Game seconds since the bot's first frame.</summary>
    public double ElapsedSeconds { get; init; }

    public long Frames { get; init; }

    public int Captures { get; init; }

    public int Releases { get; init; }

    /// <summary>Keys the survivors hold, from 0 to <see cref="Game.Match.SurvivorKey.Count"/>.</summary>
    public int Keys { get; init; }

    /// <summary>Escape items the survivors hold, from 0 to <see cref="Game.Match.EscapeItem.Count"/>.</summary>
    public int Items { get; init; }

    /// <summary>Stones this bot threw.</summary>
    public int Throws { get; init; }

    /// <summary>Stuns of the enemy the bot saw begin.</summary>
    public int Stuns { get; init; }

    /// <summary>Why the run is not a finished match (null when it is).</summary>
    public string? Reason { get; init; }

    /// <summary>Engine faults of the bot's world and the bot's own failures, in order, at most <see cref="MaxErrors"/>.</summary>
    public IReadOnlyList<string> Errors { get; init; } = [];

    public const int MaxErrors = 20;

    /// <summary>The summary as one line of JSON, fields in a fixed order.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("mode", BotModes.Text(Mode));
            w.WriteNumber("seed", Seed);
            w.WriteBoolean("finished", Finished);
            w.WriteString("phase", Phase.ToString().ToLowerInvariant());
            if (Winner is null)
                w.WriteNull("winner");
            else
                w.WriteString("winner", Winner);
            w.WriteNumber("team", Team);
            w.WriteBoolean("victory", Victory);
            w.WriteNumber("duration", Math.Round(DurationSeconds, 2));
            w.WriteNumber("elapsed", Math.Round(ElapsedSeconds, 2));
            w.WriteNumber("frames", Frames);
            w.WriteNumber("captures", Captures);
            w.WriteNumber("releases", Releases);
            w.WriteNumber("keys", Keys);
            w.WriteNumber("items", Items);
            w.WriteNumber("throws", Throws);
            w.WriteNumber("stuns", Stuns);
            if (Reason is null)
                w.WriteNull("reason");
            else
                w.WriteString("reason", Reason);
            w.WriteStartArray("errors");
            foreach (var e in Errors)
                w.WriteStringValue(e);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
