using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Rooms;

/// <summary>
/// The root of the room browser: it hands itself to both panels at creation, and the panels reach each
/// other only through it.
/// </summary>
public sealed class RoomsCanvases : Component
{
    public RoomCreatorCanvas? _roomCreatorCanvas;
    public CurrentRoomCanvas? _currentRoomCanvas;

    public RoomCreatorCanvas? RoomCreatorCanvas => _roomCreatorCanvas;

    public CurrentRoomCanvas? CurrentRoomCanvas => _currentRoomCanvas;

    protected override void Awake() => FirstInitialise();

    public void FirstInitialise()
    {
        _roomCreatorCanvas?.Init(this);
        _currentRoomCanvas?.Init(this);
    }
}
