namespace Cagebreak.Protocol.Messages;

/// <summary>Property keys the service itself gives a meaning to. Keys that begin with '@' are the service's.</summary>
public static class WellKnownKeys
{
    /// <summary>Room property: the scene build index (int) the master loaded; only the master sets it.</summary>
    public const string CurrentScene = "@scene";

    /// <summary>Player property: the teams add-on's team code (byte); 0 or absent is no team.</summary>
    public const string Team = "@team";

    /// <summary>Whether <paramref name="key"/> is reserved for the service.</summary>
    public static bool IsReserved(string key) => key.StartsWith('@');
}
