using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using ProtocolReceivers = Cagebreak.Protocol.Messages.EventReceivers;

namespace Cagebreak.Platform.Networking;

/// <summary>Lobby, matchmaking, the room and its players, properties and events.</summary>
public sealed partial class NetworkClient
{
    /// <summary>In the lobby, receiving room list updates.</summary>
    public bool InLobby { get; private set; }

    /// <summary>The room the client is in, or null.</summary>
    public NetworkRoom? CurrentRoom { get; private set; }

    /// <summary>Whether the client is in a room.</summary>
    public bool InRoom => CurrentRoom is not null;

    /// <summary>Whether this client is the master client of its room.</summary>
    public bool IsMasterClient => CurrentRoom is { } room && room.MasterClientId == LocalPlayer.Number;

    /// <summary>The master client of the room, or null.</summary>
    public NetworkPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>The players of the room by player number (inactive ones included); empty outside a room.</summary>
    public NetworkPlayer[] PlayerList => CurrentRoom is { } room ? [.. room.Players.Values] : [];

    /// <summary>The other players of the room by player number.</summary>
    public NetworkPlayer[] PlayerListOthers => CurrentRoom is { } room ? [.. room.Players.Values.Where(p => !p.IsLocal)] : [];

    // ---- requests -----------------------------------------------------------------------------------

    /// <summary>Joins the lobby to receive the room list.</summary>
    public bool JoinLobby() => Ready("JoinLobby", allowInRoom: false) && Send(new JoinLobby());

    /// <summary>Leaves the lobby.</summary>
    public bool LeaveLobby() => InLobby && Send(new LeaveLobby());

    /// <summary>Creates a room and enters it as its master client; an empty or null name lets the server choose one.</summary>
    public bool CreateRoom(string? roomName, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (!Ready("CreateRoom", allowInRoom: false) || !Writable(options.CustomRoomProperties, "room properties", allowNull: false))
            return false;
        var flags = (options.IsOpen ? RoomFlags.Open : RoomFlags.None) | (options.IsVisible ? RoomFlags.Visible : RoomFlags.None);
        var capacity = options.MaxPlayers == 0 ? Limits.MaxRoomCapacity : options.MaxPlayers;
        var request = new CreateRoom(roomName ?? "", capacity, flags, options.PlayerTtl,
            new Dictionary<string, object?>(options.CustomRoomProperties, StringComparer.Ordinal), options.CustomRoomPropertiesForLobby);
        return Request(request);
    }

    /// <summary>Joins the room named <paramref name="roomName"/> (exact, case-sensitive); also takes back a seat kept for this client.</summary>
    public bool JoinRoom(string roomName) => Ready("JoinRoom", allowInRoom: false) && Request(new JoinRoom(roomName));

