/*
 * Applies clients' changes to shared room state: who is master, room and player properties, flags,
 * the current scene and nicknames. Handle picks a handler by message type; the handler checks the
 * sender and the request, answers a refusal with Fail, and otherwise changes the state and
 * broadcasts the change with no exception, so the requester learns of success from the same
 * message as the others. Property writes are also measured against the join message, using the
 * per-seat size that SeatBytes works out once in the constructor. Checks come before changes,
 * except that the size check needs the new table in place and so has a rollback.
 */
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Rooms;
using Cagebreak.Server.Sessions;

namespace Cagebreak.Server;

/// <summary>The master client, properties, flags, the current scene and nicknames.</summary>
public sealed partial class RoomServer
{
    /// <summary>
    /// On false, the refusal has already been sent and both out values may be null in spite of
    /// their types, so callers must return at once. Only Room is tested; Player is taken to be set
    /// whenever Room is.
    /// </summary>
    bool InRoom(ClientSession session, MessageKind request, out Room room, out RoomPlayer player)
    {
        room = session.Room!;
        player = session.Player!;
        if (session.Room is not null)
            return true;
        Fail(session, request, ErrorCode.NotInRoom, "Not in a room.");
        return false;
    }

    /// <summary>
    /// Answers NotInRoom or NotMaster itself, so a caller just returns on false. The player is not
    /// handed back, which is why HandleLoadScene reads it from the session.
    /// </summary>
    bool IsMaster(ClientSession session, MessageKind request, out Room room)
    {
        if (!InRoom(session, request, out room, out var player))
            return false;
        if (room.Master == player.Number)
            return true;
        Fail(session, request, ErrorCode.NotMaster, "Only the master client may do this.");
        return false;
    }

