using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Create a room and join it as its first player and master client.</summary>
/// <param name="RoomName">The room's name; empty lets the server choose a unique one.</param>
/// <param name="MaxPlayers">Human capacity, 1 to <see cref="ProtocolLimits.MaxRoomCapacity"/>.</param>
/// <param name="Flags">Open and visible flags.</param>
/// <param name="PlayerTtlMs">How long a player who leaves as inactive keeps its seat; 0 keeps none.</param>
/// <param name="Properties">The room's initial custom properties.</param>
/// <param name="LobbyProperties">Which property keys the lobby lists with the room.</param>
public sealed record CreateRoom(
    string RoomName,
    byte MaxPlayers,
    RoomFlags Flags,
    int PlayerTtlMs,
    Dictionary<string, object?> Properties,
    string[] LobbyProperties) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.CreateRoom;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteString(RoomName);
        writer.WriteByte(MaxPlayers);
        writer.WriteByte((byte)Flags);
        writer.WriteInt32(PlayerTtlMs);
        ValueCodec.WriteTable(writer, Properties);
        writer.WriteVarUInt((uint)LobbyProperties.Length);
        foreach (var key in LobbyProperties)
            writer.WriteString(key);
    }

    internal static CreateRoom ReadBody(ref PacketReader reader)
    {
        var name = reader.ReadString(reader.Limits.MaxRoomNameBytes);
        var maxPlayers = reader.ReadByte();
        var flags = MessageFields.ReadFlags(ref reader);
        var ttl = reader.ReadInt32();
        var properties = ValueCodec.ReadTable(ref reader, allowNull: false)!;
        var keys = MessageFields.ReadKeys(ref reader);
        return new CreateRoom(name, maxPlayers, flags, ttl, properties, keys);
    }
}
