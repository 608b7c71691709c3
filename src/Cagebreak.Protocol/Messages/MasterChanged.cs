using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The master client role moved.</summary>
/// <param name="NewMaster">The new master's player number.</param>
/// <param name="OldMaster">The previous master's player number.</param>
public sealed record MasterChanged(int NewMaster, int OldMaster) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.MasterChanged;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(NewMaster);
        writer.WriteInt32(OldMaster);
    }

    internal static MasterChanged ReadBody(ref PacketReader reader) => new(reader.ReadInt32(), reader.ReadInt32());
}
