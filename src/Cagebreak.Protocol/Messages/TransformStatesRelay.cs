using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>States of objects controlled by <paramref name="Sender"/>.</summary>
/// <param name="Sender">The controller's player number, stamped by the server.</param>
/// <param name="States">One state per object.</param>
public sealed record TransformStatesRelay(int Sender, TransformState[] States) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.TransformStatesRelay;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteVarUInt((uint)States.Length);
        foreach (var state in States)
            state.Write(writer);
    }

    internal static TransformStatesRelay ReadBody(ref PacketReader reader) => new(reader.ReadInt32(), TransformState.ReadBatch(ref reader));
}
