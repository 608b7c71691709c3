/*
 * Takes clients through the lobby, room creation, matchmaking, seating and leaving, and keeps the
 * lobby's room list current. Creates and joins that this node can serve end in Seat, which ties
 * session, player and room together, sends the joiner the room's state and tells the others;
 * RemoveFromRoom undoes that tie. With a cluster configured, requests this node cannot settle
 * alone go to the Ask methods instead. Room changes only mark a room dirty, and FlushRoomList
 * later turns the marks into updates. Room.Listed records what the lobby was last told, so full
 * lists and updates must both go by it.
 */
using System.Globalization;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Server.Rooms;
using Cagebreak.Server.Sessions;

namespace Cagebreak.Server;

/// <summary>The lobby, matchmaking, joining and leaving.</summary>
public sealed partial class RoomServer
{
    void HandleJoinLobby(ClientSession session)
    {
        if (session.Room is not null)
        {
            Fail(session, MessageKind.JoinLobby, ErrorCode.AlreadyInRoom, "Leave the room first.");
            return;
        }
        // A repeated join must not add the session to the lobby twice, yet it is still answered
        // below.
        if (!session.InLobby)
        {
            session.InLobby = true;
            _lobby.Add(session);
        }
        Send(session, new LobbyJoined());
        // Every join is answered with the whole list, a repeated one too (a screen that opens on a connection made
        // elsewhere joins again for it), but no faster than the client's budget allows: past it one list is owed,
        // however often it asks meanwhile, and goes out as soon as the budget has refilled.
        session.RoomListBudget ??= new TokenBucket(_options.RoomListPacketsPerSecond, _options.RoomListPacketsBurst, _now);
        // A client already owed a list is neither sent one here nor queued again, so it has at
        // most one entry in _owedRoomLists.
        if (!session.RoomListOwed && !TrySendRoomList(session))
        {
            session.RoomListOwed = true;
            _owedRoomLists.Add(session);
        }
    }

    /// <summary>The whole list as the lobby stands (later changes follow it as updates), if the client's budget allows.</summary>
    bool TrySendRoomList(ClientSession session)
    {
        // Asked before the list is made: a list owed is asked after on every update until it goes.
        if (!session.RoomListBudget!.HasCredit(_now))
            return false;
        var entries = new List<RoomListEntry>();
        foreach (var room in _rooms.Values)
        {
            // Goes by Listed, not IsJoinable, so the list matches what the lobby was last told. A
            // room that has filled up since then is still included, and the next flush sends its
            // removal to this client along with the rest.
            if (room.Listed)
                entries.Add(room.ListEntry());
        }
        AddRemoteListEntries(entries);
        var pages = RoomListUpdate.Pages(entries, _limits, _scratch);
        // The cost is one unit per page, known only once the list is built, which is why the check
        // above asks just for credit and the spending comes here.
        session.RoomListBudget.Spend(pages.Count);
        foreach (var page in pages)
            Send(session, page);
        CheckBacklog(session);
        return true;
    }

