using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The room's open or visible flag changed.</summary>
/// <param name="Flags">The flags now.</param>
public sealed record RoomFlagsChanged(RoomFlags Flags) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RoomFlagsChanged;

    internal override void WriteBody(PacketWriter writer) => writer.WriteByte((byte)Flags);

    internal static RoomFlagsChanged ReadBody(ref PacketReader reader) => new(MessageFields.ReadFlags(ref reader));
}
