using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>States of objects controlled by <paramref name="Sender"/>.</summary>
/// <param name="Sender">The controller's player number, stamped by the server.</param>
/// <param name="States">One state per object.</param>
/// <param name="SentAt">The controller's network time when it took the states, in seconds, as it sent it.</param>
public sealed record TransformStatesRelay(int Sender, TransformState[] States, double SentAt = 0) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.TransformStatesRelay;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteDouble(SentAt);
        writer.WriteVarUInt((uint)States.Length);
        foreach (var state in States)
            state.Write(writer);
    }

    internal static TransformStatesRelay ReadBody(ref PacketReader reader)
    {
        var sender = reader.ReadInt32();
        var sentAt = MessageFields.ReadFiniteDouble(ref reader, "send time");
        return new(sender, TransformState.ReadBatch(ref reader), sentAt);
    }
}
