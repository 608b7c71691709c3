using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>An object changed hands.</summary>
/// <param name="ViewId">Its view id.</param>
/// <param name="NewOwner">The new owner's player number (0: the room).</param>
public sealed record OwnershipChanged(int ViewId, int NewOwner) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.OwnershipChanged;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteInt32(NewOwner);
    }

    internal static OwnershipChanged ReadBody(ref PacketReader reader) => new(reader.ReadInt32(), reader.ReadInt32());
}
