using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>
/// The client is in a room. The room's live objects follow as <see cref="Spawned"/> (in spawn order),
/// destroyed scene objects as <see cref="Destroyed"/>, then buffered calls as <see cref="RpcRelay"/>.
/// </summary>
/// <param name="RoomName">The room's name.</param>
/// <param name="LocalPlayer">The receiver's player number.</param>
/// <param name="MasterClient">The master client's player number.</param>
/// <param name="MaxPlayers">Human capacity.</param>
/// <param name="Flags">Open and visible flags.</param>
/// <param name="PlayerTtlMs">Seat time-to-live of inactive players.</param>
/// <param name="Created">The receiver created the room.</param>
/// <param name="Rejoined">The receiver took back a kept seat.</param>
/// <param name="Properties">The room's custom properties.</param>
/// <param name="LobbyProperties">The property keys the lobby lists.</param>
/// <param name="Players">Every player of the room, the receiver included, by player number.</param>
public sealed record JoinedRoom(
    string RoomName,
    int LocalPlayer,
    int MasterClient,
    byte MaxPlayers,
    RoomFlags Flags,
    int PlayerTtlMs,
    bool Created,
    bool Rejoined,
    Dictionary<string, object?> Properties,
    string[] LobbyProperties,
    PlayerInfo[] Players) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.JoinedRoom;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteString(RoomName);
        writer.WriteInt32(LocalPlayer);
        writer.WriteInt32(MasterClient);
        writer.WriteByte(MaxPlayers);
        writer.WriteByte((byte)Flags);
        writer.WriteInt32(PlayerTtlMs);
        writer.WriteBool(Created);
        writer.WriteBool(Rejoined);
        ValueCodec.WriteTable(writer, Properties);
        writer.WriteVarUInt((uint)LobbyProperties.Length);
        foreach (var key in LobbyProperties)
            writer.WriteString(key);
        writer.WriteVarUInt((uint)Players.Length);
        foreach (var player in Players)
            player.Write(writer);
    }

    internal static JoinedRoom ReadBody(ref PacketReader reader)
    {
        var name = reader.ReadString(reader.Limits.MaxRoomNameBytes);
        var local = reader.ReadInt32();
        var master = reader.ReadInt32();
        var maxPlayers = reader.ReadByte();
        var flags = MessageFields.ReadFlags(ref reader);
        var ttl = reader.ReadInt32();
        var created = reader.ReadBool();
        var rejoined = reader.ReadBool();
        var properties = ValueCodec.ReadTable(ref reader, allowNull: false)!;
        var keys = MessageFields.ReadKeys(ref reader);
        var players = new PlayerInfo[reader.ReadCount(reader.Limits.MaxRoomCapacity, 7)];
        for (var i = 0; i < players.Length; i++)
            players[i] = PlayerInfo.Read(ref reader);
        return new JoinedRoom(name, local, master, maxPlayers, flags, ttl, created, rejoined, properties, keys, players);
    }
}
