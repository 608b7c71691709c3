using Cagebreak.Platform.Rendering;

namespace Cagebreak.Game.Match;

/// <summary>
/// One of the coloured keys the master lays on the way points, and the chest doors it opens. A key has two
/// numbers: its own type (blue 1, red 2, green 3, what <c>KeyType</c> carries) and the door colour of the chests
/// it fits (red 1, blue 2, green 3, what <c>ChestManager.doorType</c> carries); only this table joins them.
/// </summary>
public sealed record SurvivorKey
{
    public static readonly SurvivorKey Blue = new()
    {
        Type = 1,
        Door = 2,
        Name = "Blue",
        Template = "BlueKey",
        HudIcon = "blueKeyImg",
        HeldColour = new Color(0, 0, 1, 1),
        Colour = new Color(0.25f, 0.55f, 1f),
        ChestColour = new Color(0.12f, 0.3f, 0.9f),
        ChestGlow = new Color(0.15f, 0.35f, 1f),
    };

    public static readonly SurvivorKey Red = new()
    {
        Type = 2,
        Door = 1,
        Name = "Red",
        Template = "RedKey",
        HudIcon = "redKeyImg",
        HeldColour = new Color(1, 0, 0, 1),
        Colour = new Color(1f, 0.2f, 0.15f),
        ChestColour = new Color(0.8f, 0.12f, 0.1f),
        ChestGlow = new Color(0.9f, 0.15f, 0.1f),
    };

    public static readonly SurvivorKey Green = new()
    {
        Type = 3,
        Door = 3,
        Name = "Green",
        Template = "GreenKey",
        HudIcon = "greenKeyImg",
        HeldColour = new Color(0, 1, 0, 1),
        Colour = new Color(0.25f, 1f, 0.35f),
        ChestColour = new Color(0.1f, 0.72f, 0.25f),
        ChestGlow = new Color(0.15f, 0.9f, 0.3f),
    };

    static readonly SurvivorKey[] all = [Blue, Red, Green];

    /// <summary>Every key, in the order the master places them and the HUD lays out their icons.</summary>
    public static IReadOnlyList<SurvivorKey> All => all;

    /// <summary>How many keys there are to find.</summary>
    public static int Count => all.Length;

    /// <summary>The key's own number, carried by the key object.</summary>
    public required int Type { get; init; }

    /// <summary>The door colour of the chests this key opens.</summary>
    public required int Door { get; init; }

    /// <summary>The colour word of the notices: "Blue" in "Blue key", and in "You need Blue Key to open this Chest".</summary>
    public required string Name { get; init; }

    /// <summary>The networked template the master spawns the key from.</summary>
    public required string Template { get; init; }

    /// <summary>The name of the key's icon on the HUD.</summary>
    public required string HudIcon { get; init; }

    /// <summary>The colour the key's icon takes once the survivors hold it.</summary>
    public required Color HeldColour { get; init; }

    /// <summary>The key model's colour in the world.</summary>
    public required Color Colour { get; init; }

    /// <summary>The body colour of the chests the key opens.</summary>
    public required Color ChestColour { get; init; }

    /// <summary>The glow of the chests the key opens, brighter than the body so they read in the dark.</summary>
    public required Color ChestGlow { get; init; }

    /// <summary>The words that record the key for the survivors when a top notice holds them.</summary>
    public string Word => Name + " key";

    /// <summary>The key's place in <see cref="All"/>.</summary>
    public int Index => Array.IndexOf(all, this);

    /// <summary>The key of type <paramref name="type"/>, or null for a type no key has.</summary>
    public static SurvivorKey? ByType(int type) => Array.Find(all, k => k.Type == type);

    /// <summary>The key that opens doors of colour <paramref name="door"/>, or null for a colour no key opens.</summary>
    public static SurvivorKey? ForDoor(int door) => Array.Find(all, k => k.Door == door);

    /// <summary>The colour word of key type <paramref name="type"/>; empty for a type no key has.</summary>
    public static string NameOf(int type) => ByType(type)?.Name ?? "";

    /// <summary>The first key, in list order, whose words stand anywhere in <paramref name="text"/>.</summary>
    public static SurvivorKey? NamedIn(string text) => Array.Find(all, k => text.Contains(k.Word, StringComparison.Ordinal));
}
