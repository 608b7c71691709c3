using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Why the server is closing the connection; sent reliably just before, and as the transport's disconnect data.</summary>
/// <param name="Code">The reason.</param>
/// <param name="Text">A human-readable explanation.</param>
public sealed record DisconnectNotice(ErrorCode Code, string Text) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.DisconnectNotice;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt16((short)Code);
        writer.WriteString(Text);
    }

    internal static DisconnectNotice ReadBody(ref PacketReader reader) =>
        new((ErrorCode)reader.ReadInt16(), reader.ReadString(reader.Limits.MaxStringBytes));
}
