namespace Cagebreak.Game.App;

/// <summary>
/// The view ids of the networked objects a scene builds in, allocated in one table so two levels' objects
/// cannot share an id. Scene objects own the ids below the first player's block, so every block here stays
/// between 1 and 999.
/// </summary>
public static class SceneViewIds
{
    /// <summary>The first chest's id; the chests take this and the next <see cref="ChestCount"/> − 1.</summary>
    public const int FirstChest = 101;

    /// <summary>How many ids the chests' block holds.</summary>
    public const int ChestCount = 6;

    /// <summary>The master-client monitor's object in the match scenes, clear of the chests' block.</summary>
    public const int MasterClientMonitor = 990;

    /// <summary>Every block as (first id, count), for the check that no two overlap.</summary>
    public static IReadOnlyList<(string Name, int First, int Count)> Blocks { get; } =
    [
        ("chests", FirstChest, ChestCount),
        ("master-client monitor", MasterClientMonitor, 1),
    ];

    /// <summary>The view id of the chest at <paramref name="index"/> in the level's chest list.</summary>
    public static int Chest(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, ChestCount);
        return FirstChest + index;
    }
}
