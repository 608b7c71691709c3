/*
 * Works out the per-user data folder from the environment, falling back to the user profile; it
 * only builds the path and creates nothing.
 */
namespace Cagebreak.Platform.Storage;

/// <summary>Where a player's data lives on this machine.</summary>
public static class DataFolders
{
    /// <summary><c>$XDG_DATA_HOME/cagebreak</c>, else <c>~/.local/share/cagebreak</c>.</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value such as "data" is passed over, as it would depend on the working
        // directory.
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "cagebreak");
    }
}
