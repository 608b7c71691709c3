using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>A player left the room; its objects have been destroyed (room objects stay).</summary>
/// <param name="Number">The player's number.</param>
/// <param name="BecameInactive">Its seat is kept for the room's time-to-live; a later final <see cref="PlayerLeft"/> comes if it does not return.</param>
public sealed record PlayerLeft(int Number, bool BecameInactive) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.PlayerLeft;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Number);
        writer.WriteBool(BecameInactive);
    }

    internal static PlayerLeft ReadBody(ref PacketReader reader) => new(reader.ReadInt32(), reader.ReadBool());
}
