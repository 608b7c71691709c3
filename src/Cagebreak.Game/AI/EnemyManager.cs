using Cagebreak.Game.Match;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.AI;

/// <summary>
/// Labels an enemy character with the display name of the player who owns it, for everybody but that
/// player, who has no use for a name floating over their own head.
/// </summary>
public sealed class EnemyManager : NetworkBehaviour
{
    /// <summary>The owner's name label; set in the template.</summary>
    public Label? text;

    protected override void Start()
    {
        if (text is null || text.IsDestroyed)
            return;
        if (IsMine)
        {
            text.GameObject.SetActive(false);
            return;
        }
        // An AI enemy is a room object: no player owns it, so it carries no player's name.
        text.Text = PlayerNames.DisplayName(View?.Owner?.Nickname);
    }
}
