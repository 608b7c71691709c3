namespace Cagebreak.Server;

/// <summary>
/// Names other players see: nicknames and room names. Control characters break the one-line lists they are
/// shown in, and the text-direction overrides and isolates let a name display as something it is not, so
/// neither is relayed.
/// </summary>
internal static class DisplayText
{
    public static bool IsClean(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c) || IsDirectionControl(c))
                return false;
        }
        return true;
    }

    // The embeddings and overrides (U+202A to U+202E), the isolates (U+2066 to U+2069) and the three marks.
    static bool IsDirectionControl(char c) =>
        c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F' or '\u061C';
}
