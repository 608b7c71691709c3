using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Rooms;

/// <summary>Shows a hint in place of the room list while it has no rows.</summary>
public sealed class RoomListHint : Component
{
    public CreateRoomListingMenu? Menu;
    public GameObject? Hint;

    protected override void LateUpdate()
    {
        if (Menu is not null && Hint is not null && Hint.ActiveSelf != (Menu.Listings.Count == 0))
            Hint.SetActive(Menu.Listings.Count == 0);
    }
}