    /// <summary>Joins a random open, visible room with a free seat; with <paramref name="expectedMaxPlayers"/> only rooms of that capacity.</summary>
    public bool JoinRandomRoom(byte expectedMaxPlayers = 0) => Ready("JoinRandomRoom", allowInRoom: false) && Request(new JoinRandomRoom(expectedMaxPlayers));

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the seat is kept for the room's player time-to-live.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (CurrentRoom is null || State != NetworkClientState.Joined)
        {
            World.Log.Warning($"LeaveRoom ignored: the client is {State}.");
            return false;
        }
        if (!Send(new LeaveRoom(becomeInactive)))
            return false;
        State = NetworkClientState.Leaving;
        return true;
    }

    /// <summary>
    /// Asks the server to make <paramref name="newMaster"/> the master client. The request names the master this
    /// client sees now, so it fails if the role moved in between. Any player may ask.
    /// </summary>
    public bool SetMasterClient(NetworkPlayer newMaster)
    {
        if (CurrentRoom is not { } room)
            return false;
        return Send(new SetMaster(newMaster.Number, room.MasterClientId));
    }

    /// <summary>
    /// Raises event <paramref name="code"/> in the room with <paramref name="payload"/>. Events are not cached:
    /// a client that joins later never sees it. With <see cref="ReceiverGroup.All"/> the sender's own copy comes
    /// back from the server, in order with everybody else's.
    /// </summary>
    public bool RaiseEvent(byte code, object? payload, ReceiverGroup receivers = ReceiverGroup.All, bool reliable = true)
    {
        if (CurrentRoom is null)
        {
            World.Log.Warning($"Event {code} not raised: not in a room.");
            return false;
        }
        if (!ValueCodec.IsSupported(ToWire(payload)))
        {
            World.Log.Fault($"Event {code} carries a value the wire cannot; not raised");
            return false;
        }
        var to = receivers switch
        {
            ReceiverGroup.Others => ProtocolReceivers.Others,
            ReceiverGroup.MasterClient => ProtocolReceivers.MasterClient,
            _ => ProtocolReceivers.All,
        };
        return Send(new RaiseEvent(to, code, ToWire(payload)), reliable ? Channel.ReliableOrdered : Channel.UnreliableSequenced);
    }

    bool Ready(string what, bool allowInRoom)
    {
        if (State == NetworkClientState.ConnectedAndReady || (allowInRoom && State == NetworkClientState.Joined))
            return true;
        World.Log.Warning($"{what} ignored: the client is {State}.");
        return false;
    }

    bool Request(Message request)
    {
        if (!Send(request))
            return false;
        _lastRequest = request;
        State = NetworkClientState.Joining;
        return true;
    }

    internal bool SetRoomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected)
    {
        if (CurrentRoom is null || !Writable(properties, "room properties", allowNull: true) || (expected is not null && !Writable(expected, "expected values", allowNull: true)))
            return false;
        return Send(new SetRoomProperties(Copy(properties)!, Copy(expected)));
    }

    internal bool SetPlayerProperties(NetworkPlayer player, IDictionary<string, object?> properties, IDictionary<string, object?>? expected, bool allowReserved = false)
    {
        if (CurrentRoom is null)
        {
            // Out of a room only the local entry exists; it keeps its values for the next room.
            if (!player.IsLocal || !Writable(properties, "player properties", allowNull: true))
                return false;
            player.ApplyChanges(Copy(properties)!);
            return true;
        }
        if (!allowReserved && properties.Keys.Any(WellKnownKeys.IsReserved))
        {
            World.Log.Warning("Property keys beginning with '@' belong to the service.");
            return false;
        }
        if (!Writable(properties, "player properties", allowNull: true) || (expected is not null && !Writable(expected, "expected values", allowNull: true)))
            return false;
        return Send(new SetPlayerProperties(player.Number, Copy(properties)!, Copy(expected)));
    }

    internal void SetRoomFlags(RoomFlags flag, bool value)
    {
        if (CurrentRoom is null)
            return;
        if (!IsMasterClient)
        {
            World.Log.Warning($"Only the master client opens, closes, shows or hides the room ({flag} = {value} ignored).");
            return;
        }
        Send(new SetRoomFlags(flag, value ? flag : RoomFlags.None));
    }

    bool Writable(IEnumerable<KeyValuePair<string, object?>> table, string what, bool allowNull)
    {
        foreach (var (key, value) in table)
        {
            if (string.IsNullOrEmpty(key) || (value is null && !allowNull) || !ValueCodec.IsSupported(value))
            {
                World.Log.Fault($"The {what} hold a value the wire cannot carry (key '{key}'); not sent");
                return false;
            }
        }
        return true;
    }

    static Dictionary<string, object?>? Copy(IDictionary<string, object?>? table) =>
        table is null ? null : new Dictionary<string, object?>(table, StringComparer.Ordinal);

    /// <summary>Players travel as references by number; everything else as it is.</summary>
    static object? ToWire(object? value) => value switch
    {
        NetworkPlayer player => new PlayerRef(player.Number),
        object?[] array when Array.Exists(array, v => v is NetworkPlayer or object?[]) => Array.ConvertAll(array, ToWire),
        _ => value,
    };

    // ---- what the server says -------------------------------------------------------------------------

    void OnRoomList(RoomListUpdate list)
    {
        var rooms = list.Entries.Select(e => new RoomInfo(e.Name, e.Removed, (e.Flags & RoomFlags.Open) != 0, (e.Flags & RoomFlags.Visible) != 0,
            e.MaxPlayers, e.PlayerCount, e.Properties)).ToList();
        Notify<ILobbyCallbacks>(c => c.OnRoomListUpdate(rooms), "OnRoomListUpdate");
    }

    void OnJoinedRoom(JoinedRoom joined)
    {
        var room = new NetworkRoom(this, joined);
        foreach (var info in joined.Players)
        {
            var player = info.Number == joined.LocalPlayer ? LocalPlayer : new NetworkPlayer(this, info.Number, info.Nickname, isLocal: false);
            player.Number = info.Number;
            player.Nickname = info.Nickname;
            player.IsInactive = !info.IsActive;
            player.ReplaceProperties(info.Properties);
            room.Add(player);
        }
        LocalPlayer.Number = joined.LocalPlayer;
        CurrentRoom = room;
        State = NetworkClientState.Joined;
        InLobby = false;
        _nextViewIndex = 1;
        FollowRoomScene(joining: true);
        if (joined.Created)
            Notify<IMatchmakingCallbacks>(static c => c.OnCreatedRoom(), "OnCreatedRoom");
        Notify<IMatchmakingCallbacks>(static c => c.OnJoinedRoom(), "OnJoinedRoom");
    }

    void OnLeftRoom()
    {
        ClearRoom();
        State = NetworkClientState.ConnectedAndReady;
        Notify<IMatchmakingCallbacks>(static c => c.OnLeftRoom(), "OnLeftRoom");
        Notify<IConnectionCallbacks>(static c => c.OnConnectedAndReady(), "OnConnectedAndReady");
    }

    /// <summary>Forgets the room: what was spawned in it goes, scene objects stay with the scene.</summary>
    void ClearRoom()
    {
        DestroySpawnedObjects();
        CurrentRoom = null;
        LocalPlayer.Number = -1;
        LocalPlayer.IsInactive = false;
    }

    void OnPlayerJoined(PlayerJoined joined)
    {
        var room = CurrentRoom!;
        var info = joined.Player;
        var player = room.GetPlayer(info.Number);
        if (player is null)
        {
            player = new NetworkPlayer(this, info.Number, info.Nickname, isLocal: false);
            room.Add(player);
        }
        player.Nickname = info.Nickname;
        player.IsInactive = !info.IsActive;
        player.ReplaceProperties(info.Properties);
        Notify<IInRoomCallbacks>(c => c.OnPlayerEnteredRoom(player), "OnPlayerEnteredRoom");
    }

    void OnPlayerLeft(PlayerLeft left)
    {
        var room = CurrentRoom!;
        if (room.GetPlayer(left.Number) is not { } player || player.IsLocal)
            return;
        var wasInactive = player.IsInactive;
        player.IsInactive = left.BecameInactive;
        if (!left.BecameInactive)
        {
            room.Remove(left.Number);
            Teams.OnPlayerRemoved(player);
        }
        // A kept seat that finally goes was already announced as left.
        if (!wasInactive)
            Notify<IInRoomCallbacks>(c => c.OnPlayerLeftRoom(player), "OnPlayerLeftRoom");
    }

    void OnMasterChanged(MasterChanged changed)
    {
        var room = CurrentRoom!;
        if (room.MasterClientId == changed.NewMaster)
            return;
        room.MasterClientId = changed.NewMaster;
        if (room.GetPlayer(changed.NewMaster) is { } master)
            Notify<IInRoomCallbacks>(c => c.OnMasterClientSwitched(master), "OnMasterClientSwitched");
    }

    void OnRoomPropertiesChanged(RoomPropertiesChanged changed)
    {
        CurrentRoom!.ApplyChanges(changed.Properties);
        IReadOnlyDictionary<string, object?> props = changed.Properties;
        if (changed.Properties.ContainsKey(WellKnownKeys.CurrentScene))
        {
            // The server starts a new scene with all its scene objects alive; so does this client.
            _destroyedSceneViews.Clear();
            FollowRoomScene(joining: false);
        }
        Notify<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(props), "OnRoomPropertiesUpdate");
    }

    void OnPlayerPropertiesChanged(PlayerPropertiesChanged changed)
    {
        if (CurrentRoom!.GetPlayer(changed.Target) is not { } player)
            return;
        var teamBefore = NetworkTeams.CodeOf(player);
        player.ApplyChanges(changed.Properties);
        IReadOnlyDictionary<string, object?> props = changed.Properties;
        Teams.OnPropertiesChanging(player, props, teamBefore);
        Notify<IInRoomCallbacks>(c => c.OnPlayerPropertiesUpdate(player, props), "OnPlayerPropertiesUpdate");
    }

    void OnNicknameChanged(NicknameChanged changed)
    {
        if (CurrentRoom!.GetPlayer(changed.Number) is { } player)
            player.Nickname = changed.Nickname;
    }

    void OnEvent(EventRelay relay)
    {
        var received = new NetworkEvent(relay.Code, relay.Sender, relay.Payload);
        Notify<IOnEventCallback>(c => c.OnEvent(received), "OnEvent");
    }
}
