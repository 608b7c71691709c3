using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Rooms;

/// <summary>The panel shown while not in a room: the room list and the create box.</summary>
public sealed class RoomCreatorCanvas : Component
{
    public CreateRoomMenu? _createRoomMenu;
    public CreateRoomListingMenu? _CreateRoomListingMenu;

    RoomsCanvases? _roomsCanvases;

    public RoomsCanvases? RoomsCanvases => _roomsCanvases;

    public void Init(RoomsCanvases roomsCanvases)
    {
        _roomsCanvases = roomsCanvases;
        _createRoomMenu?.Init(roomsCanvases);
        _CreateRoomListingMenu?.init(roomsCanvases);
    }
}
