/*
 * Checks what each way out of the rating prompt stores, reports and opens. Prompting prepares
 * preferences that make the prompt appear on the first frame, and the tests then tap stars and
 * buttons. Results are read from the preferences, the world's analytics log and the recorded
 * links.
 */
using Cagebreak.Game.App;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.App;

public sealed class RatePromptTests
{
    /// <summary>
    /// The stored count of 6 is raised to 7 in the frame run here and so meets the reminder of 7.
    /// The assertion stops a test early if the prompt is not up to be tapped.
    /// </summary>
    static (SandboxWorld W, RatePrompt Prompt) Prompting(Sandbox sandbox)
    {
        var w = sandbox.AddWorld("rater");
        w.World.Deployment().FeedbackUrl = "https://example.org/feedback";
        w.World.Preferences().SetInt(GameManager.GameOpenCounterKey, 6);
        w.World.Preferences().SetInt(RatePrompt.RemindRatingKey, 7);
        RatePrompt? prompt = null;
        w.World.Construct(() =>
        {
            var o = new GameObject(w.World, "RateInit");
            prompt = o.AddComponent(new RatePrompt
            {
                ReportRating = AnalyticsManager.ReportRateApp,
                ReportType = AnalyticsManager.ReportRateType,
                RemindAfterLaunches = 5,
            });
            o.AddComponent(new GameManager { ratePrompt = prompt });
        });
        sandbox.RunFrames(1);
        Assert.True(prompt!.IsShowing);
        return (w, prompt);
    }

    static IReadOnlyList<string> Events(SandboxWorld w) => [.. w.World.Analytics().Logged.Select(e => e.ToString())];

    [Fact]
    public void Rate_later_asks_again_a_few_launches_on_and_reports_only_the_choice()
    {
        using var sandbox = Sandbox.Start(seed: 11);
        var (w, prompt) = Prompting(sandbox);

        w.TapOn("RateLater");

        Assert.False(prompt.IsShowing);
        // The new reminder is 7 plus RemindAfterLaunches, so 12. The launch count and the old
        // reminder are both 7 here.
        Assert.Equal(7 + 5, w.World.Preferences().GetInt(RatePrompt.RemindRatingKey));
        Assert.NotEqual(1, w.World.Preferences().GetInt(RatePrompt.IsAppRatedKey));
        // The whole list is compared, so a star rating reported alongside the choice would fail
        // the test.
        Assert.Equal(["rate_type_event(rateType=Rate later)"], Events(w));
    }

    /// <summary>
    /// Four stars or more offer the store and fewer offer feedback. Close is tapped once on each
    /// side of that line and opens no link.
    /// </summary>
    [Theory]
    [InlineData(5, "RateInStore", "Rated and open Google Play", "market://details?id=io.cagebreak.game")]
    [InlineData(4, "Close", "Rated and close", null)]
    [InlineData(2, "SendFeedback", "Rated and send Feedback", "https://example.org/feedback")]
    [InlineData(1, "Close", "Rated and close", null)]
    public void A_rating_ends_the_prompt_for_good_and_reports_the_stars_and_the_choice(int stars, string choice, string type, string? opened)
    {
        using var sandbox = Sandbox.Start(seed: 12);
        var (w, prompt) = Prompting(sandbox);
        // Nothing to choose before the stars.
        Assert.False(w.World.IsShowing(choice));

        w.TapOn($"Star{stars}");
        Assert.Equal(stars, prompt.Stars);
        Assert.Equal(stars >= 4, w.World.IsShowing("RateInStore"));
        Assert.Equal(stars < 4, w.World.IsShowing("SendFeedback"));
        w.TapOn(choice);

        Assert.False(prompt.IsShowing);
        Assert.Equal(1, w.World.Preferences().GetInt(RatePrompt.IsAppRatedKey));
        // Order matters: the stars are reported first, then the choice.
        Assert.Equal([$"rate_app_event(rating={stars})", $"rate_type_event(rateType={type})"], Events(w));
        var links = ((RecordingLinkOpener)w.World.Links().Opener).Opened.Select(u => u.OriginalString);
        Assert.Equal(opened is null ? [] : [opened], links);

        // Rated: later launches never ask again.
        prompt.Init(100);
        // A count of 100 is far past the reminder of 7, so the stored rating is what keeps the
        // prompt hidden.
        Assert.False(prompt.IsShowing);
    }
}
