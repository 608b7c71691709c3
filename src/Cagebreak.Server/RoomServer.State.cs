/*
 * Handles the requests that change a room's shared state, and holds the guards they use. InRoom
 * and IsMaster answer the client themselves when they fail, so a caller just returns. The setters
 * check rights and expectations first, change the room, and then broadcast with nobody excluded,
 * so the sender also learns the result from the broadcast. Changes to flags or to lobby properties
 * also mark the room for the next list flush.
 */
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Rooms;
using Cagebreak.Server.Sessions;

namespace Cagebreak.Server;

/// <summary>The master client, properties, flags, the current scene and nicknames.</summary>
public sealed partial class RoomServer
{
    /// <summary>
    /// On false both out values are null in spite of their types, so they may be used only after
    /// true. This relies on Room and Player being set and cleared together.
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
        if (!InRoom(session, request.Kind, out var room, out _))
            return;
        // Compare and set: with master 1, two requests expecting 1 and naming 2 and 3 cannot both
        // win. The first makes 2 the master, and the second fails because 1 no longer holds the
        // role.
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
        // The expected values are compared with the table as it is now, before the change, so a
        // client acting on old values is refused.
        if (!PropertyTables.Matches(room.Properties, request.Expected))
        {
            Fail(session, request.Kind, ErrorCode.ExpectationFailed, "The room properties are not the expected ones.");
            return;
        }
        // Apply gives the complete new table, or null when it would break a limit; the room's
        // table is replaced only in the first case.
        var updated = PropertyTables.Apply(room.Properties, request.Properties, _limits, _scratch);
        if (updated is null)
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, "The room properties would exceed their limits.");
            return;
        }
        room.Properties = updated;
        Broadcast(room, new RoomPropertiesChanged(player.Number, request.Properties), except: null);
        // The lobby needs an update only when a changed key is one it is shown.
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
        target.Properties = updated;
        Broadcast(room, new PlayerPropertiesChanged(player.Number, target.Number, request.Properties), except: null);
    }

    void HandleSetRoomFlags(ClientSession session, SetRoomFlags request)
    {
        if (!IsMaster(session, request.Kind, out var room))
            return;
        // Bits outside Mask keep their value, and bits inside take it from Values. Flags 011, mask
        // 110 and values 100 give 101.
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
        // Calls on spawned objects stay buffered, since loading a scene does not remove those
        // objects here.
        room.BufferedCalls.RemoveAll(call => IsSceneView(call.ViewId));
        // Written directly, without the ClientMayWrite check used on client tables, since the
        // server sets this key itself.
        room.Properties[WellKnownKeys.CurrentScene] = request.SceneIndex;
        var changed = new Dictionary<string, object?>(StringComparer.Ordinal) { [WellKnownKeys.CurrentScene] = request.SceneIndex };
        Broadcast(room, new RoomPropertiesChanged(session.Player!.Number, changed), except: null);
    }

    /// <summary>
    /// Outside a room only the session keeps the name; Seat copies it to the player on joining.
    /// </summary>
    void HandleSetNickname(ClientSession session, SetNickname request)
    {
        session.Nickname = request.Nickname;
        if (session.Player is { } player && session.Room is { } room)
        {
            player.Nickname = request.Nickname;
            Broadcast(room, new NicknameChanged(player.Number, request.Nickname), except: null);
        }
    }

    /// <summary>
    /// Scene views take the block below player 1's: with blocks of 1000 they are 1 to 999.
    /// HandleSpawn refuses these ids, because dividing them gives 0, which is no player's number.
    /// </summary>
    bool IsSceneView(int viewId) => viewId > 0 && viewId < _limits.ViewIdsPerPlayer;
}
