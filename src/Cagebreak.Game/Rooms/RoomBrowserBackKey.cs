using Cagebreak.Game.App;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Rooms;

/// <summary>
/// The escape (back) key on the room browser, which has no menu of its own to open: one press does what the
/// topmost thing's own button does. A notice is answered (OK, or Back where the connection is lost), a room
/// is left, and the bare list goes back to the start screen, as its Back button does.
/// </summary>
public sealed class RoomBrowserBackKey : Component
{
    public RoomBrowserNotice? Notice;
    public RoomsCanvases? Rooms;

    protected override void Update()
    {
        if (!World.Input.TakeBack())
            return;
        if (Notice is { Shown: not null } notice)
        {
            if (notice.RetryButton is { ActiveSelf: true })
                notice.Back();
            else
                notice.Dismiss();
        }
        else if (Rooms?.CurrentRoomCanvas is { GameObject.ActiveSelf: true, _leaveRoomMenu: { } leave })
        {
            leave.Onclick_leaveRoom();
        }
        else
        {
            World.Scenes.LoadScene(SceneIndex.Start);
        }
    }
}
