using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The remote settings document: a JSON object of keys to numbers and strings.</summary>
/// <param name="Json">The document's text.</param>
public sealed record RemoteSettings(string Json) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RemoteSettings;

    internal override void WriteBody(PacketWriter writer) => writer.WriteString(Json);

    internal static RemoteSettings ReadBody(ref PacketReader reader) => new(reader.ReadString(reader.Limits.MaxPacketBytes));
}
