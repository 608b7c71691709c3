using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The current controller hands an object to another player, or 0 to hand it back to the room.</summary>
/// <param name="ViewId">The object's view id.</param>
/// <param name="NewOwner">The new owner's player number, or 0 for the room.</param>
public sealed record TransferOwnership(int ViewId, int NewOwner) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.TransferOwnership;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteInt32(NewOwner);
    }

    internal static TransferOwnership ReadBody(ref PacketReader reader) => new(reader.ReadInt32(), reader.ReadInt32());
}
