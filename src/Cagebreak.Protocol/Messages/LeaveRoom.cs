using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Leave the current room.</summary>
/// <param name="BecomeInactive">Keep the seat for the room's player time-to-live, so this identity can rejoin.</param>
public sealed record LeaveRoom(bool BecomeInactive) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.LeaveRoom;

    internal override void WriteBody(PacketWriter writer) => writer.WriteBool(BecomeInactive);

    internal static LeaveRoom ReadBody(ref PacketReader reader) => new(reader.ReadBool());
}
