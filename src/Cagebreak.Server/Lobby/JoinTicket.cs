using System.Security.Cryptography;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Server.Lobby;

/// <summary>
/// What a front door vouches for when it sends a client to another node: this player may take a seat in this
/// room on that node (creating it with these settings if it does not exist yet), once, until it expires.
/// </summary>
/// <param name="Id">The ticket's id: the seat promise the lobby counts, and what makes the ticket single-use.</param>
/// <param name="Node">The only node that accepts it.</param>
/// <param name="Incarnation">The run of that node it was issued for, as the lobby last heard it: a node restarted since has forgotten which tickets it took, so it takes none of an earlier run.</param>
/// <param name="Room">The room.</param>
/// <param name="Player">The player's identity (its resume token): the redeemer must present it, and the room's node adopts it, so a rejoin there finds the seat.</param>
/// <param name="Create">Whether the room may not exist yet; then the first ticket creates it.</param>
/// <param name="Settings">The room's settings, as a create request on the wire, when it may have to be created.</param>
/// <param name="ExpiresAtMs">The end of its life, in Unix milliseconds.</param>
/// <param name="QuickMatchFor">For a quick match, the capacity it asked for (0 any); -1 for a join by name or a create.</param>
public sealed record JoinTicket(string Id, string Node, long Incarnation, string Room, string Player, bool Create, byte[] Settings, long ExpiresAtMs, int QuickMatchFor = -1);

/// <summary>Why a ticket was refused.</summary>
public enum TicketFault : byte
{
    /// <summary>Accepted.</summary>
    None,
    /// <summary>It does not decode, or its signature is not ours.</summary>
    Forged,
    /// <summary>Signed with a key id this node does not hold.</summary>
    UnknownKey,
    /// <summary>Its life has ended.</summary>
    Expired,
    /// <summary>It was redeemed already.</summary>
    Used,
    /// <summary>It names another node.</summary>
    OtherNode,
    /// <summary>It names another player than the one presenting it.</summary>
    OtherPlayer,
    /// <summary>It was issued for an earlier run of the node, whose used tickets the node no longer knows.</summary>
    OtherRun,
}

/// <summary>
/// Signs and checks join tickets with HMAC-SHA256. Every node holds the same keys (settings of the
/// deployment); tickets carry the id of the key that signed them, so a new key can be added everywhere,
/// then made current, then the old one retired, without refusing tickets in flight.
/// </summary>
public sealed class TicketSigner
{
    // 2: the node's incarnation follows its name. Only nodes read tickets (a client carries them unread), so
    // the layout moves with the nodes, not with the client's wire revision.
    const byte Layout = 2;
    const int MacBytes = 32;
    readonly Dictionary<string, byte[]> _keys;
    readonly string _currentKeyId;

    /// <summary>Signs with <paramref name="currentKeyId"/>; accepts any key of <paramref name="keys"/>.</summary>
    public TicketSigner(IReadOnlyDictionary<string, byte[]> keys, string currentKeyId)
    {
        if (!keys.ContainsKey(currentKeyId))
            throw new ArgumentException($"The current ticket key '{currentKeyId}' is not among the ticket keys.", nameof(currentKeyId));
        foreach (var (id, key) in keys)
        {
            if (key.Length < 32)
                throw new ArgumentException($"Ticket key '{id}' has {key.Length} bytes; at least 32 are needed.", nameof(keys));
        }
        _keys = new Dictionary<string, byte[]>(keys, StringComparer.Ordinal);
        _currentKeyId = currentKeyId;
    }

    /// <summary>
    /// Keys from their setting: <c>id=base64key</c> pairs separated by ';' or ','. The current key is the one
    /// named by <paramref name="currentKeyId"/>, or the first when that is empty.
    /// </summary>
    public static TicketSigner Parse(string keys, string currentKeyId)
    {
        var parsed = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string? first = null;
        foreach (var pair in keys.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = pair.IndexOf('=', StringComparison.Ordinal);
            if (at <= 0)
                throw new FormatException("A ticket key is written id=base64key.");
            var id = pair[..at];
            byte[] key;
            try
            {
                key = Convert.FromBase64String(pair[(at + 1)..]);
            }
            catch (FormatException)
            {
                throw new FormatException($"Ticket key '{id}' is not base64.");
            }
            parsed[id] = key;
            first ??= id;
        }
        if (first is null)
            throw new FormatException("No ticket keys are set.");
        return new TicketSigner(parsed, currentKeyId.Length > 0 ? currentKeyId : first);
    }

    /// <summary>The ticket as the bytes a redirect carries.</summary>
    public byte[] Sign(JoinTicket ticket)
    {
        var writer = new PacketWriter(256 + ticket.Settings.Length);
        writer.WriteByte(Layout);
        writer.WriteString(_currentKeyId);
        writer.WriteString(ticket.Id);
        writer.WriteString(ticket.Node);
        writer.WriteInt64(ticket.Incarnation);
        writer.WriteString(ticket.Room);
        writer.WriteString(ticket.Player);
        writer.WriteBool(ticket.Create);
        writer.WriteInt64(ticket.ExpiresAtMs);
        writer.WriteVarUInt((uint)ticket.Settings.Length);
        writer.WriteBytes(ticket.Settings);
        writer.WriteInt32(ticket.QuickMatchFor);
        var body = writer.ToArray();
        var signed = new byte[body.Length + MacBytes];
        body.CopyTo(signed, 0);
        HMACSHA256.HashData(_keys[_currentKeyId], body, signed.AsSpan(body.Length));
        return signed;
    }

