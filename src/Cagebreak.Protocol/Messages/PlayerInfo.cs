using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>A player of a room.</summary>
/// <param name="Number">Player number, from 1, never reused within the room.</param>
/// <param name="Nickname">The player's nickname.</param>
/// <param name="IsActive">False while the player is away and its seat is kept.</param>
/// <param name="Properties">The player's custom properties.</param>
public sealed record PlayerInfo(int Number, string Nickname, bool IsActive, Dictionary<string, object?> Properties)
{
    internal void Write(PacketWriter writer)
    {
        writer.WriteInt32(Number);
        writer.WriteString(Nickname);
        writer.WriteBool(IsActive);
        ValueCodec.WriteTable(writer, Properties);
    }

    internal static PlayerInfo Read(ref PacketReader reader) => new(
        reader.ReadInt32(),
        reader.ReadString(reader.Limits.MaxNicknameBytes),
        reader.ReadBool(),
        ValueCodec.ReadTable(ref reader, allowNull: false)!);
}
