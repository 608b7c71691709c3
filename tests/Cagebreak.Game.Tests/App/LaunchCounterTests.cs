/*
 * Checks how launches are counted in the preferences and when the count brings up the rating
 * prompt. Counter puts a RatePrompt and a GameManager that refers to it on one object; running a
 * frame then raises the stored count and passes it to the prompt. The last test uses the real
 * start screen to show that returning from a match counts again.
 */
using Cagebreak.Game.App;
using Cagebreak.Game.Tests.Lobby;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.App;

public sealed class LaunchCounterTests
{
    /// <summary>
    /// Preferences that a test wants in effect have to be set before the next frame runs, because
    /// the count is raised in that frame.
    /// </summary>
    static RatePrompt Counter(SandboxWorld w)
    {
        RatePrompt? prompt = null;
        w.World.Construct(() =>
        {
            var o = new GameObject(w.World, "RateInit");
            prompt = o.AddComponent<RatePrompt>();
            o.AddComponent(new GameManager { ratePrompt = prompt });
        });
        return prompt!;
    }

    [Fact]
    public void A_first_start_counts_one_and_hands_one_to_the_prompt()
    {
        using var sandbox = Sandbox.Start(seed: 8);
        var w = sandbox.AddWorld("first");
        Assert.False(w.World.Preferences().HasKey(GameManager.GameOpenCounterKey));
        var prompt = Counter(w);

        sandbox.RunFrames(1);

        Assert.Equal(1, w.World.Preferences().GetInt(GameManager.GameOpenCounterKey));
        Assert.Equal(1, prompt.LaunchCount);
        Assert.False(prompt.IsShowing);
    }

    /// <summary>
    /// The raised count is what gets compared: 2 before becomes 3 and meets a reminder of 3, while
    /// 1 becomes 2 and stays short. With the rated flag at 1, even 6 against 3 does not ask.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0, true)]
    [InlineData(5, 3, 0, true)]
    [InlineData(1, 3, 0, false)]
    [InlineData(5, 3, 1, false)]
    public void The_prompt_asks_once_the_count_reaches_the_reminder_unless_the_game_is_rated(int countBefore, int remind, int rated, bool asks)
    {
        using var sandbox = Sandbox.Start(seed: 9);
        var w = sandbox.AddWorld("player");
        var prefs = w.World.Preferences();
        prefs.SetInt(GameManager.GameOpenCounterKey, countBefore);
        prefs.SetInt(RatePrompt.RemindRatingKey, remind);
        prefs.SetInt(RatePrompt.IsAppRatedKey, rated);
        var prompt = Counter(w);

        sandbox.RunFrames(1);

        Assert.Equal(countBefore + 1, prefs.GetInt(GameManager.GameOpenCounterKey));
        Assert.Equal(asks, prompt.IsShowing);
    }

    [Fact]
    public void The_start_screen_counts_each_time_the_client_comes_back_to_matchmaking()
    {
        using var sandbox = Sandbox.Start(seed: 10);
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        sandbox.RunUntilOnUserScreen(ann);
        Assert.Equal(1, ann.World.Preferences().GetInt(GameManager.GameOpenCounterKey));

        // Back from a match: the client leaves the room, the start scene loads again and, once the client is
        // ready for matchmaking again, the counter is activated once more.
        ann.Manager().JoinSoloGame();
        sandbox.RunUntilInMatch(ann);
        ann.Net().LeaveRoom();
        ann.World.Scenes.LoadSceneNow(0);
        sandbox.RunUntil(() => ann.World.Preferences().GetInt(GameManager.GameOpenCounterKey) == 2, 600, "the second count");
        sandbox.RunUntilOnUserScreen(ann);
        // The wait above ends as soon as the count is 2; checking again on the user screen shows
        // that the rest of the way there adds no third count.
        Assert.Equal(2, ann.World.Preferences().GetInt(GameManager.GameOpenCounterKey));
    }
}
