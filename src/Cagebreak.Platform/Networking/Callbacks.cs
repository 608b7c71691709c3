namespace Cagebreak.Platform.Networking;

/// <summary>
/// Connection notifications. Every member has an empty default, so a component implements only what it
/// handles; it registers with <see cref="NetworkClient.AddCallbackTarget"/> while enabled.
/// </summary>
public interface IConnectionCallbacks
{
    /// <summary>The transport reached the server; the client is introducing itself.</summary>
    void OnConnected() { }

    /// <summary>The server welcomed the client, or the client came back out of a room: matchmaking may start.</summary>
    void OnConnectedAndReady() { }

    /// <summary>The connection ended.</summary>
    void OnDisconnected(DisconnectCause cause) { }
}

/// <summary>Lobby notifications.</summary>
public interface ILobbyCallbacks
{
    /// <summary>The client is in the lobby; the room list follows.</summary>
    void OnJoinedLobby() { }

    /// <summary>The client left the lobby (also when it enters a room).</summary>
    void OnLeftLobby() { }

    /// <summary>Rooms appeared in, changed in or left the lobby's list; the first update is the whole list.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
}

/// <summary>Notifications about creating, joining and leaving rooms.</summary>
public interface IMatchmakingCallbacks
{
    /// <summary>This client created the room it is now in (followed by <see cref="OnJoinedRoom"/>).</summary>
    void OnCreatedRoom() { }

    /// <summary>The server refused to create the room.</summary>
    void OnCreateRoomFailed(MatchmakingError code, string message) { }

    /// <summary>The client is in a room (created or joined).</summary>
    void OnJoinedRoom() { }

    /// <summary>A join by name was refused.</summary>
    void OnJoinRoomFailed(MatchmakingError code, string message) { }

    /// <summary>A random join found no room.</summary>
    void OnJoinRandomFailed(MatchmakingError code, string message) { }

    /// <summary>The client is out of its room; <see cref="IConnectionCallbacks.OnConnectedAndReady"/> follows.</summary>
    void OnLeftRoom() { }
}

/// <summary>Notifications about the room the client is in.</summary>
public interface IInRoomCallbacks
{
    /// <summary>Another player entered the room (or came back to a kept seat).</summary>
    void OnPlayerEnteredRoom(NetworkPlayer newPlayer) { }

    /// <summary>Another player left the room, or became inactive (<see cref="NetworkPlayer.IsInactive"/>).</summary>
    void OnPlayerLeftRoom(NetworkPlayer otherPlayer) { }

    /// <summary>Room properties changed; a null value means the key was removed.</summary>
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }

    /// <summary>A player's properties changed; a null value means the key was removed.</summary>
    void OnPlayerPropertiesUpdate(NetworkPlayer target, IReadOnlyDictionary<string, object?> changed) { }

    /// <summary>The master client role moved.</summary>
    void OnMasterClientSwitched(NetworkPlayer newMasterClient) { }
}

/// <summary>Receives raised events.</summary>
public interface IOnEventCallback
{
    /// <summary>An event arrived (in the order the server relayed it).</summary>
    void OnEvent(NetworkEvent networkEvent);
}
