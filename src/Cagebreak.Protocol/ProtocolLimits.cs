namespace Cagebreak.Protocol;

/// <summary>
/// Every size and count the wire accepts, in one place. The server refuses what exceeds them and the
/// decoder stops at them, so a hostile packet can never make either side allocate without bound.
/// </summary>
public sealed class ProtocolLimits
{
    /// <summary>The limits both sides use unless a test or a deployment says otherwise.</summary>
    public static ProtocolLimits Default { get; } = new();

    /// <summary>Largest packet, in bytes, that either side accepts on the reliable channel.</summary>
    public int MaxPacketBytes { get; init; } = 16 * 1024;

    /// <summary>
    /// Largest packet on the unreliable channel. It must fit one datagram of the smallest path in use after the
    /// server has put its relay header on it: the UDP transport's MTU is 1024 bytes on every connection (no
    /// discovery), less 1 byte of the library's header and 2 of our sequence number, less the 4 bytes a relay
    /// header adds (a transform batch's sender number). At 1,200 a relayed event of 1,019 bytes or more no longer
    /// fit, and the send failed on the server instead of at the sender.
    /// </summary>
    public int MaxUnreliablePacketBytes { get; init; } = 1017;

    /// <summary>Largest encoded payload of one event, remote call or spawn, in bytes.</summary>
    public int MaxPayloadBytes { get; init; } = 8 * 1024;

    /// <summary>Longest string value, in UTF-8 bytes.</summary>
    public int MaxStringBytes { get; init; } = 4 * 1024;

    /// <summary>Most elements in one array or dictionary value.</summary>
    public int MaxCollectionCount { get; init; } = 2048;

    /// <summary>Deepest nesting of arrays and dictionaries inside one value.</summary>
    public int MaxDepth { get; init; } = 8;

    /// <summary>Most keys a room's or a player's property table may hold.</summary>
    public int MaxPropertyCount { get; init; } = 64;

    /// <summary>Longest property key, in UTF-8 bytes.</summary>
    public int MaxPropertyKeyBytes { get; init; } = 64;

    /// <summary>Largest encoded property table of one room or one player, in bytes.</summary>
    public int MaxPropertyTableBytes { get; init; } = 8 * 1024;

    /// <summary>Longest nickname, in UTF-8 bytes.</summary>
    public int MaxNicknameBytes { get; init; } = 64;

    /// <summary>Longest room name, in UTF-8 bytes.</summary>
    public int MaxRoomNameBytes { get; init; } = 64;

    /// <summary>Longest remote-call method name or template name, in UTF-8 bytes.</summary>
    public int MaxIdentifierBytes { get; init; } = 64;

    /// <summary>Longest application version, region or resume token text, in UTF-8 bytes.</summary>
    public int MaxShortTextBytes { get; init; } = 64;

    /// <summary>Most human seats a room may have.</summary>
    public byte MaxRoomCapacity { get; init; } = 32;

    /// <summary>Most networked objects alive in one room at once.</summary>
    public int MaxObjectsPerRoom { get; init; } = 1024;

    /// <summary>Most buffered remote calls one room keeps for late joiners of its own share: those its masters sent.</summary>
    public int MaxBufferedCallsPerRoom { get; init; } = 1024;

    /// <summary>
    /// Most bytes a join replays of what belongs to the room: room objects and the calls buffered by whoever
    /// was master when it sent them.
    /// </summary>
    public int MaxReplayBytesPerRoom { get; init; } = 512 * 1024;

    /// <summary>Most bytes a join replays of what one player owns: its objects and the calls it buffered while not master.</summary>
    public int MaxReplayBytesPerPlayer { get; init; } = 32 * 1024;

    /// <summary>Most buffered calls one player keeps in the room while it is not master.</summary>
    public int MaxBufferedCallsPerPlayer { get; init; } = 64;

    /// <summary>Most objects of its own (not room objects) one player may have alive in a room.</summary>
    public int MaxObjectsPerPlayer { get; init; } = 64;

    /// <summary>Most transform states in one batch: as many as fit <see cref="MaxUnreliablePacketBytes"/> (10 + 30 × 33 bytes).</summary>
    public int MaxTransformStatesPerBatch { get; init; } = 30;

    /// <summary>Longest time-to-live of an inactive player's seat, in milliseconds.</summary>
    public int MaxPlayerTtlMs { get; init; } = 5 * 60 * 1000;

    /// <summary>View ids below this belong to scene objects; above it each player owns a block of this size.</summary>
    public int ViewIdsPerPlayer { get; init; } = 1000;
}
