/*
 * Lets clients add objects to their room, remove them, hand them over and stream their transforms.
 * Each handler resolves the sender's room and player and checks the request before it changes the
 * room or relays anything; requests are refused through Fail, while stray transform states are
 * only counted. Relays are built in the shared _writer, which must be reset and filled before
 * BroadcastWritten sends what it holds. The replay budget and the view check at the end also serve
 * remote calls, so spawned objects and buffered calls draw on the same shares.
 */
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Server.Rooms;
using Cagebreak.Server.Sessions;

namespace Cagebreak.Server;

/// <summary>Networked objects: spawn, destroy, ownership and transform states.</summary>
public sealed partial class RoomServer
{
    /// <summary>
    /// Every check runs before AddObject, so a refused spawn leaves the room as it was. The spawner
    /// is left out of the relay and hears back only when it is refused.
    /// </summary>
    void HandleSpawn(ClientSession session, Spawn request)
    {
        if (!InRoom(session, request.Kind, out var room, out var player))
            return;
        var block = _limits.ViewIdsPerPlayer;
        // Each player may use only the ids of its own block, less the block's first. With a block
        // of 1000, player 2 may take 2001 to 2999; 2000 fails the remainder test and 3001 belongs
        // to player 3.
        if (request.ViewId / block != player.Number || request.ViewId % block == 0)
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, $"View id {request.ViewId} is not in player {player.Number}'s block.");
            return;
        }
        if (room.Objects.ContainsKey(request.ViewId))
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, $"View id {request.ViewId} is in use.");
            return;
        }
        if (request.IsRoomObject && room.Master != player.Number)
        {
            Fail(session, request.Kind, ErrorCode.NotMaster, "Only the master client spawns room objects.");
            return;
        }
        if (request.Template.Length == 0 || room.Objects.Count >= _limits.MaxObjectsPerRoom)
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, "No template, or the room holds too many objects.");
            return;
        }
        // The data is encoded once, both to measure it and to get the bytes that the object keeps;
        // live relay and late-join replay then send those bytes without encoding again.
        _scratch.Reset();
        ValueCodec.Write(_scratch, request.Data);
        if (_scratch.Length > _limits.MaxPayloadBytes)
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, "Spawn data too large.");
            return;
        }
        // Owner 0 means the room itself, while Creator stays the spawning player even for a room
        // object.
        var obj = new NetObject(request.ViewId, player.Number, request.IsRoomObject, request.Template, request.Position, request.Rotation, request.Group, _scratch.ToArray())
        {
            Owner = request.IsRoomObject ? 0 : player.Number,
        };
        // A spawn counts as one object plus its replay bytes against the object's share, and must
        // be tested before AddObject puts it there.
        if (!ReplayHasRoomFor(room, obj.Share, obj.ReplayBytes, objects: 1, calls: 0))
        {
            Fail(session, request.Kind, ErrorCode.LimitReached, obj.IsRoomObject
                ? "The room keeps no more room objects for late joiners."
                : "This player has as many objects in the room as it may.");
            return;
        }
        room.AddObject(obj);
        _writer.Reset();
        RelayFrames.WriteSpawned(_writer, obj.Creator, obj.Owner, obj.IsRoomObject, obj.ViewId, obj.Template, obj.Position, obj.Rotation, obj.Group, obj.EncodedData);
        BroadcastWritten(room, except: session, Channel.ReliableOrdered);
    }

    void HandleDestroy(ClientSession session, Destroy request)
    {
        if (!InRoom(session, request.Kind, out var room, out var player))
            return;
        if (room.Objects.TryGetValue(request.ViewId, out var obj))
        {
            // For a room object only the master counts, even if another player owns it now. For
            // any other object the present owner decides, so a creator that has handed it over can
            // no longer destroy it.
            var allowed = obj.IsRoomObject ? room.Master == player.Number : obj.Owner == player.Number;
            if (!allowed)
            {
                Fail(session, request.Kind, ErrorCode.NotAllowed, obj.IsRoomObject ? "Only the master destroys room objects." : "Only the owner destroys its object.");
                return;
            }
            room.RemoveObject(obj);
        }
        else if (IsSceneView(request.ViewId) && !room.DestroyedSceneViews.Contains(request.ViewId))
        {
            if (room.Master != player.Number)
            {
                Fail(session, request.Kind, ErrorCode.NotAllowed, "Only the master destroys scene objects.");
                return;
            }
            // A scene object has no entry in Objects, so its id is remembered instead: Replay
            // reports it to late joiners, and a second destroy ends in ViewNotFound.
            room.DestroyedSceneViews.Add(request.ViewId);
            // Replay sends buffered calls after the destroyed ids, so calls kept for this view
            // would reach a joiner that has just been told it is gone.
            room.RemoveCalls(call => call.ViewId == request.ViewId);
        }
        else
        {
            Fail(session, request.Kind, ErrorCode.ViewNotFound, $"No object {request.ViewId}.");
            return;
        }
        Broadcast(room, new Destroyed(request.ViewId), except: session);
    }

    void HandleTransferOwnership(ClientSession session, TransferOwnership request)
    {
        if (!InRoom(session, request.Kind, out var room, out var player))
            return;
        // Scene views are not in Objects unless spawned there, so they cannot change hands this
        // way.
        if (!room.Objects.TryGetValue(request.ViewId, out var obj))
        {
            Fail(session, request.Kind, ErrorCode.ViewNotFound, $"No object {request.ViewId}.");
            return;
        }
        if (room.ControllerOf(obj.ViewId) != player.Number)
        {
            Fail(session, request.Kind, ErrorCode.NotAllowed, "Only the object's controller hands it over.");
            return;
        }
        // Only a room object may go back to the room (0). Any other new owner must be found among
        // the active players, so a kept but inactive seat does not qualify.
        var valid = request.NewOwner == 0 ? obj.IsRoomObject : room.FindActive(request.NewOwner) is not null;
        if (!valid)
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, $"Cannot hand object {obj.ViewId} to {request.NewOwner}.");
            return;
        }
        obj.Owner = request.NewOwner;
        // The sender is included, so it learns of the new owner by the same message as the others.
        Broadcast(room, new OwnershipChanged(obj.ViewId, obj.Owner), except: null);
    }

    /// <summary>Relays the states of objects the sender controls to the room's others, unreliably.</summary>
    void HandleTransformStates(ClientSession session, ReadOnlySpan<byte> data)
    {
        var reader = new PacketReader(data, _limits);
        reader.ReadByte();
        var sentAt = reader.ReadDouble();
        if (!double.IsFinite(sentAt))
            throw new ProtocolException(ProtocolError.InvalidValue, "send time");
        var count = reader.ReadCount(_limits.MaxTransformStatesPerBatch, TransformState.Bytes);
        // The buffer lives on the stack, so its size has to stay bounded by the batch limit given
        // to ReadCount.
        Span<TransformState> states = stackalloc TransformState[count];
        for (var i = 0; i < count; i++)
            states[i] = TransformState.Read(ref reader);
        reader.EnsureEnd();
        // The whole batch is parsed first, so malformed data throws even outside a room, whereas a
        // well-formed batch from a client without a room is just counted and dropped.
        if (session.Room is not { } room)
        {
            Metrics.CountRejected();
            return;
        }
        var number = session.Player!.Number;
        var allowed = 0;
        // A first pass only counts, because the relayed batch states its number of entries before
        // the entries themselves.
        foreach (var state in states)
        {
            if (Controls(room, number, state.ViewId))
                allowed++;
        }
        // Counts one rejection for the batch, however many of its states are dropped.
        if (allowed != count)
            Metrics.CountRejected();
        if (allowed == 0)
            return;
        _writer.Reset();
        RelayFrames.WriteTransformRelayHeader(_writer, number);
        if (allowed == count)
        {
            // With nothing to drop, the send time, count and states go on byte for byte; only the
            // leading byte is cut, as the relay header replaces it.
            _writer.WriteBytes(data[1..]);
        }
        else
        {
            // If 3 of 5 states are allowed, the batch is rewritten with the original send time, a
            // count of 3 and those three in their old order. The test below must match the one in
            // the counting pass, or the count would be wrong.
            RelayFrames.WriteTransformRelayBatch(_writer, sentAt, allowed);
            foreach (var state in states)
            {
                if (Controls(room, number, state.ViewId))
                    state.Write(_writer);
            }
        }
        BroadcastWritten(room, except: session, Channel.UnreliableSequenced);
    }

    /// <summary>
    /// A spawned object follows its controller; a scene view follows the master until it is
    /// destroyed. An unknown id is controlled by nobody.
    /// </summary>
    bool Controls(Room room, int number, int viewId)
    {
        if (room.Objects.ContainsKey(viewId))
            return room.ControllerOf(viewId) == number;
        return IsSceneView(viewId) && !room.DestroyedSceneViews.Contains(viewId) && room.Master == number;
    }

    /// <summary>
    /// Whether <paramref name="share"/> may add this much to what a join replays. The room's share is bounded
    /// for the whole room, each player's for that player alone, so a player filling its own share leaves the
    /// room's intact.
    /// </summary>
    bool ReplayHasRoomFor(Room room, int share, int bytes, int objects, int calls)
    {
        var held = room.Share(share);
        if (share == ReplayShare.Room)
        {
            // The objects argument plays no part for the room's share; HandleSpawn caps the room's
            // total object count separately. Limits are inclusive: with 90 of 100 bytes held, 10
            // more fit and 11 do not.
            return held.Bytes + bytes <= _limits.MaxReplayBytesPerRoom
                && held.Calls + calls <= _limits.MaxBufferedCallsPerRoom;
        }
        return held.Bytes + bytes <= _limits.MaxReplayBytesPerPlayer
            && held.Calls + calls <= _limits.MaxBufferedCallsPerPlayer
            && held.Objects + objects <= _limits.MaxObjectsPerPlayer;
    }

    /// <summary>
    /// HandleRpc drops calls to views that fail this test, so a destroyed scene view can gather no
    /// new buffered calls.
    /// </summary>
    bool ViewExists(Room room, int viewId) =>
        room.Objects.ContainsKey(viewId) || (IsSceneView(viewId) && !room.DestroyedSceneViews.Contains(viewId));
}
