using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>A player of the room changed its nickname.</summary>
/// <param name="Number">The player's number.</param>
/// <param name="Nickname">The new nickname.</param>
public sealed record NicknameChanged(int Number, string Nickname) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.NicknameChanged;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Number);
        writer.WriteString(Nickname);
    }

    internal static NicknameChanged ReadBody(ref PacketReader reader) => new(reader.ReadInt32(), reader.ReadString(reader.Limits.MaxNicknameBytes));
}
