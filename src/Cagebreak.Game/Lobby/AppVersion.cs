using System.Reflection;

namespace Cagebreak.Game.Lobby;

/// <summary>This build's version text ("1.0"), compared with the newest version the remote settings announce.</summary>
public static class AppVersion
{
    /// <summary>The informational version of the game assembly.</summary>
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
}
