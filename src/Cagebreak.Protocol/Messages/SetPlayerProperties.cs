using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Set a player's properties (one's own, or any player's when master); a null value removes its key.</summary>
/// <param name="PlayerNumber">The player whose properties change.</param>
/// <param name="Properties">The keys to set.</param>
/// <param name="Expected">When given, the set happens only if every key holds exactly this value.</param>
public sealed record SetPlayerProperties(int PlayerNumber, Dictionary<string, object?> Properties, Dictionary<string, object?>? Expected) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.SetPlayerProperties;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(PlayerNumber);
        ValueCodec.WriteTable(writer, Properties);
        ValueCodec.Write(writer, Expected);
    }

    internal static SetPlayerProperties ReadBody(ref PacketReader reader) =>
        new(reader.ReadInt32(), ValueCodec.ReadTable(ref reader, allowNull: false)!, ValueCodec.ReadTable(ref reader, allowNull: true));
}
