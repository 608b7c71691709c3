using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Match;

/// <summary>
/// The game-over screen: the first time it comes up it shows the victory or the defeat panel, whichever the
/// match controller's verdict is then. It decides when it starts, in the frame it was activated, so that the
/// verdict of the event that brought it up is in; later verdicts (several clients may each declare the end)
/// do not flip a screen the player is already reading.
/// </summary>
public sealed class GameOver : Component
{
    /// <summary>The victory panel, inactive until shown.</summary>
    public GameObject? victory;

    /// <summary>The defeat panel, inactive until shown.</summary>
    public GameObject? Defeat;

    protected override void Start()
    {
        var won = MyGameManager.Instance?.Victory ?? false;
        (won ? victory : Defeat)?.SetActive(true);
    }
}
