using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Make another player the master client; any player may ask.</summary>
/// <param name="NewMaster">The player number of the new master.</param>
/// <param name="ExpectedMaster">The master the sender believes current; the request fails if the role has moved.</param>
public sealed record SetMaster(int NewMaster, int ExpectedMaster) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.SetMaster;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(NewMaster);
        writer.WriteInt32(ExpectedMaster);
    }

    internal static SetMaster ReadBody(ref PacketReader reader) => new(reader.ReadInt32(), reader.ReadInt32());
}
