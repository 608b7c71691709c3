using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.AI;

/// <summary>
/// The names AI survivors go by: a text resource shipped with the game, one given name a line. A draw is
/// uniform over the list and comes from the world's random numbers, so a seeded match names its AI the same way.
/// </summary>
public static class RandomNames
{
    const string ResourceName = "Cagebreak.Game.Content.Text.ai-names.txt";

    /// <summary>What a draw yields should the list ever be empty; a character must never go nameless.</summary>
    public const string Fallback = "Survivor";

    // Shared by every world: immutable data, no client state.
    static readonly Lazy<System.Collections.ObjectModel.ReadOnlyCollection<string>> names = new(() => Array.AsReadOnly(Load()));

    /// <summary>The listed names, in the resource's order.</summary>
    public static IReadOnlyList<string> Names => names.Value;

    /// <summary>One name drawn uniformly from the list with <paramref name="random"/>.</summary>
    public static string Draw(GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var list = names.Value;
        return list.Count == 0 ? Fallback : list[random.Range(0, list.Count)];
    }

    static string[] Load()
    {
        using var stream = typeof(RandomNames).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The resource {ResourceName} is missing from {typeof(RandomNames).Assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        // Every name travels in rich-text messages and labels: a line that could carry markup is left out.
        return
        [
            .. reader.ReadToEnd()
                .Split('\n')
                .Select(static l => l.Trim('\r', ' ', '\t'))
                .Where(static l => l.Length > 0 && l.IndexOfAny(['<', '>']) < 0),
        ];
    }
}
