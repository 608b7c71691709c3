using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The master opens or closes, shows or hides its room.</summary>
/// <param name="Mask">Which flags change.</param>
/// <param name="Values">Their new values (bits outside <paramref name="Mask"/> are ignored).</param>
public sealed record SetRoomFlags(RoomFlags Mask, RoomFlags Values) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.SetRoomFlags;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteByte((byte)Mask);
        writer.WriteByte((byte)Values);
    }

    internal static SetRoomFlags ReadBody(ref PacketReader reader) =>
        new(MessageFields.ReadFlags(ref reader), MessageFields.ReadFlags(ref reader));
}
