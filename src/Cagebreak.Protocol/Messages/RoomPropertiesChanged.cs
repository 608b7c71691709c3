using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Room properties changed, sent to every player including the one who set them.</summary>
/// <param name="Sender">Who set them (0: the server).</param>
/// <param name="Properties">The keys that changed; a null value means removed.</param>
public sealed record RoomPropertiesChanged(int Sender, Dictionary<string, object?> Properties) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RoomPropertiesChanged;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        ValueCodec.WriteTable(writer, Properties);
    }

    internal static RoomPropertiesChanged ReadBody(ref PacketReader reader) =>
        new(reader.ReadInt32(), ValueCodec.ReadTable(ref reader, allowNull: false)!);
}
