using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>A request was refused.</summary>
/// <param name="Request">The kind of the refused request.</param>
/// <param name="Code">Why.</param>
/// <param name="Text">A human-readable explanation.</param>
public sealed record OperationFailed(MessageKind Request, ErrorCode Code, string Text) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.OperationFailed;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteByte((byte)Request);
        writer.WriteInt16((short)Code);
        writer.WriteString(Text);
    }

    internal static OperationFailed ReadBody(ref PacketReader reader) =>
        new((MessageKind)reader.ReadByte(), (ErrorCode)reader.ReadInt16(), reader.ReadString(reader.Limits.MaxStringBytes));
}
