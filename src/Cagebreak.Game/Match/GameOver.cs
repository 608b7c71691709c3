using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Match;

/// <summary>
/// The game-over screen: the first time it comes up it shows the victory or the defeat panel, whichever the
/// match controller's verdict is then. It decides when it starts, in the frame it was activated, so that the
/// verdict of the event that brought it up is in; later verdicts (several clients may each declare the end)
/// do not flip a screen the player is already reading. The panels' lines are written for the survivor who got
/// out; a survivor still inside when a teammate escaped reads that the team won, not that it got out itself, and
/// the enemy's side reads its own, since its win is nobody getting out and its loss is somebody escaping.
/// </summary>
public sealed class GameOver : Component
{
    /// <summary>The victory panel, inactive until shown.</summary>
    public GameObject? victory;

    /// <summary>The defeat panel, inactive until shown.</summary>
    public GameObject? Defeat;

    public const string EnemyVictoryLine = "Nobody got out. The facility holds.";
    public const string EnemyDefeatLine = "The survivors got away this time.";
    public const string TeammateEscapedLine = "A teammate got out. The survivors win.";

    /// <summary>The line under the victory title.</summary>
    public Label? VictoryLine;

    /// <summary>The line under the defeat title.</summary>
    public Label? DefeatLine;

    protected override void Start()
    {
        var manager = MyGameManager.Instance;
        var won = manager?.Victory ?? false;
        // Team 1 is the enemy's side; a client without a team (-1) reads the survivors' lines.
        if (manager?.CurrentTeam == 1)
        {
            VictoryLine?.Text = EnemyVictoryLine;
            DefeatLine?.Text = EnemyDefeatLine;
        }
        else if (won && manager is { CurrentTeam: 0, EscapedHere: false })
        {
            VictoryLine?.Text = TeammateEscapedLine;
        }
        (won ? victory : Defeat)?.SetActive(true);
    }
}
