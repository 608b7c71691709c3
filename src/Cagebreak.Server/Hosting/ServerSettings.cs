namespace Cagebreak.Server.Hosting;

/// <summary>The dedicated server's deployment settings (section "Server" of the configuration).</summary>
public sealed class ServerSettings
{
    /// <summary>UDP port to listen on.</summary>
    public int Port { get; set; } = 5055;

    /// <summary>Address to bind.</summary>
    public string Address { get; set; } = "0.0.0.0";

    /// <summary>The key clients present when connecting.</summary>
    public string ConnectionKey { get; set; } = "cagebreak";

    /// <summary>The application version clients must run.</summary>
    public string AppVersion { get; set; } = "1.0";

    /// <summary>A JSON file served as the remote settings; empty serves the built-in defaults.</summary>
    public string RemoteSettings { get; set; } = "";

    /// <summary>A JSON-lines file analytics events are appended to; empty keeps none.</summary>
    public string Analytics { get; set; } = "";

    /// <summary>Most clients connected at once.</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>Seconds between two metrics lines in the log (a load run reads them every second).</summary>
    public int MetricsIntervalSeconds { get; set; } = 60;

    /// <summary>How long the server keeps pumping after telling clients it stops, so the notices get out.</summary>
    public int ShutdownGraceMs { get; set; } = 500;
}
