using System.Text.RegularExpressions;

namespace Cagebreak.Game.Lobby;

/// <summary>
/// The words a player name may not hold. The list is a text resource, one word or short phrase a line; it is
/// built once into one expression, a non-capturing group of the alternatives between word boundaries, matched
/// case-sensitively, so a listed word refuses a name only where it stands as a whole word and as written.
/// </summary>
public static class ForbiddenWords
{
    const string ResourceName = "Cagebreak.Game.Content.Text.forbidden-words.txt";

    // Shared by every world: immutable data, no client state.
    static readonly Lazy<(string[] Words, string Expression, Regex Regex)> list = new(Build);

    /// <summary>A name is short: anything near this is a pathological input, refused rather than waited on.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(250);

    /// <summary>The listed alternatives, in the resource's order.</summary>
    public static IReadOnlyList<string> Words => list.Value.Words;

    /// <summary>The expression, <c>\b(?:word|…)\b</c>.</summary>
    public static string Expression => list.Value.Expression;

    /// <summary>The compiled expression (case-sensitive, with <see cref="MatchTimeout"/>).</summary>
    public static Regex Regex => list.Value.Regex;

    /// <summary>Whether a listed word stands as a whole word in <paramref name="name"/>; a check that times out counts as a match.</summary>
    public static bool IsFound(string name)
    {
        try
        {
            return Regex.IsMatch(name);
        }
        catch (RegexMatchTimeoutException)
        {
            return true;
        }
    }

    static (string[], string, Regex) Build()
    {
        using var stream = typeof(ForbiddenWords).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The resource {ResourceName} is missing from {typeof(ForbiddenWords).Assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        var words = reader.ReadToEnd()
            .Split('\n')
            .Select(static l => l.Trim('\r', ' ', '\t'))
            .Where(static l => l.Length > 0)
            .ToArray();
        // Escaped so that a listed word is always taken literally; spaces need no escape and stay readable.
        var alternatives = words.Select(static w => Regex.Escape(w).Replace("\\ ", " ", StringComparison.Ordinal));
        var expression = @"\b(?:" + string.Join('|', alternatives) + @")\b";
        return (words, expression, new Regex(expression, RegexOptions.CultureInvariant, MatchTimeout));
    }
}
