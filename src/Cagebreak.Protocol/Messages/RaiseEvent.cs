using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>
/// Raise an event in the room. Reliable when sent on the reliable channel, else unreliable. The server
/// relays it as <see cref="EventRelay"/> stamped with the sender's player number.
/// </summary>
/// <param name="Receivers">Who receives it.</param>
/// <param name="Code">The event code.</param>
/// <param name="Payload">Any codec value; the game sends object arrays.</param>
public sealed record RaiseEvent(EventReceivers Receivers, byte Code, object? Payload) : Message
{
    /// <summary>Bytes before the part that the relay copies unchanged (kind, receivers).</summary>
    internal const int HeaderBytes = 2;

    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RaiseEvent;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteByte((byte)Receivers);
        writer.WriteByte(Code);
        ValueCodec.Write(writer, Payload);
    }

    internal static RaiseEvent ReadBody(ref PacketReader reader) =>
        new(MessageFields.ReadEnum<EventReceivers>(ref reader, 2), reader.ReadByte(), ValueCodec.Read(ref reader));
}
