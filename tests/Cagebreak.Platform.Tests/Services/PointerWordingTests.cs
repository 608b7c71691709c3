/*
 * Shows both dialogs in one world, once per pointer mode, and searches the label texts for the
 * verb that fits that mode.
 */
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.Services;

public sealed class PointerWordingTests
{
    [Theory]
    [InlineData(false, "Click Accept", "Click a star")]
    [InlineData(true, "Tap Accept", "Tap a star")]
    public void The_dialogs_say_click_with_a_mouse_and_tap_with_touch_controls(bool touch, string terms, string rating)
    {
        using var world = new World();
        using var _ = world.Enter();
        world.PlayerSettings().TouchControlsOverride = touch;

        world.Consent().CreateTermsOfServiceDialog("https://example.org/terms", "https://example.org/privacy").Show(() => { });
        new GameObject(world, "Rate").AddComponent<RatePrompt>().Show();

        var texts = world.FindObjectsOfType<Label>().Select(l => l.Text).ToList();
        Assert.Contains(texts, t => t.Contains(terms, StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith(rating, StringComparison.Ordinal));
        // The absence check covers both dialogs together, so one leftover "Click" in touch mode
        // fails it even when the two expected phrases are present. The match is case-sensitive.
        Assert.DoesNotContain(texts, t => t.Contains(touch ? "Click" : "Tap", StringComparison.Ordinal));
    }
}
