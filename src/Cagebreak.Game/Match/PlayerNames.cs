namespace Cagebreak.Game.Match;

/// <summary>How a nickname on the service ("Ann####4711") becomes the name players see ("Ann").</summary>
public static class PlayerNames
{
    /// <summary>What separates the display name from the connection's random number.</summary>
    public const string Separator = "####";

    /// <summary>The part before the first separator, or the whole nickname when it holds none.</summary>
    public static string DisplayName(string? nickname)
    {
        if (string.IsNullOrEmpty(nickname))
            return "";
        var cut = nickname.IndexOf(Separator, StringComparison.Ordinal);
        return cut < 0 ? nickname : nickname[..cut];
    }
}