    /// <summary>Sends the lists owed to clients still in the lobby whose budget has refilled; forgets those that left.</summary>
    void SendOwedRoomLists()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _owedRoomLists.Count - 1; i >= 0; i--)
        {
            var session = _owedRoomLists[i];
            // The session must also still be the one registered for its connection; an entry that
            // is gone or now holds another session means this one is no longer served.
            var waiting = session.InLobby && session.State == SessionState.Ready
                && _sessions.TryGetValue(session.Connection.Value, out var live) && live == session;
            // Only a client that is still waiting and still short of budget stays queued. One that
            // was served or has left falls through, and clearing its flag lets a later join queue
            // it again.
            if (waiting && !TrySendRoomList(session))
                continue;
            session.RoomListOwed = false;
            _owedRoomLists.RemoveAt(i);
        }
    }

    /// <summary>
    /// Leaving while not in the lobby is ignored without a reply. A list still owed stays queued
    /// here; SendOwedRoomLists discards it on its next pass because InLobby is false.
    /// </summary>
    void HandleLeaveLobby(ClientSession session)
    {
        if (!session.InLobby)
            return;
        session.InLobby = false;
        _lobby.Remove(session);
        Send(session, new LobbyLeft());
    }

    void HandleCreateRoom(ClientSession session, CreateRoom request)
    {
        if (session.Room is not null)
        {
            Fail(session, request.Kind, ErrorCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        if (CreateRefused(session, request))
            return;
        // A name already taken here skips the cluster, and CreateHere answers NameTaken. A free
        // name is always asked about, while an unnamed room is sent on only when this node has no
        // room for another.
        if (_cluster is not null && !_rooms.ContainsKey(request.RoomName) && (request.RoomName.Length > 0 || !HasRoomForAnother))
        {
            // A name must be free on every node, and a node without room sends the room elsewhere.
            AskCreate(session, request);
            return;
        }
        CreateHere(session, request, request.RoomName.Length > 0 ? request.RoomName : UniqueRoomName());
    }

    /// <summary>Refuses (and says why) a create whose settings are out of bounds.</summary>
    bool CreateRefused(ClientSession session, CreateRoom request)
    {
        if (request.MaxPlayers == 0 || request.MaxPlayers > _limits.MaxRoomCapacity)
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, $"Capacity must be 1 to {_limits.MaxRoomCapacity}.");
            return true;
        }
        // Zero is allowed and means that no seat is kept when a player leaves, as RemoveFromRoom
        // keeps one only for a positive time.
        if (request.PlayerTtlMs < 0 || request.PlayerTtlMs > _limits.MaxPlayerTtlMs)
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, "Player time-to-live out of range.");
            return true;
        }
        if (!DisplayText.IsClean(request.RoomName))
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, "A room name may not hold control or text-direction characters.");
            return true;
        }
        // Only checks the quota; the room is charged to it in CreateHere, once it is certain to be
        // made.
        if (RoomQuotaRefusal(session) is { } refusal)
        {
            Fail(session, request.Kind, ErrorCode.LimitReached, refusal);
            return true;
        }
        if (!PropertyTables.ClientMayWrite(request.Properties, playerTable: false)
            || request.Properties.ContainsValue(null)
            || !PropertyTables.WithinLimits(request.Properties, _limits, _scratch))
        {
            Fail(session, request.Kind, ErrorCode.InvalidArgument, "Room properties refused.");
            return true;
        }
        return false;
    }

    /// <summary>
    /// Callers must have passed the request through CreateRefused, since only the name and the size
    /// of the join message are checked here.
    /// </summary>
    void CreateHere(ClientSession session, CreateRoom request, string name)
    {
        if (_rooms.ContainsKey(name))
        {
            Fail(session, request.Kind, ErrorCode.NameTaken, $"A room named {name} exists.");
            return;
        }
        // The room gets its own table with ordinal keys, separate from the request's, and repeated
        // lobby property names are dropped.
        var properties = new Dictionary<string, object?>(request.Properties, StringComparer.Ordinal);
        var room = new Room(name, request.MaxPlayers, request.Flags, request.PlayerTtlMs, properties, request.LobbyProperties.Distinct(StringComparer.Ordinal).ToArray())
        {
            CreatorToken = session.Token,
        };
        // Tested before the room is registered, so a refusal leaves neither a room behind nor a
        // mark on the client's quota.
        if (!JoinFits(room))
        {
            Fail(session, request.Kind, ErrorCode.LimitReached, JoinTooLarge);
            return;
        }
        session.RecentRoomsMade.Enqueue(_now);
        _rooms.Add(name, room);
        _log.LogRoomCreated(name, session.Nickname);
        Seat(session, room, created: true, rejoining: null);
    }

    /// <summary>Why this client may not make a room now, or null when it may.</summary>
    string? RoomQuotaRefusal(ClientSession session)
    {
        var made = session.RecentRoomsMade;
        // Times are queued in order, so the oldest is in front and pruning can stop at the first
        // recent one. Rooms made at 0 s and 10 s both count at 59 s; at 60 s the first drops out.
        while (made.Count > 0 && _now - made.Peek() >= TimeSpan.FromMinutes(1))
            made.Dequeue();
        if (made.Count >= _options.RoomsPerClientPerMinute)
            return $"At most {_options.RoomsPerClientPerMinute} rooms a minute; try again shortly.";
        var alive = 0;
        foreach (var room in _rooms.Values)
        {
            // Counts only rooms where the maker still has a seat. FindByToken also finds inactive
            // seats, so leaving with the seat kept does not free the quota, whereas giving up the
            // seat does.
            if (room.CreatorToken == session.Token && room.FindByToken(session.Token) is not null)
                alive++;
        }
        return alive >= _options.RoomsAlivePerClient
            ? $"This client holds seats in {alive} rooms it made; give one up first."
            : null;
    }

    /// <summary>
    /// The counter rises on every attempt, so a clash is retried with a new number as well as a new
    /// four-digit hex suffix. Only this node's rooms are checked.
    /// </summary>
    string UniqueRoomName()
    {
        string name;
        do
            name = string.Create(CultureInfo.InvariantCulture, $"room-{++_roomCounter}-{_random.Next(0x1000, 0xFFFF):x4}");
        while (_rooms.ContainsKey(name));
        return name;
    }

    void HandleJoinRoom(ClientSession session, JoinRoom request)
    {
        if (session.Room is not null)
        {
            Fail(session, request.Kind, ErrorCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        // The cluster is asked only about names unknown here; a local room that is closed or full
        // is refused below without asking other nodes.
        if (!_rooms.TryGetValue(request.RoomName, out var room))
        {
            if (_cluster is not null)
            {
                AskJoinNamed(session, request);
                return;
            }
            Fail(session, request.Kind, ErrorCode.RoomNotFound, $"No room named {request.RoomName}.");
            return;
        }
        // A kept seat is taken back whatever the room's state: it is still this player's.
        var kept = room.FindByToken(session.Token);
        if (kept is { IsActive: false })
        {
            Seat(session, room, created: false, rejoining: kept);
            return;
        }
        // The seat is active, so another session is using this token in the room; seating this one
        // would give the identity two seats.
        if (kept is not null)
        {
            Fail(session, request.Kind, ErrorCode.AlreadyInRoom, "This identity is already in the room.");
            return;
        }
        if (!room.IsOpen)
        {
            Fail(session, request.Kind, ErrorCode.RoomClosed, $"Room {room.Name} is closed.");
            return;
        }
        if (!room.HasFreeSeat)
        {
            Fail(session, request.Kind, ErrorCode.RoomFull, $"Room {room.Name} is full.");
            return;
        }
        Seat(session, room, created: false, rejoining: null);
    }

    void HandleJoinRandomRoom(ClientSession session, JoinRandomRoom request)
    {
        if (session.Room is not null)
        {
            Fail(session, request.Kind, ErrorCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        var candidates = new List<Room>();
        foreach (var room in _rooms.Values)
        {
            // A requested capacity of 0 accepts any room; otherwise it must match exactly, so
            // asking for 4 passes over a room for 8. Rooms where this client has a seat, even an
            // inactive one, are skipped, because the Seat call below always makes a new player.
            if (room.IsJoinable && (request.MaxPlayers == 0 || room.MaxPlayers == request.MaxPlayers)
                && room.FindByToken(session.Token) is null)
                candidates.Add(room);
        }
        if (candidates.Count == 0)
        {
            if (_cluster is not null)
            {
                AskQuickMatch(session, request);
                return;
            }
            Fail(session, request.Kind, ErrorCode.NoMatchFound, "No open room with a free seat.");
            return;
        }
        // Next excludes its upper bound, so each index is valid; the list is known not to be empty
        // here.
        Seat(session, candidates[_random.Next(candidates.Count)], created: false, rejoining: null);
    }

    void HandleLeaveRoom(ClientSession session, LeaveRoom request)
    {
        if (session.Room is null)
        {
            Fail(session, request.Kind, ErrorCode.NotInRoom, "Not in a room.");
            return;
        }
        RemoveFromRoom(session, request.BecomeInactive, notify: true);
    }

    /// <summary>
    /// Callers must have made sure that the session is in no room and that the room can take it, as
    /// nothing is refused here. The joiner gets the room's state and then the replay before the
    /// others hear of it.
    /// </summary>
    void Seat(ClientSession session, Room room, bool created, RoomPlayer? rejoining)
    {
        // A session is in the lobby or in a room, not both, so taking a seat ends the lobby stay
        // without a request for it.
        if (session.InLobby)
        {
            session.InLobby = false;
            _lobby.Remove(session);
            Send(session, new LobbyLeft());
        }
        // A returning player keeps its number, and so its view id block, while a new one uses up
        // the next number. The nickname is refreshed because it may have changed while the seat
        // was kept.
        var player = rejoining ?? new RoomPlayer(room.NextPlayerNumber++, session.Token, session.Nickname);
        player.Nickname = session.Nickname;
        if (rejoining is null)
            room.AddPlayer(player, session);
        else
            room.Activate(player, session);
        session.Room = room;
        session.Player = player;
        // Master is 0 in a room with nobody active: a new one, or one where only kept seats
        // remain. Whoever is seated next takes over, and this must be set before JoinedRoom
        // reports the master.
        var masterChanged = room.Master == 0;
        if (masterChanged)
            room.Master = player.Number;

        Send(session, new JoinedRoom(room.Name, player.Number, room.Master, room.MaxPlayers, room.Flags, room.PlayerTtlMs,
            created, rejoining is not null, room.Properties, room.LobbyProperties, room.PlayerInfos()));
        // Follows JoinedRoom so that the client knows which room and player number it has before
        // objects and calls arrive.
        Replay(session, room);
        Broadcast(room, new PlayerJoined(Room.Info(player), rejoining is not null), except: session);
        if (masterChanged && rejoining is not null)
            Broadcast(room, new MasterChanged(room.Master, 0), except: session);
        MarkListDirty(room);
        // A joiner that took none of its last replays is dropped before it is handed another.
        CheckBacklog(session);
    }

    /// <summary>What a late joiner must see: live objects in spawn order, gone scene objects, then buffered calls.</summary>
    void Replay(ClientSession session, Room room)
    {
        // Owner is sent as it stands now, so a late joiner needs no separate OwnershipChanged
        // messages for earlier handovers.
        foreach (var obj in room.SpawnOrder)
        {
            _writer.Reset();
            RelayFrames.WriteSpawned(_writer, obj.Creator, obj.Owner, obj.IsRoomObject, obj.ViewId, obj.Template, obj.Position, obj.Rotation, obj.Group, obj.EncodedData);
            SendWritten(session, Channel.ReliableOrdered);
        }
        foreach (var viewId in room.DestroyedSceneViews)
            Send(session, new Destroyed(viewId));
        // Each packet was stored as already relayed, with its sender's number in the header, so it
        // goes out unchanged.
        foreach (var call in room.BufferedCalls)
            Metrics.CountOut(_transport.Send(session.Connection, call.Packet, Channel.ReliableOrdered));
    }

    /// <summary>Takes a player out of its room, destroying what it spawned; keeps the seat when asked and the room allows.</summary>
    void RemoveFromRoom(ClientSession session, bool keepSeat, bool notify)
    {
        // The session must be in a room. Both references are taken first because the session is
        // detached before the others are told.
        var room = session.Room!;
        var player = session.Player!;
        session.Room = null;
        session.Player = null;

        // Done even when the seat is kept, so a player that comes back finds its spawned objects
        // gone. The Destroyed messages go out ahead of PlayerLeft.
        DestroyObjectsOf(room, player.Number);
        // The wish to keep the seat counts only if the room has a positive time-to-live. With
        // 30000 ms the seat is held until 30 seconds from now; with 0 the player is removed
        // outright.
        var inactive = keepSeat && room.PlayerTtlMs > 0;
        if (inactive)
        {
            room.Deactivate(player);
            player.InactiveUntil = _now + TimeSpan.FromMilliseconds(room.PlayerTtlMs);
        }
        else
        {
            room.RemovePlayer(player);
        }
        Broadcast(room, new PlayerLeft(player.Number, inactive), except: null);
        if (notify)
            Send(session, new LeftRoom());
        if (room.Master == player.Number)
        {
            // The lowest active number takes over: with 2 and 5 still active, 2 does. The leaver's
            // seat has to be deactivated or removed before this, or it could be chosen again. A
            // result of 0 means nobody is active; no message is sent and the next player seated
            // becomes master.
            room.Master = room.LowestActiveNumber();
            if (room.Master != 0)
                Broadcast(room, new MasterChanged(room.Master, player.Number), except: null);
        }
        AfterSeatChange(room);
    }

    void DestroyObjectsOf(Room room, int number)
    {
        // Goes backwards so that removing the current object does not shift those still to be
        // visited.
        for (var i = room.SpawnOrder.Count - 1; i >= 0; i--)
        {
            var obj = room.SpawnOrder[i];
            if (obj.IsRoomObject)
            {
                // Room objects outlive any player: one handed to the leaver goes back to the room.
                if (obj.Owner == number)
                {
                    obj.Owner = 0;
                    Broadcast(room, new OwnershipChanged(obj.ViewId, 0), except: null);
                }
                continue;
            }
            // Both ties count. If player 3 spawns an object and hands it to player 4, it is
            // destroyed when either of them leaves.
            if (obj.Creator == number || obj.Owner == number)
            {
                room.RemoveObject(obj);
                Broadcast(room, new Destroyed(obj.ViewId), except: null);
            }
        }
    }

    void AfterSeatChange(Room room)
    {
        // A room lives as long as any seat is left in Players. A closed room is still marked dirty
        // below, since the flush needs it to tell the lobby that it is gone.
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            _log.LogRoomClosed(room.Name);
        }
        MarkListDirty(room);
    }

    /// <summary>
    /// The flag keeps a room from being queued twice, so several changes between two flushes
    /// produce one entry with the latest state.
    /// </summary>
    void MarkListDirty(Room room)
    {
        if (room.ListDirty)
            return;
        room.ListDirty = true;
        _dirtyRooms.Add(room);
    }

    /// <summary>Sends the lobby what changed since the last update, in one message.</summary>
    void FlushRoomList()
    {
        if (_dirtyRooms.Count == 0)
            return;
        var entries = new List<RoomListEntry>();
        foreach (var room in _dirtyRooms)
        {
            room.ListDirty = false;
            // The name lookup catches rooms closed since they were marked, which may still look
            // joinable by their own state.
            var listed = room.IsJoinable && _rooms.ContainsKey(room.Name);
            // A joinable room is sent in full. One the lobby knew of that no longer qualifies is
            // sent as a removal carrying just its name. One it never heard of, such as a room made
            // and closed between two flushes, is left out.
            if (listed)
                entries.Add(room.ListEntry());
            else if (room.Listed)
                entries.Add(new RoomListEntry(room.Name, true, RoomFlags.None, 0, 0, []));
            // Recorded even when the lobby is empty, because TrySendRoomList relies on it for the
            // next client to join; hence the early return for an empty lobby comes only after this
            // loop.
            room.Listed = listed;
        }
        _dirtyRooms.Clear();
        if (entries.Count == 0 || _lobby.Count == 0)
            return;
        foreach (var page in RoomListUpdate.Pages(entries, _limits, _scratch))
        {
            // Each page is encoded once, and the same bytes go to every lobby member.
            _writer.Reset();
            MessageCodec.Encode(page, _writer);
            foreach (var member in _lobby)
                SendWritten(member, Channel.ReliableOrdered);
        }
    }
}
