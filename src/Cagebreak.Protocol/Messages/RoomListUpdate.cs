using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Rooms added to, changed in or removed from the lobby's list. The first one after <see cref="LobbyJoined"/> is the full list.</summary>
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

    internal static RoomListUpdate ReadBody(ref PacketReader reader)
    {
        var entries = new RoomListEntry[reader.ReadCount(reader.Limits.MaxCollectionCount, 6)];
        for (var i = 0; i < entries.Length; i++)
            entries[i] = RoomListEntry.Read(ref reader);
        return new RoomListUpdate(entries);
    }
}
