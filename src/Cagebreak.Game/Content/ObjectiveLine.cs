using Cagebreak.Game.Characters;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content;

/// <summary>
/// One line on the HUD that says what to do next, so a first match can be played without being told: a
/// survivor finds the keys, opens the chests with them and leaves by the exit door; the enemy catches the
/// survivors. It follows the survivors' shared progress as the match's notices record it, and stays
/// apart from those notices, which it never replaces. It is empty until the player's side is known.
/// </summary>
public sealed class ObjectiveLine : Component
{
    public const string FindKeys = "Find the three keys";
    public const string OpenChests = "Open the chests with the keys";
    public const string Escape = "Escape through the exit door";
    public const string WaitForRescue = "Caught! Wait in the cage for a rescue";
    public const string CatchSurvivors = "Catch the survivors before they escape";

    /// <summary>The match whose progress is shown.</summary>
    public MyGameManager? Manager;

    /// <summary>Where the line is written.</summary>
    public Label? Text;

    /// <summary>The backdrop, shown only while there is something to say.</summary>
    public GameObject? Backdrop;

    (int Team, int Keys, int Items, bool Escape, bool Jailed, bool Over) _shown = (-2, -1, -1, false, false, false);

    /// <summary>What the line says for a player of <paramref name="team"/> (0 survivor, 1 enemy, −1 not yet known).</summary>
    public static string For(int team, int keys, int items, bool canEscape, bool jailed, bool gameOver) => team switch
    {
        _ when gameOver => "",
        1 => CatchSurvivors,
        0 when jailed => WaitForRescue,
        0 when canEscape => Escape,
        0 when keys < SurvivorKey.Count => $"{FindKeys} · {keys}/{SurvivorKey.Count}",
        0 => $"{OpenChests} · items {items}/{EscapeItem.Count}",
        _ => "",
    };

    protected override void Update()
    {
        if (Manager is null || Text is null || Text.IsDestroyed)
            return;
        var m = Manager;
        var now = (m.CurrentTeam,
            Count(m.KeysHeld),
            Count(m.ItemsHeld),
            m.canEscape,
            m.CurPlayer?.GetComponent<PlayerHealth>() is { inJail: true },
            m.GameOver);
        // Rewritten only when something it shows changes: a steady frame makes no garbage.
        if (now == _shown)
            return;
        _shown = now;
        Text.Text = For(now.CurrentTeam, now.Item2, now.Item3, now.canEscape, now.Item5, now.GameOver);
        Backdrop?.SetActive(Text.Text.Length > 0);
    }

    static int Count(bool[] held)
    {
        var n = 0;
        foreach (var h in held)
            n += h ? 1 : 0;
        return n;
    }
}
