using Cagebreak.Protocol;

namespace Cagebreak.Server;

/// <summary>How a <see cref="RoomServer"/> behaves; the dedicated host fills it from its settings.</summary>
public sealed class RoomServerOptions
{
    /// <summary>The application version clients must present; others are refused.</summary>
    public string AppVersion { get; init; } = "1.0";

    /// <summary>The wire limits.</summary>
    public ProtocolLimits Limits { get; init; } = ProtocolLimits.Default;

    /// <summary>Seed of the server's random choices (random joins, generated room names).</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>How long a new connection may take to send its hello.</summary>
    public TimeSpan HelloTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Messages per second a client may send, sustained.</summary>
    public double RateLimitPerSecond { get; init; } = 300;

    /// <summary>Messages a client may send in one burst.</summary>
    public double RateLimitBurst { get; init; } = 600;

    /// <summary>Messages dropped for the rate limit, without the bucket refilling, after which the client is disconnected.</summary>
    public int RateLimitDisconnectAfter { get; init; } = 200;

    /// <summary>The remote settings document served to clients (JSON).</summary>
    public string RemoteSettingsJson { get; init; } = RemoteSettingsDefaults.Json;

    /// <summary>Where analytics events go; null drops them.</summary>
    public IAnalyticsSink? Analytics { get; init; }

    /// <summary>
    /// The cluster this server is a node of; null for a lone server, whose own rooms are the whole lobby and
    /// which therefore never waits on one.
    /// </summary>
    public Lobby.ClusterNodeOptions? Cluster { get; init; }
}
