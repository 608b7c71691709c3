using Cagebreak.Platform.Networking;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Rooms;

/// <summary>The create box: a room under the typed name, open, for four players, with no match settings.</summary>
public sealed class CreateRoomMenu : NetworkBehaviour, IMatchmakingCallbacks
{
    public const byte RoomCapacity = 4;

    /// <summary>The label holding the typed room name.</summary>
    public Label? name;

    RoomsCanvases? _roomsCanvases;

    public void Init(RoomsCanvases roomsCanvases) => _roomsCanvases = roomsCanvases;

    public void OnClick_createRoom()
    {
        if (!Network.IsConnected)
            return;
        var options = new RoomOptions { MaxPlayers = RoomCapacity, IsOpen = true };
        Network.CreateRoom(name?.Text ?? "", options);
    }

    void IMatchmakingCallbacks.OnCreatedRoom()
    {
        World.Log.Error("Room Creation success");
        _roomsCanvases?.CurrentRoomCanvas?.Show();
    }

    void IMatchmakingCallbacks.OnCreateRoomFailed(MatchmakingError code, string message) =>
        World.Log.Warning("Room Creation failed " + message);
}
