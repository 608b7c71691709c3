using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Join a room by its exact (case-sensitive) name; also rejoins a seat kept for this identity.</summary>
/// <param name="RoomName">The room's name.</param>
public sealed record JoinRoom(string RoomName) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.JoinRoom;

    internal override void WriteBody(PacketWriter writer) => writer.WriteString(RoomName);

    internal static JoinRoom ReadBody(ref PacketReader reader) => new(reader.ReadString(reader.Limits.MaxRoomNameBytes));
}
