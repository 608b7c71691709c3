using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>One room as the lobby lists it.</summary>
/// <param name="Name">The room's name.</param>
/// <param name="Removed">The room left the list (closed, hidden, full or gone); the other fields are then empty.</param>
/// <param name="Flags">Open and visible flags.</param>
/// <param name="MaxPlayers">Human capacity.</param>
/// <param name="PlayerCount">Seats taken (inactive players included).</param>
/// <param name="Properties">The room properties the creator chose to list.</param>
public sealed record RoomListEntry(string Name, bool Removed, RoomFlags Flags, byte MaxPlayers, byte PlayerCount, Dictionary<string, object?> Properties)
{
    internal void Write(PacketWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteBool(Removed);
        writer.WriteByte((byte)Flags);
        writer.WriteByte(MaxPlayers);
        writer.WriteByte(PlayerCount);
        ValueCodec.WriteTable(writer, Properties);
    }

    internal static RoomListEntry Read(ref PacketReader reader) => new(
        reader.ReadString(reader.Limits.MaxRoomNameBytes),
        reader.ReadBool(),
        MessageFields.ReadFlags(ref reader),
        reader.ReadByte(),
        reader.ReadByte(),
        ValueCodec.ReadTable(ref reader, allowNull: false)!);
}
