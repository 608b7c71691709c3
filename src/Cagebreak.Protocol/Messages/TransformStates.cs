using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The states of objects the sender controls, sent unreliable-sequenced about 15 times a second.</summary>
/// <param name="States">One state per object.</param>
public sealed record TransformStates(TransformState[] States) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.TransformStates;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteVarUInt((uint)States.Length);
        foreach (var state in States)
            state.Write(writer);
    }

    internal static TransformStates ReadBody(ref PacketReader reader) => new(TransformState.ReadBatch(ref reader));
}
