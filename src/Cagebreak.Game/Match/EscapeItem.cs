using Cagebreak.Platform.Rendering;

namespace Cagebreak.Game.Match;

/// <summary>
/// One of the things the survivors must take from the chests before the exit opens. Everything the game knows
/// of an item lives in its entry here: the chests, the openers' notices, the match controller's record of what
/// is held, the HUD and the bots all read this list, so another item is one more entry plus its display model.
/// </summary>
public sealed record EscapeItem
{
    public static readonly EscapeItem Map = new()
    {
        Number = 1,
        Name = "Map",
        HudIcon = "mapImage",
        DisplayTemplate = "MapDisplay",
    };

    public static readonly EscapeItem Fuel = new()
    {
        Number = 2,
        Name = "Fuel",
        HudIcon = "canImage",
        DisplayTemplate = "OilCanDisplay",
    };

    public static readonly EscapeItem VehicleKey = new()
    {
        Number = 3,
        Name = "Vehicle Key",
        HudIcon = "goldImage",
        DisplayTemplate = "GoldKeyDisplay",
    };

    static readonly EscapeItem[] all = [Map, Fuel, VehicleKey];

    /// <summary>Every item, in the order the master hands them to the chests and the HUD lays out their icons.</summary>
    public static IReadOnlyList<EscapeItem> All => all;

    /// <summary>How many items the survivors need before they may leave.</summary>
    public static int Count => all.Length;

    /// <summary>The number a chest's <c>itemType</c> carries over the network.</summary>
    public required int Number { get; init; }

    /// <summary>The item's word in the pick-up notices; the match controller records the item from it.</summary>
    public required string Name { get; init; }

    /// <summary>The name of the item's icon on the HUD.</summary>
    public required string HudIcon { get; init; }

    /// <summary>The colour the item's icon takes once the survivors hold it.</summary>
    public Color HeldColour { get; init; } = Color.White;

    /// <summary>The local template of the model a chest shows spinning when it opens on the item.</summary>
    public required string DisplayTemplate { get; init; }

    /// <summary>The item's place in <see cref="All"/>.</summary>
    public int Index => Array.IndexOf(all, this);

    /// <summary>The item numbered <paramref name="number"/>, or null for a number no item has.</summary>
    public static EscapeItem? ByNumber(int number) => Array.Find(all, i => i.Number == number);

    /// <summary>The notice word of item <paramref name="number"/>; empty for a number no item has.</summary>
    public static string NameOf(int number) => ByNumber(number)?.Name ?? "";

    /// <summary>The first item, in list order, whose word stands anywhere in <paramref name="text"/>.</summary>
    public static EscapeItem? NamedIn(string text) => Array.Find(all, i => text.Contains(i.Name, StringComparison.Ordinal));
}
