namespace Cagebreak.Server.Lobby;

/// <summary>What makes a room server one node of many behind one lobby.</summary>
public sealed class ClusterNodeOptions
{
    /// <summary>The lobby every node reports to and asks.</summary>
    public required ILobbyDirectory Directory { get; init; }

    /// <summary>The node's name in the cluster, unique among the nodes.</summary>
    public required string Node { get; init; }

    /// <summary>Where clients reach this node (host:port): what other nodes redirect to.</summary>
    public required string Address { get; init; }

    /// <summary>The keys tickets are signed and checked with (the same on every node).</summary>
    public required TicketSigner Tickets { get; init; }

    /// <summary>Rooms this node holds at most; a create beyond them goes to another node.</summary>
    public int MaxRooms { get; init; } = int.MaxValue;

    /// <summary>
    /// Grows with every start, so the lobby can tell this run's reports from an earlier run's, and this run takes
    /// no ticket issued for an earlier one (whose used tickets it no longer knows).
    /// </summary>
    public long Incarnation { get; init; } = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>How often the node reports its rooms.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a call into the lobby may take before the node answers without it.</summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a request the lobby answers "retry" is asked again before it fails.</summary>
    public TimeSpan RetryFor { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The wall clock tickets are dated by (nodes are separate processes; only wall time is shared).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
