using Cagebreak.Game.App;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Rooms;

/// <summary>
/// The team lobby: one row per player of the room while the panel is shown, and the master client's start
/// button, which takes the whole room into the match.
/// </summary>
public sealed class PlayerListingsMenu : NetworkBehaviour, IInRoomCallbacks, IMatchmakingCallbacks
{
    /// <summary>The container the rows are created under.</summary>
    public Transform? Content;

    /// <summary>The name of the row template; its root carries a <see cref="Rooms.PlayerListing"/>.</summary>
    public string? PlayerListing;

    readonly List<PlayerListing> _listings = [];
    RoomsCanvases? _roomsCanvases;

    public IReadOnlyList<PlayerListing> Listings => _listings;

    public void Init(RoomsCanvases roomsCanvases) => _roomsCanvases = roomsCanvases;

    protected override void OnEnable()
    {
        base.OnEnable();
        GetCurrentRoomPlayers();
        Network.Teams.PlayerLeftTeam += OnPlayerLeftTeam;
        Network.Teams.PlayerJoinedTeam += OnPlayerJoinedTeam;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var listing in _listings)
            World.Destroy(listing.GameObject);
        _listings.Clear();
        Network.Teams.PlayerLeftTeam -= OnPlayerLeftTeam;
        Network.Teams.PlayerJoinedTeam -= OnPlayerJoinedTeam;
    }

    public void GetCurrentRoomPlayers()
    {
        if (!Network.IsConnected || Network.CurrentRoom is not { } room)
            return;
        foreach (var player in room.Players.Values)
        {
            // A player away with a kept seat has left as far as the lobby is concerned (it got no row back then).
            if (!player.IsInactive)
                AddPlayerListing(player);
        }
    }

    public void AddPlayerListing(NetworkPlayer player)
    {
        var index = _listings.FindIndex(l => l.Player?.Number == player.Number);
        if (index >= 0)
        {
            _listings[index].SetPlayerInfo(player);
            return;
        }
        if (Content is null || PlayerListing is null || !World.Templates.Contains(PlayerListing))
            return;
        var row = World.Instantiate(PlayerListing, Content.Position, Content.Rotation, Content);
        if (row.GetComponent<PlayerListing>() is not { } listing)
        {
            World.Destroy(row);
            return;
        }
        listing.SetPlayerInfo(player);
        _listings.Add(listing);
    }

    public void OnClickStartGame()
    {
        if (Network.IsMasterClient)
            Network.LoadLevel(SceneIndex.RoomsMatch);
    }

    void IInRoomCallbacks.OnPlayerEnteredRoom(NetworkPlayer newPlayer) => AddPlayerListing(newPlayer);

    void IInRoomCallbacks.OnPlayerLeftRoom(NetworkPlayer otherPlayer)
    {
        var index = _listings.FindIndex(l => l.Player?.Number == otherPlayer.Number);
        if (index < 0)
            return;
        World.Destroy(_listings[index].GameObject);
        _listings.RemoveAt(index);
    }

    void IMatchmakingCallbacks.OnLeftRoom() => Network.LocalPlayer.LeaveCurrentTeam();

    void OnPlayerJoinedTeam(NetworkPlayer player, NetworkTeam team) =>
        World.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Player {0} joined team {1}", player, team));

    void OnPlayerLeftTeam(NetworkPlayer player, NetworkTeam team) =>
        World.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Player {0} left team {1}", player, team));
}
