using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The states of objects the sender controls, sent unreliable-sequenced about 15 times a second.</summary>
/// <param name="States">One state per object.</param>
/// <param name="SentAt">The sender's network time when it took the states, in seconds: the copies play them back on this timeline.</param>
public sealed record TransformStates(TransformState[] States, double SentAt = 0) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.TransformStates;

    internal override void WriteBody(PacketWriter writer)
    {
        // The time leads, so the server relays everything after the kind byte as it came.
        writer.WriteDouble(SentAt);
        writer.WriteVarUInt((uint)States.Length);
        foreach (var state in States)
            state.Write(writer);
    }

    internal static TransformStates ReadBody(ref PacketReader reader)
    {
        var sentAt = MessageFields.ReadFiniteDouble(ref reader, "send time");
        return new(TransformState.ReadBatch(ref reader), sentAt);
    }
}
