using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>
/// Rooms added to, changed in or removed from the lobby's list. The updates sent right after
/// <see cref="LobbyJoined"/> together make the full list; a long list or a large change comes as several
/// updates (see <see cref="Pages"/>), since one packet over the limit would cost every receiver its connection.
/// </summary>
/// <param name="Entries">The rooms that changed, in order.</param>
public sealed record RoomListUpdate(RoomListEntry[] Entries) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RoomList;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteVarUInt((uint)Entries.Length);
        foreach (var entry in Entries)
            entry.Write(writer);
    }

    /// <summary>
    /// Splits <paramref name="entries"/>, in order, into updates whose packets each stay within
    /// <paramref name="limits"/>' packet size and entry count. <paramref name="scratch"/> is used for measuring.
    /// </summary>
    public static List<RoomListUpdate> Pages(IReadOnlyList<RoomListEntry> entries, ProtocolLimits limits, PacketWriter scratch)
    {
        // The kind byte and the entry count (a variable-length number of at most five bytes) come first.
        var budget = limits.MaxPacketBytes - 1 - 5;
        var pages = new List<RoomListUpdate>();
        var start = 0;
        var used = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            scratch.Reset();
            entries[i].Write(scratch);
            var size = scratch.Length;
            if (i > start && (used + size > budget || i - start >= limits.MaxCollectionCount))
            {
                pages.Add(new RoomListUpdate(Slice(entries, start, i)));
                start = i;
                used = 0;
            }
            used += size;
        }
        if (entries.Count > start || pages.Count == 0)
            pages.Add(new RoomListUpdate(Slice(entries, start, entries.Count)));
        return pages;
    }

    static RoomListEntry[] Slice(IReadOnlyList<RoomListEntry> entries, int from, int to)
    {
        var slice = new RoomListEntry[to - from];
        for (var i = from; i < to; i++)
            slice[i - from] = entries[i];
        return slice;
    }

    internal static RoomListUpdate ReadBody(ref PacketReader reader)
    {
        var entries = new RoomListEntry[reader.ReadCount(reader.Limits.MaxCollectionCount, 6)];
        for (var i = 0; i < entries.Length; i++)
            entries[i] = RoomListEntry.Read(ref reader);
        return new RoomListUpdate(entries);
    }
}
