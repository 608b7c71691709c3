/*
 * Asks the network to leave the room, then hides the panel at once without waiting for a callback.
 */
using Cagebreak.Game.Rooms;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;

namespace UI;

/// <summary>The current-room panel's leave button.</summary>
public sealed class LeaveRoomMenu : Component
{
    RoomsCanvases? _roomsCanvases;

    public void Init(RoomsCanvases roomsCanvases) => _roomsCanvases = roomsCanvases;

    public void Onclick_leaveRoom()
    {
        World.Network().LeaveRoom(true);
        // Without a prior Init the panel stays shown, though the leave request has gone out.
        _roomsCanvases?.CurrentRoomCanvas?.Hide();
    }
}