    /// <summary>Reads and checks the signature of <paramref name="signed"/>; the ticket's claims are the caller's to check.</summary>
    public TicketFault TryRead(ReadOnlySpan<byte> signed, ProtocolLimits limits, out JoinTicket? ticket)
    {
        ticket = null;
        if (signed.Length <= MacBytes + 1)
            return TicketFault.Forged;
        var body = signed[..^MacBytes];
        try
        {
            var reader = new PacketReader(body, limits);
            if (reader.ReadByte() != Layout)
                return TicketFault.Forged;
            var keyId = reader.ReadString(limits.MaxIdentifierBytes);
            if (!_keys.TryGetValue(keyId, out var key))
                return TicketFault.UnknownKey;
            Span<byte> mac = stackalloc byte[MacBytes];
            HMACSHA256.HashData(key, body, mac);
            if (!CryptographicOperations.FixedTimeEquals(mac, signed[^MacBytes..]))
                return TicketFault.Forged;
            var id = reader.ReadString(limits.MaxIdentifierBytes);
            var node = reader.ReadString(limits.MaxShortTextBytes);
            var incarnation = reader.ReadInt64();
            var room = reader.ReadString(limits.MaxRoomNameBytes);
            var player = reader.ReadString(limits.MaxShortTextBytes);
            var create = reader.ReadBool();
            var expires = reader.ReadInt64();
            var settings = reader.ReadBytes(reader.ReadCount(limits.MaxPacketBytes)).ToArray();
            var quickMatchFor = reader.ReadInt32();
            reader.EnsureEnd();
            ticket = new JoinTicket(id, node, incarnation, room, player, create, settings, expires, quickMatchFor);
            return TicketFault.None;
        }
        catch (ProtocolException)
        {
            return TicketFault.Forged;
        }
    }
}

/// <summary>
/// A node's check of the tickets presented to it: signature, node and run, player, life, and single use. It
/// remembers redeemed tickets for their lifetime, which is also what it reports to the lobby as used. That
/// memory ends with the process; a ticket names the run it was issued for, so a restarted node, which no
/// longer knows what it took, refuses every ticket of its earlier runs instead of taking one twice.
/// </summary>
public sealed class TicketGate(TicketSigner signer, string node, long incarnation, ProtocolLimits limits)
{
    readonly Dictionary<string, long> _used = new(StringComparer.Ordinal);
    readonly List<string> _expired = [];

    /// <summary>The node's name, what its tickets must name.</summary>
    public string Node { get; } = node;

    /// <summary>This run of the node, what its tickets must name.</summary>
    public long Incarnation { get; } = incarnation;

    /// <summary>The signer, for the tickets this node hands out as a front door.</summary>
    public TicketSigner Signer { get; } = signer;

    /// <summary>Checks a presented ticket; on success it counts as used from now on.</summary>
    public TicketFault Redeem(ReadOnlySpan<byte> signed, string presentedPlayer, long nowMs, out JoinTicket? ticket)
    {
        Forget(nowMs);
        var fault = Signer.TryRead(signed, limits, out ticket);
        if (fault != TicketFault.None)
            return fault;
        var t = ticket!;
        if (t.Node != Node)
            return TicketFault.OtherNode;
        if (t.Incarnation != Incarnation)
            return TicketFault.OtherRun;
        if (t.ExpiresAtMs <= nowMs)
            return TicketFault.Expired;
        if (_used.ContainsKey(t.Id))
            return TicketFault.Used;
        if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(t.Player), System.Text.Encoding.UTF8.GetBytes(presentedPlayer)))
            return TicketFault.OtherPlayer;
        _used.Add(t.Id, t.ExpiresAtMs);
        return TicketFault.None;
    }

    /// <summary>Tickets redeemed here that are still within their life.</summary>
    public string[] UsedTickets(long nowMs)
    {
        Forget(nowMs);
        return [.. _used.Keys];
    }

    void Forget(long nowMs)
    {
        _expired.Clear();
        foreach (var (id, until) in _used)
        {
            if (until <= nowMs)
                _expired.Add(id);
        }
        foreach (var id in _expired)
            _used.Remove(id);
    }

    /// <summary>The player's words for a refusal.</summary>
    public static string Describe(TicketFault fault) => fault switch
    {
        TicketFault.Forged => "The join ticket is not valid.",
        TicketFault.UnknownKey => "The join ticket was signed with a key this server does not hold.",
        TicketFault.Expired => "The join ticket has expired.",
        TicketFault.Used => "The join ticket was used already.",
        TicketFault.OtherNode => "The join ticket is for another server.",
        TicketFault.OtherPlayer => "The join ticket is for another player.",
        TicketFault.OtherRun => "The join ticket was made before this server restarted.",
        _ => "",
    };
}
