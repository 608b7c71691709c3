/*
 * Turns messages into packets and packets back into messages. Encoding writes the kind byte and
 * lets the message append its own fields through WriteBody. Decoding goes the other way: the
 * direction-specific entry points look at the first byte to refuse kinds of the wrong side, then
 * Decode checks the size, picks the matching ReadBody by kind and finishes by checking that the
 * packet is used up. The class keeps no state between calls, and the limits come from the caller
 * each time. A new message needs an arm in the switch as well as its WriteBody, or it can be sent
 * but not read.
 */
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Encodes and decodes whole packets: one kind byte, then the message's fields, nothing after.</summary>
public static class MessageCodec
{
    /// <summary>Appends <paramref name="message"/> to <paramref name="writer"/> (reset it first for a new packet).</summary>
    public static void Encode(Message message, PacketWriter writer)
    {
        // The kind goes first because Decode chooses the body reader from it. JoinRandomRoom with
        // a capacity of 4, for example, becomes the bytes 6, 4.
        writer.WriteByte((byte)message.Kind);
        // Fields carry no names or tags on the wire, so the order in WriteBody must match the
        // order in the same record's ReadBody. No size limit is checked here; MaxPacketBytes is
        // applied when decoding.
        message.WriteBody(writer);
    }

    /// <summary>Encodes <paramref name="message"/> into a new array.</summary>
    public static byte[] EncodeToArray(Message message)
    {
        // A new writer per call means nothing has to be reset and no earlier packet can precede
        // this one.
        var writer = new PacketWriter();
        Encode(message, writer);
        return writer.ToArray();
    }

    /// <summary>Decodes a packet a client sent; server kinds are refused. Throws <see cref="ProtocolException"/>.</summary>
    public static Message DecodeFromClient(ReadOnlySpan<byte> packet, ProtocolLimits limits)
    {
        // Kinds split at 64: 23 (Analytics) passes and 64 (Welcome) is refused before any field is
        // read. The length test keeps an empty packet from being indexed; it goes on to Decode
        // instead.
        if (packet.Length > 0 && packet[0] >= (byte)MessageKind.FirstServerKind)
            throw new ProtocolException(ProtocolError.UnknownKind, "a server message from a client");
        return Decode(packet, limits);
    }

    /// <summary>Decodes a packet the server sent; client kinds are refused. Throws <see cref="ProtocolException"/>.</summary>
    public static Message DecodeFromServer(ReadOnlySpan<byte> packet, ProtocolLimits limits)
    {
        // The mirror of the client check: 63 and below are refused, 64 and above pass. Passing
        // only settles the direction, as a number without an arm in the switch still fails there.
        if (packet.Length > 0 && packet[0] < (byte)MessageKind.FirstServerKind)
            throw new ProtocolException(ProtocolError.UnknownKind, "a client message from the server");
        return Decode(packet, limits);
    }

    /// <summary>Decodes a server packet, reporting failure as a value instead of an exception.</summary>
    public static bool TryDecodeFromServer(ReadOnlySpan<byte> packet, ProtocolLimits limits, out Message? message, out ProtocolError error)
    {
        // Only ProtocolException becomes a return value; any other exception still reaches the
        // caller.
        try
        {
            message = DecodeFromServer(packet, limits);
            error = ProtocolError.None;
            return true;
        }
        catch (ProtocolException e)
        {
            // On failure the message is null and the error says why, so callers should test the
            // result before using the message.
            message = null;
            error = e.Error;
            return false;
        }
    }

