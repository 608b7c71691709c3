using System.Collections;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Combat;

/// <summary>
/// The cooldown of a HUD action: its bar fills from empty to full over the cooldown, one step per frame, and
/// when it is full the bar goes away and the button (made non-interactable by whoever started the cooldown)
/// works again.
/// </summary>
public static class CooldownBar
{
    public static IEnumerator Run(World world, Button? button, Image? bar, float time)
    {
        Show(bar, true);
        var progress = 0f;
        var rate = 1f / time;
        while (true)
        {
            progress += world.Clock.DeltaTime * rate;
            if (bar is { IsDestroyed: false })
                bar.FillAmount = progress;
            yield return null;
            if (progress >= 1)
                break;
        }
        Show(bar, false);
        if (button is { IsDestroyed: false })
            button.Interactable = true;
    }

    static void Show(Image? bar, bool shown)
    {
        if (bar is null || bar.IsDestroyed)
            return;
        bar.GameObject.SetActive(shown);
        if (shown)
            bar.FillAmount = 0;
    }
}
