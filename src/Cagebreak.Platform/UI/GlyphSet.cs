namespace Cagebreak.Platform.UI;

/// <summary>
/// The characters the game's fonts are rasterised with: printable ASCII, Latin-1 and Latin Extended-A
/// letters, typographic punctuation, the euro, arrows and a few symbols. What lies outside draws as "?",
/// so text a player types is checked against the same set the atlas is built from.
/// </summary>
public static class GlyphSet
{
    static readonly int[] codepoints = Build();
    static readonly HashSet<int> lookup = [.. codepoints];

    /// <summary>Every character the fonts draw, in ascending order.</summary>
    public static IReadOnlyList<int> Codepoints => codepoints;

    /// <summary>Whether the fonts draw the character <paramref name="codepoint"/>.</summary>
    public static bool CanDraw(int codepoint) => lookup.Contains(codepoint);

    static int[] Build()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 160; c < 384; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122]);
        for (var c = 0x2190; c <= 0x2193; c++)
            list.Add(c);
        list.AddRange([0x2605, 0x2606, 0x2713, 0x2717]);
        return [.. list.Distinct().Order()];
    }
}