    /// <summary>Decodes a packet of either direction. Throws <see cref="ProtocolException"/>.</summary>
    public static Message Decode(ReadOnlySpan<byte> packet, ProtocolLimits limits)
    {
        // Checked before anything is parsed. A packet of exactly MaxPacketBytes is accepted.
        if (packet.Length > limits.MaxPacketBytes)
            throw new ProtocolException(ProtocolError.PacketTooLarge);
        var reader = new PacketReader(packet, limits);
        var kind = (MessageKind)reader.ReadByte();
        // The reader is passed by reference so that the position each body reaches is still there
        // for the end check below. Kinds without fields are constructed directly and read nothing.
        Message message = kind switch
        {
            MessageKind.Hello => Hello.ReadBody(ref reader),
            MessageKind.JoinLobby => new JoinLobby(),
            MessageKind.LeaveLobby => new LeaveLobby(),
            MessageKind.CreateRoom => CreateRoom.ReadBody(ref reader),
            MessageKind.JoinRoom => JoinRoom.ReadBody(ref reader),
            MessageKind.JoinRandomRoom => JoinRandomRoom.ReadBody(ref reader),
            MessageKind.LeaveRoom => LeaveRoom.ReadBody(ref reader),
            MessageKind.SetNickname => SetNickname.ReadBody(ref reader),
            MessageKind.SetMaster => SetMaster.ReadBody(ref reader),
            MessageKind.SetRoomProperties => SetRoomProperties.ReadBody(ref reader),
            MessageKind.SetPlayerProperties => SetPlayerProperties.ReadBody(ref reader),
            MessageKind.SetRoomFlags => SetRoomFlags.ReadBody(ref reader),
            MessageKind.LoadScene => LoadScene.ReadBody(ref reader),
            MessageKind.RaiseEvent => RaiseEvent.ReadBody(ref reader),
            MessageKind.Spawn => Spawn.ReadBody(ref reader),
            MessageKind.Destroy => Destroy.ReadBody(ref reader),
            MessageKind.TransferOwnership => TransferOwnership.ReadBody(ref reader),
            MessageKind.Rpc => RpcRequest.ReadBody(ref reader),
            MessageKind.TransformStates => TransformStates.ReadBody(ref reader),
            MessageKind.TimeRequest => TimeRequest.ReadBody(ref reader),
            MessageKind.Ping => Ping.ReadBody(ref reader),
            MessageKind.GetRemoteSettings => new GetRemoteSettings(),
            MessageKind.Analytics => AnalyticsEvent.ReadBody(ref reader),
            MessageKind.Welcome => Welcome.ReadBody(ref reader),
            MessageKind.DisconnectNotice => DisconnectNotice.ReadBody(ref reader),
            MessageKind.OperationFailed => OperationFailed.ReadBody(ref reader),
            MessageKind.LobbyJoined => new LobbyJoined(),
            MessageKind.LobbyLeft => new LobbyLeft(),
            MessageKind.RoomList => RoomListUpdate.ReadBody(ref reader),
            MessageKind.JoinedRoom => JoinedRoom.ReadBody(ref reader),
            MessageKind.LeftRoom => new LeftRoom(),
            MessageKind.PlayerJoined => PlayerJoined.ReadBody(ref reader),
            MessageKind.PlayerLeft => PlayerLeft.ReadBody(ref reader),
            MessageKind.MasterChanged => MasterChanged.ReadBody(ref reader),
            MessageKind.RoomPropertiesChanged => RoomPropertiesChanged.ReadBody(ref reader),
            MessageKind.PlayerPropertiesChanged => PlayerPropertiesChanged.ReadBody(ref reader),
            MessageKind.RoomFlagsChanged => RoomFlagsChanged.ReadBody(ref reader),
            MessageKind.Event => EventRelay.ReadBody(ref reader),
            MessageKind.Spawned => Spawned.ReadBody(ref reader),
            MessageKind.Destroyed => Destroyed.ReadBody(ref reader),
            MessageKind.OwnershipChanged => OwnershipChanged.ReadBody(ref reader),
            MessageKind.RpcRelay => RpcRelay.ReadBody(ref reader),
            MessageKind.TransformStatesRelay => TransformStatesRelay.ReadBody(ref reader),
            MessageKind.TimeResponse => TimeResponse.ReadBody(ref reader),
            MessageKind.Pong => Pong.ReadBody(ref reader),
            MessageKind.RemoteSettings => RemoteSettings.ReadBody(ref reader),
            MessageKind.NicknameChanged => NicknameChanged.ReadBody(ref reader),
            MessageKind.TicketHello => TicketHello.ReadBody(ref reader),
            MessageKind.Redirect => Redirect.ReadBody(ref reader),
            _ => throw new ProtocolException(ProtocolError.UnknownKind),
        };
        // Holds every kind to its exact length: JoinLobby is the single byte 2, so a second byte
        // would be left over here. Hello reads its wire version only if bytes remain, so a hello
        // that stops before it also ends cleanly.
        reader.EnsureEnd();
        return message;
    }
}
