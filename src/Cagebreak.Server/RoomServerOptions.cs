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

    /// <summary>
    /// A message costs one of the rate limit for each started share of this many bytes: what one UDP fragment
    /// carries, so a client's reliable messages count by the datagrams they took, not by the messages they became.
    /// </summary>
    public int RateLimitBytesPerMessage { get; init; } = 1014;

    /// <summary>Messages dropped for the rate limit, without the bucket refilling, after which the client is disconnected.</summary>
    public int RateLimitDisconnectAfter { get; init; } = 200;

    /// <summary>Rooms one client may create in any minute; a quick match makes one, a script thousands.</summary>
    public int RoomsPerClientPerMinute { get; init; } = 20;

    /// <summary>
    /// Rooms made by one client that may hold its seat (active or kept) at once; past it the client must
    /// give one up before it makes another.
    /// </summary>
    public int RoomsAlivePerClient { get; init; } = 3;

    /// <summary>
    /// Whole room lists sent to one client, counted in their packets (each at most 16 KB, about 700 rooms): this
    /// many may go at once. Every lobby join is answered with the whole list, and 10,000 rooms are 13 packets, so a
    /// client repeating its join would otherwise be sent hundreds of kilobytes for every few bytes it sends.
    /// </summary>
    public int RoomListPacketsBurst { get; init; } = 64;

    /// <summary>
    /// How fast that budget refills. A join beyond it is answered at once, and its list follows when the budget
    /// allows; joins meanwhile add nothing to what is owed.
    /// </summary>
    public double RoomListPacketsPerSecond { get; init; } = 4;

    /// <summary>
    /// Reliable packets the server keeps queued for one connection before it gives up on it: a consumer that
    /// stops acknowledging must cost the server a bounded amount, not whatever the others send it.
    /// </summary>
    public int MaxSendBacklogPackets { get; init; } = 4096;

    /// <summary>
    /// Room property keys only the master client may write. The pre-match wait is measured from "StartTime",
    /// which the master stamps once; any other member who could rewrite it could stretch or skip the wait of
    /// whoever becomes master next.
    /// </summary>
    public IReadOnlyCollection<string> MasterOnlyRoomKeys { get; init; } = ["StartTime"];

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
