using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Rooms;

/// <summary>One row of the team lobby: a player's nickname as the service carries it.</summary>
public sealed class PlayerListing : Component
{
    /// <summary>The label showing the nickname (plain text: other clients choose their nicknames).</summary>
    public Label? _text;

    public NetworkPlayer? Player;

    public void SetPlayerInfo(NetworkPlayer playerinfo)
    {
        Player = playerinfo;
        _text?.Text = playerinfo.Nickname;
    }
}
