namespace Cagebreak.Platform.Networking;

/// <summary>
/// Where and as what the client connects: set by the host (the desktop's command line, the test sandbox),
/// never by game components, which only ask to connect "with the configured settings".
/// </summary>
public sealed class ConnectionSettings
{
    /// <summary>The server's host name or address.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>The server's port.</summary>
    public int Port { get; set; } = 5055;

    /// <summary>The game's version; the server refuses clients of any other.</summary>
    public string AppVersion { get; set; } = "1.0";

    /// <summary>The region label the client reports; the server records it and routes nothing on it.</summary>
    public string FixedRegion { get; set; } = "local";
}
