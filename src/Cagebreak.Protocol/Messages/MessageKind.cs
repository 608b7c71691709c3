namespace Cagebreak.Protocol.Messages;

/// <summary>
/// The first byte of every packet. Kinds below <see cref="FirstServerKind"/> travel from a client to the
/// server, the others from the server to clients; each side refuses the other side's kinds.
/// </summary>
public enum MessageKind : byte
{
    /// <summary><see cref="Hello"/>.</summary>
    Hello = 1,
    /// <summary><see cref="JoinLobby"/>.</summary>
    JoinLobby = 2,
    /// <summary><see cref="LeaveLobby"/>.</summary>
    LeaveLobby = 3,
    /// <summary><see cref="CreateRoom"/>.</summary>
    CreateRoom = 4,
    /// <summary><see cref="JoinRoom"/>.</summary>
    JoinRoom = 5,
    /// <summary><see cref="JoinRandomRoom"/>.</summary>
    JoinRandomRoom = 6,
    /// <summary><see cref="LeaveRoom"/>.</summary>
    LeaveRoom = 7,
    /// <summary><see cref="SetNickname"/>.</summary>
    SetNickname = 8,
    /// <summary><see cref="SetMaster"/>.</summary>
    SetMaster = 9,
    /// <summary><see cref="SetRoomProperties"/>.</summary>
    SetRoomProperties = 10,
    /// <summary><see cref="SetPlayerProperties"/>.</summary>
    SetPlayerProperties = 11,
    /// <summary><see cref="SetRoomFlags"/>.</summary>
    SetRoomFlags = 12,
    /// <summary><see cref="LoadScene"/>.</summary>
    LoadScene = 13,
    /// <summary><see cref="RaiseEvent"/>.</summary>
    RaiseEvent = 14,
    /// <summary><see cref="Spawn"/>.</summary>
    Spawn = 15,
    /// <summary><see cref="Destroy"/>.</summary>
    Destroy = 16,
    /// <summary><see cref="TransferOwnership"/>.</summary>
    TransferOwnership = 17,
    /// <summary><see cref="RpcRequest"/>.</summary>
    Rpc = 18,
    /// <summary><see cref="TransformStates"/>.</summary>
    TransformStates = 19,
    /// <summary><see cref="TimeRequest"/>.</summary>
    TimeRequest = 20,
    /// <summary><see cref="Ping"/>.</summary>
    Ping = 21,
    /// <summary><see cref="GetRemoteSettings"/>.</summary>
    GetRemoteSettings = 22,
    /// <summary><see cref="AnalyticsEvent"/>.</summary>
    Analytics = 23,

    /// <summary>The first kind that travels from the server to clients.</summary>
    FirstServerKind = 64,
    /// <summary><see cref="Welcome"/>.</summary>
    Welcome = 64,
    /// <summary><see cref="DisconnectNotice"/>.</summary>
    DisconnectNotice = 65,
    /// <summary><see cref="OperationFailed"/>.</summary>
    OperationFailed = 66,
    /// <summary><see cref="LobbyJoined"/>.</summary>
    LobbyJoined = 67,
    /// <summary><see cref="LobbyLeft"/>.</summary>
    LobbyLeft = 68,
    /// <summary><see cref="RoomListUpdate"/>.</summary>
    RoomList = 69,
    /// <summary><see cref="JoinedRoom"/>.</summary>
    JoinedRoom = 70,
    /// <summary><see cref="LeftRoom"/>.</summary>
    LeftRoom = 71,
    /// <summary><see cref="PlayerJoined"/>.</summary>
    PlayerJoined = 72,
    /// <summary><see cref="PlayerLeft"/>.</summary>
    PlayerLeft = 73,
    /// <summary><see cref="MasterChanged"/>.</summary>
    MasterChanged = 74,
    /// <summary><see cref="RoomPropertiesChanged"/>.</summary>
    RoomPropertiesChanged = 75,
    /// <summary><see cref="PlayerPropertiesChanged"/>.</summary>
    PlayerPropertiesChanged = 76,
    /// <summary><see cref="RoomFlagsChanged"/>.</summary>
    RoomFlagsChanged = 77,
    /// <summary><see cref="EventRelay"/>.</summary>
    Event = 78,
    /// <summary><see cref="Spawned"/>.</summary>
    Spawned = 79,
    /// <summary><see cref="Destroyed"/>.</summary>
    Destroyed = 80,
    /// <summary><see cref="OwnershipChanged"/>.</summary>
    OwnershipChanged = 81,
    /// <summary><see cref="RpcRelay"/>.</summary>
    RpcRelay = 82,
    /// <summary><see cref="TransformStatesRelay"/>.</summary>
    TransformStatesRelay = 83,
    /// <summary><see cref="TimeResponse"/>.</summary>
    TimeResponse = 84,
    /// <summary><see cref="Pong"/>.</summary>
    Pong = 85,
    /// <summary><see cref="RemoteSettings"/>.</summary>
    RemoteSettings = 86,
    /// <summary><see cref="NicknameChanged"/>.</summary>
    NicknameChanged = 87,
}
