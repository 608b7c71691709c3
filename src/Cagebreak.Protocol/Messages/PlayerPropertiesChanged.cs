using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>A player's properties changed (team changes arrive this way, as <see cref="WellKnownKeys.Team"/>).</summary>
/// <param name="Sender">Who set them.</param>
/// <param name="Target">Whose properties changed.</param>
/// <param name="Properties">The keys that changed; a null value means removed.</param>
public sealed record PlayerPropertiesChanged(int Sender, int Target, Dictionary<string, object?> Properties) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.PlayerPropertiesChanged;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteInt32(Target);
        ValueCodec.WriteTable(writer, Properties);
    }

    internal static PlayerPropertiesChanged ReadBody(ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), ValueCodec.ReadTable(ref reader, allowNull: false)!);
}
