/*
 * Checks what GameHost sets up in a game world that runs without a window, and what it leaves to
 * the start screen. Every test starts a Sandbox, gets a world from Join or AddWorld, and calls
 * GameHost.Prepare in the callback that configures it. Tests that need the start screen running
 * call GameHost.Start after Prepare, then step the sandbox's frames before reading the world's
 * services. Saved values, where a test needs them, are written before Prepare.
 */
using System.Text.RegularExpressions;
using Cagebreak.Game.App;
using Cagebreak.Game.Lobby;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.TestKit;

namespace Cagebreak.Desktop.Tests.Hosting;

/// <summary>The game in a desktop world, headless: what the desktop sets up and what it leaves to the start screen.</summary>
public sealed class GameHostTests
{
    static readonly ServerAddress sandboxServer = new("sandbox", Sandbox.ServerPort);

    [Fact]
    public void The_start_screen_connects_under_the_saved_name_to_the_server_the_desktop_named()
    {
        using var sandbox = Sandbox.Start();
        // Set inside the callback, so the test can poll the same client after Join returns.
        NetworkClient? client = null;
        var player = sandbox.Join("unnamed", connect: false, configure: world =>
        {
            world.Saves().Save(StartManager.UserNameKey, "Tester", StartManager.SettingsFile);
            world.Preferences().SetInt(ConsentService.TermsAcceptedKey, 1);
            GameHost.Prepare(world, new DesktopOptions(), sandboxServer);
            client = world.Network();
            // The desktop only points the client; connecting under an empty nickname would be its mistake.
            Assert.Equal(NetworkClientState.Disconnected, client.State);
            Assert.Equal(("sandbox", Sandbox.ServerPort, AppVersion.Text), (client.Settings.Host, client.Settings.Port, client.Settings.AppVersion));
            GameHost.Start(world);
        });

        sandbox.RunUntil(() => client!.IsConnectedAndReady, 600, "the start screen's connection");

        // The name gets "####" and one to four digits after it; the test does not know the digits,
        // so it matches a pattern.
        Assert.Matches(new Regex(@"^Tester####[0-9]{1,4}$"), client!.NickName);
        Assert.Equal(SceneIndex.Start, player.World.Scenes.ActiveScene?.BuildIndex);
        sandbox.RunFrames(2);
        Assert.True(player.World.Find("UserScreen")?.ActiveInHierarchy, "the user screen is not showing");
    }

    [Fact]
    public void Without_a_saved_name_nothing_connects_and_the_name_entry_shows()
    {
        using var sandbox = Sandbox.Start();
        var player = sandbox.Join("unnamed", connect: false, configure: world =>
        {
            // The terms are accepted as in the connecting test, so the missing name is what keeps
            // the client from connecting.
            world.Preferences().SetInt(ConsentService.TermsAcceptedKey, 1);
            GameHost.Prepare(world, new DesktopOptions(), sandboxServer);
            GameHost.Start(world);
        });

        // There is no event to wait for when nothing should happen, so a fixed run of frames gives
        // a wrong connection time to begin.
        sandbox.RunFrames(60);

        Assert.Equal(NetworkClientState.Disconnected, player.World.Network().State);
        Assert.True(player.World.Find("Login")?.ActiveInHierarchy, "the name entry is not showing");
    }

    [Fact]
    public void Both_game_scenes_are_registered_under_their_build_indices()
    {
        using var sandbox = Sandbox.Start();
        // Start is not called: Prepare alone must register the scenes.
        var player = sandbox.AddWorld("desktop", world => GameHost.Prepare(world, new DesktopOptions(), sandboxServer));

        Assert.True(player.World.Scenes.Contains(SceneIndex.Start));
        Assert.True(player.World.Scenes.Contains(SceneIndex.Match));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("1234567", null)]
    [InlineData(null, "match-id_2.b")]
    [InlineData("1234567", "7654321")]
    public void The_ad_game_ids_come_from_the_command_line_and_otherwise_stay_the_services_own(string? startId, string? matchId)
    {
        // A fresh AdSettings supplies the expected fallback, so "1234567" with null expects that
        // start id and the default match id.
        var defaults = new AdSettings();
        using var sandbox = Sandbox.Start();
        var player = sandbox.AddWorld("desktop", world =>
            GameHost.Prepare(world, new DesktopOptions { AdsStartScreenGameId = startId, AdsMatchGameId = matchId }, sandboxServer));

        var settings = player.World.Ads().Settings;
        Assert.Equal(startId ?? defaults.StartScreenGameId, settings.StartScreenGameId);
        Assert.Equal(matchId ?? defaults.MatchGameId, settings.MatchGameId);
    }

    [Fact]
    public void The_start_screen_initialises_the_ads_with_the_start_id_from_the_command_line()
    {
        using var sandbox = Sandbox.Start();
        var player = sandbox.AddWorld("desktop", world =>
        {
            GameHost.Prepare(world, new DesktopOptions { AdsStartScreenGameId = "start-42" }, sandboxServer);
            GameHost.Start(world);
        });

        sandbox.RunFrames(3);

        // GameId is read here and not Settings, so the test sees the id that initialisation took.
        Assert.Equal("start-42", player.World.Ads().GameId);
    }
}
