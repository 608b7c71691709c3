using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>An event raised in the room.</summary>
/// <param name="Sender">The raiser's player number, stamped by the server.</param>
/// <param name="Code">The event code.</param>
/// <param name="Payload">The payload as raised.</param>
public sealed record EventRelay(int Sender, byte Code, object? Payload) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Event;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteByte(Code);
        ValueCodec.Write(writer, Payload);
    }

    internal static EventRelay ReadBody(ref PacketReader reader) => new(reader.ReadInt32(), reader.ReadByte(), ValueCodec.Read(ref reader));
}
