using Cagebreak.Platform.Scenes;
using UI;

namespace Cagebreak.Game.Rooms;

/// <summary>The panel shown while in a room: the players, the start button and the leave button.</summary>
public sealed class CurrentRoomCanvas : Component
{
    public PlayerListingsMenu? _playerListingsMenu;
    public LeaveRoomMenu? _leaveRoomMenu;

    RoomsCanvases? _roomsCanvases;

    public RoomsCanvases? RoomsCanvases => _roomsCanvases;

    public void Init(RoomsCanvases roomsCanvases)
    {
        _roomsCanvases = roomsCanvases;
        _playerListingsMenu?.Init(roomsCanvases);
        _leaveRoomMenu?.Init(roomsCanvases);
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);
}