    void HandleSetMaster(ClientSession session, SetMaster request)
    {
        if (!InRoom(session, request.Kind, out var room, out var player))
            return;
        // The master hands the role to anyone; any other player may only take it for itself, which is what a
        // player with the better connection does when the master never answers its request.
        if (room.Master != player.Number && request.NewMaster != player.Number)
        {
            Fail(session, request.Kind, ErrorCode.NotAllowed, "Only the master hands the role to another player.");
            return;
        }
        // Settles races between claims. If players 2 and 3 both ask to replace master 1, the first
        // request makes 2 the master, and the second still expects 1 and is refused instead of
        // deposing 2.
        if (room.Master != request.ExpectedMaster)
        {
            Fail(session, request.Kind, ErrorCode.ExpectationFailed, $"The master is {room.Master}, not {request.ExpectedMaster}.");
            return;
        }
        if (room.FindActive(request.NewMaster) is null)
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, $"No active player {request.NewMaster}.");
            return;
        }
        // Naming the current master again succeeds silently: no reply and no broadcast.
        if (room.Master == request.NewMaster)
            return;
        var old = room.Master;
        room.Master = request.NewMaster;
        Broadcast(room, new MasterChanged(room.Master, old), except: null);
    }

    void HandleSetRoomProperties(ClientSession session, SetRoomProperties request)
    {
        if (!InRoom(session, request.Kind, out var room, out var player))
            return;
        if (!PropertyTables.ClientMayWrite(request.Properties, playerTable: false))
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, "Keys beginning with '@' belong to the service.");
            return;
        }
        // The mere presence of a reserved key refuses the whole request, even if its value would
        // not change.
        if (room.Master != player.Number && _options.MasterOnlyRoomKeys.Any(request.Properties.ContainsKey))
        {
            Fail(session, request.Kind, ErrorCode.NotMaster, $"Only the master client writes {string.Join(", ", _options.MasterOnlyRoomKeys)}.");
            return;
        }
        // Compare-and-set: the expected values are tested before anything is written, so a client
        // acting on an outdated view changes nothing.
        if (!PropertyTables.Matches(room.Properties, request.Expected))
        {
            Fail(session, request.Kind, ErrorCode.ExpectationFailed, "The room properties are not the expected ones.");
            return;
        }
        var updated = PropertyTables.Apply(room.Properties, request.Properties, _limits, _scratch);
        if (updated is null)
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, "The room properties would exceed their limits.");
            return;
        }
        // JoinFits measures the room as it stands, so the new table goes in first and the old one
        // is kept for the rollback. This relies on Apply returning a separate table and leaving
        // the old one untouched.
        var before = room.Properties;
        room.Properties = updated;
        if (!JoinFits(room))
        {
            room.Properties = before;
            Fail(session, request.Kind, ErrorCode.LimitReached, JoinTooLarge);
            return;
        }
        // Carries only the requested changes, not the whole table.
        Broadcast(room, new RoomPropertiesChanged(player.Number, request.Properties), except: null);
        // The lobby list is touched only when the request names a key the room shows there.
        if (room.LobbyProperties.Any(request.Properties.ContainsKey))
            MarkListDirty(room);
    }

    void HandleSetPlayerProperties(ClientSession session, SetPlayerProperties request)
    {
        if (!InRoom(session, request.Kind, out var room, out var player))
            return;
        var target = room.Find(request.PlayerNumber);
        if (target is null)
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, $"No player {request.PlayerNumber}.");
            return;
        }
        // The master may write to any seat, other players only to their own.
        if (target != player && room.Master != player.Number)
        {
            Fail(session, request.Kind, ErrorCode.NotAllowed, "Only a player itself or the master may set its properties.");
            return;
        }
        if (!PropertyTables.ClientMayWrite(request.Properties, playerTable: true))
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, "Keys beginning with '@' belong to the service; the team code is a byte.");
            return;
        }
        if (!PropertyTables.Matches(target.Properties, request.Expected))
        {
            Fail(session, request.Kind, ErrorCode.ExpectationFailed, "The player properties are not the expected ones.");
            return;
        }
        var updated = PropertyTables.Apply(target.Properties, request.Properties, _limits, _scratch);
        if (updated is null)
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, "The player properties would exceed their limits.");
            return;
        }
        var before = target.Properties;
        target.Properties = updated;
        if (!JoinFits(room))
        {
            target.Properties = before;
            Fail(session, request.Kind, ErrorCode.LimitReached, JoinTooLarge);
            return;
        }
        // Names both the writer and the seat written to, which differ when the master sets another
        // player's properties.
        Broadcast(room, new PlayerPropertiesChanged(player.Number, target.Number, request.Properties), except: null);
    }

    void HandleSetRoomFlags(ClientSession session, SetRoomFlags request)
    {
        if (!IsMaster(session, request.Kind, out var room))
            return;
        // Bits outside the mask keep their value; bits inside it come from Values. With flags
        // 0101, mask 0011 and values 0110, 0100 is kept and 0010 taken, giving 0110.
        var flags = (room.Flags & ~request.Mask) | (request.Values & request.Mask);
        if (flags == room.Flags)
            return;
        room.Flags = flags;
        Broadcast(room, new RoomFlagsChanged(flags), except: null);
        MarkListDirty(room);
    }

    void HandleLoadScene(ClientSession session, LoadScene request)
    {
        if (!IsMaster(session, request.Kind, out var room))
            return;
        // Scene objects belong to the scene: a new scene starts with all of them alive and nothing buffered on them.
        room.DestroyedSceneViews.Clear();
        // Buffered calls on views outside the scene range survive the change of scene.
        room.RemoveCalls(call => IsSceneView(call.ViewId));
        room.Properties[WellKnownKeys.CurrentScene] = request.SceneIndex;
        var changed = new Dictionary<string, object?>(StringComparer.Ordinal) { [WellKnownKeys.CurrentScene] = request.SceneIndex };
        Broadcast(room, new RoomPropertiesChanged(session.Player!.Number, changed), except: null);
    }

    void HandleSetNickname(ClientSession session, SetNickname request)
    {
        if (!DisplayText.IsClean(request.Nickname))
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, "A nickname may not hold control or text-direction characters.");
            return;
        }
        // The session's name changes even outside a room; only a seated player has a copy to
        // update and others to tell. The join size needs no check here, as JoinFits already counts
        // nicknames at their longest.
        session.Nickname = request.Nickname;
        if (session.Player is { } player && session.Room is { } room)
        {
            player.Nickname = request.Nickname;
            Broadcast(room, new NicknameChanged(player.Number, request.Nickname), except: null);
        }
    }

    const string JoinTooLarge = "That would make the room's join message larger than a client accepts.";

    /// <summary>
    /// Whether the message that seats a joiner stays within the packet limit. Its size is the room's and every
    /// seat's tables as they are, plus room for every seat's nickname at its longest and for a newcomer in every
    /// free seat: those can grow without a property write, so the writes are what must stop short of the limit.
    /// </summary>
    bool JoinFits(Room room)
    {
        // Apply is handed this same buffer, so its contents must not be needed across a call to
        // JoinFits. Broadcast encodes into _writer and does not disturb it.
        _scratch.Reset();
        MessageCodec.Encode(new JoinedRoom(room.Name, int.MaxValue, int.MaxValue, room.MaxPlayers, room.Flags, room.PlayerTtlMs,
            true, true, room.Properties, room.LobbyProperties, room.PlayerInfos()), _scratch);
        var bytes = _scratch.Length;
        // Tops each nickname up to the limit in UTF-8 bytes, not characters: with a limit of 64,
        // "Zoë" takes 4 bytes and adds 60.
        foreach (var seat in room.Players)
            bytes += _limits.MaxNicknameBytes - System.Text.Encoding.UTF8.GetByteCount(seat.Nickname);
        // With 8 places and 3 seats taken, five more seats are counted. The floor of zero keeps a
        // MaxPlayers below the seat count from shrinking the total.
        bytes += Math.Max(0, room.MaxPlayers - room.Players.Count) * _seatBytes;
        return bytes <= _limits.MaxPacketBytes;
    }

    /// <summary>What one more seat with the longest nickname and no properties adds to a join message.</summary>
    static int SeatBytes(ProtocolLimits limits)
    {
        var writer = new PacketWriter();
        // 'x' is one byte in UTF-8, so the name fills the limit exactly.
        var seat = new PlayerInfo(int.MaxValue, new string('x', limits.MaxNicknameBytes), true, []);
        MessageCodec.Encode(new JoinedRoom("", 0, 0, 0, RoomFlags.None, 0, false, false, [], [], [seat]), writer);
        var with = writer.Length;
        writer.Reset();
        MessageCodec.Encode(new JoinedRoom("", 0, 0, 0, RoomFlags.None, 0, false, false, [], [], []), writer);
        // The two messages differ only in the seat, so subtracting cancels everything else.
        return with - writer.Length;
    }

    /// <summary>
    /// Both bounds are exclusive: with ViewIdsPerPlayer at 1000, ids 1 to 999 belong to the scene,
    /// while 0 and 1000 do not.
    /// </summary>
    bool IsSceneView(int viewId) => viewId > 0 && viewId < _limits.ViewIdsPerPlayer;
}
