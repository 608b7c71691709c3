using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Set room properties; a null value removes its key.</summary>
/// <param name="Properties">The keys to set.</param>
/// <param name="Expected">When given, the set happens only if every key holds exactly this value (a null value: the key is absent).</param>
public sealed record SetRoomProperties(Dictionary<string, object?> Properties, Dictionary<string, object?>? Expected) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.SetRoomProperties;

    internal override void WriteBody(PacketWriter writer)
    {
        ValueCodec.WriteTable(writer, Properties);
        ValueCodec.Write(writer, Expected);
    }

    internal static SetRoomProperties ReadBody(ref PacketReader reader) =>
        new(ValueCodec.ReadTable(ref reader, allowNull: false)!, ValueCodec.ReadTable(ref reader, allowNull: true));
}
