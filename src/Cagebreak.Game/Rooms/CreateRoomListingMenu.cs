using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Utilities;

namespace Cagebreak.Game.Rooms;

/// <summary>
/// The room list: one row per listed room, kept in step with the lobby's updates, emptied when this client
/// enters a room (the lobby sends nothing while it is in one).
/// </summary>
public sealed class CreateRoomListingMenu : NetworkBehaviour, ILobbyCallbacks, IMatchmakingCallbacks
{
    /// <summary>The container the rows are created under.</summary>
    public Transform? Content;

    /// <summary>The name of the row template; its root carries a <see cref="Rooms.RoomListing"/>.</summary>
    public string? RoomListing;

    readonly List<RoomListing> _listings = [];
    RoomsCanvases? _roomsCanvases;

    public IReadOnlyList<RoomListing> Listings => _listings;

    public void init(RoomsCanvases roomsCanvases) => _roomsCanvases = roomsCanvases;

    void ILobbyCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        foreach (var info in rooms)
        {
            var index = _listings.FindIndex(l => l._RoomInfo?.Name == info.Name);
            if (info.RemovedFromList)
            {
                if (index >= 0)
                {
                    World.Destroy(_listings[index].GameObject);
                    _listings.RemoveAt(index);
                }
                continue;
            }
            if (index >= 0)
                continue;
            var listing = CreateRow();
            if (listing is null)
                continue;
            listing.SetRoomInfo(info);
            _listings.Add(listing);
        }
    }

    RoomListing? CreateRow()
    {
        if (Content is null || RoomListing is null || !World.Templates.Contains(RoomListing))
            return null;
        var row = World.Instantiate(RoomListing, Content.Position, Content.Rotation, Content);
        var listing = row.GetComponent<RoomListing>();
        if (listing is null)
            World.Destroy(row);
        return listing;
    }

    void IMatchmakingCallbacks.OnJoinedRoom()
    {
        _roomsCanvases?.CurrentRoomCanvas?.Show();
        if (Content is not null)
            ExtTransform.DestroyChildren(Content, false);
        _listings.Clear();
        World.Log.Error("joiningteam");
        if (Network.LocalPlayer.GetTeam() is { } team)
            World.Log.Error(team.Code.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
