/*
 * Follows an advertisement through loading, showing, skipping and failing by running a world's
 * time forward and reading what a listener heard. Start creates the world, attaches the listener
 * and initializes the service, and each test disposes the world it gets back. The times are
 * checked just before and just after each limit: about one second to load, two until the skip
 * button appears and five until the ad ends.
 */
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.Services;

public sealed class AdServiceTests
{
    sealed class Listener : IAdListener
    {
        public List<string> Heard { get; } = [];

        public void OnAdReady(string placementId) => Heard.Add("ready " + placementId);

        /// <summary>
        /// Leaves out the message, so the expected lists do not depend on its wording.
        /// </summary>
        public void OnAdError(string message) => Heard.Add("error");

        public void OnAdStarted(string placementId) => Heard.Add("started " + placementId);

        public void OnAdFinished(string placementId, AdShowResult result) => Heard.Add($"finished {placementId} {result}");
    }

    static (World World, AdService Ads, Listener Listener) Start(string gameId)
    {
        var world = new World();
        var ads = world.Ads();
        var listener = new Listener();
        // Attached before Initialize, so that an error about the game id has somebody to hear it.
        ads.AddListener(listener);
        ads.Initialize(gameId, testMode: false);
        return (world, ads, listener);
    }

    [Fact]
    public void An_ad_loads_in_a_second_shows_the_house_card_for_five_seconds_and_loads_again()
    {
        var (world, ads, listener) = Start("house-test");
        using var _ = world;
        ServiceFixture.RunSeconds(world, 0.9);
        Assert.False(ads.IsReady());
        ServiceFixture.RunSeconds(world, 0.2);
        Assert.True(ads.IsReady());
        Assert.Equal(["ready video"], listener.Heard);

        ads.Show();
        Assert.False(ads.IsReady());
        // Kept in a local because the service lets go of its card when the ad ends, and the test
        // still has to see that this object was destroyed.
        var card = ads.Card!;
        Assert.True(card.GetComponent<Canvas>()!.SortOrder >= AdService.CardSortOrder);
        Assert.Contains(card.GetComponentsInChildren<Label>(), l => l.Text == "Cagebreak");
        // Opaque: the big titles of the screen it covers (the game over's) must not show through.
        Assert.Equal(1f, card.Transform.Find("Backdrop")!.GameObject.GetComponent<Image>()!.Color.A);
        ServiceFixture.RunSeconds(world, 1.9);
        Assert.Equal(["ready video", "started video"], listener.Heard);
        // The button already exists but is inactive at 1.9 s; at 2.1 s it must be on.
        Assert.False(ads.SkipButton!.GameObject.ActiveSelf);
        ServiceFixture.RunSeconds(world, 0.2);
        Assert.True(ads.SkipButton!.GameObject.ActiveSelf);

        // Brings the showing to 5.1 s, just past its end.
        ServiceFixture.RunSeconds(world, 3.0);
        Assert.Equal("finished video Finished", listener.Heard[^1]);
        Assert.True(card.IsDestroyed);
        Assert.Null(ads.Card);
        // The next load starts without another call from the test and again takes about a second.
        ServiceFixture.RunSeconds(world, 1.1);
        Assert.True(ads.IsReady());
    }

    [Fact]
    public void Tapping_skip_ends_the_ad_as_skipped()
    {
        var (world, ads, listener) = Start("house-test");
        using var _ = world;
        ServiceFixture.RunSeconds(world, 1.1);
        ads.Show();
        // Past the two seconds after which the skip button can be tapped.
        ServiceFixture.RunSeconds(world, 2.1);

        Assert.NotNull(world.Ui().ClickAt(ads.SkipButton!.Rect()));
        // Gives the world a moment to deliver the tap and the finish that follows from it.
        ServiceFixture.RunSeconds(world, 0.05);

        Assert.Equal("finished video Skipped", listener.Heard[^1]);
        // Just one finish, so a caller that continues on it does not continue twice.
        Assert.Single(listener.Heard, h => h.StartsWith("finished", StringComparison.Ordinal));
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void An_empty_game_id_is_an_error_and_no_ad_ever_gets_ready()
    {
        var (world, ads, listener) = Start("");
        using var _ = world;
        // Three times the usual loading time, so a late ready or a repeated error would show up in
        // the list.
        ServiceFixture.RunSeconds(world, 3);
        Assert.False(ads.IsReady());
        Assert.Equal(["error"], listener.Heard);
    }

    [Fact]
    public void Showing_without_a_ready_ad_fails_with_a_finish_so_the_caller_moves_on()
    {
        var (world, ads, listener) = Start("house-test");
        using var _ = world;
        ads.Show();
        Assert.Empty(listener.Heard);  // never from inside the call
        ServiceFixture.RunSeconds(world, 0.05);
        // The error comes first and the finish second, both on a later frame, and no card is ever
        // put up.
        Assert.Equal(["error", "finished video Failed"], listener.Heard);
        Assert.Null(ads.Card);
    }
}
