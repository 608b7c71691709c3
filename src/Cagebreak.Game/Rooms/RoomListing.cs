using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Rooms;

/// <summary>One row of the room list: the room's name, and a click joins it.</summary>
public sealed class RoomListing : Component
{
    /// <summary>The label showing the room name (plain text: a room name is whatever its creator typed).</summary>
    public Label? _text;

    public RoomInfo? _RoomInfo;

    public RoomInfo? RoomInfo => _RoomInfo;

    public void SetRoomInfo(RoomInfo info)
    {
        _RoomInfo = info;
        _text?.Text = info.Name;
    }

    public void Onclick_CreateBtn()
    {
        if (_RoomInfo is { } info)
            World.Network().JoinRoom(info.Name);
    }
}
