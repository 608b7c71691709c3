/*
 * Checks how the start screen's StartManager takes up settings from three origins: a server
 * document, a copy stored on disk and the built-in values. Each test opens a start screen in a
 * sandbox, and the ones that read applied values first wait until app_version leaves 0, the sign
 * that settings have been applied. Server options and world configuration have to be in place
 * before the screen opens, because the fetch is already running when OpenStartScreen returns.
 */
using Cagebreak.Game.Lobby;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Lobby;

public sealed class StartRemoteSettingsTests
{
    /// <summary>
    /// The version goes in without quotes, so it must be a valid JSON number. No squad game time is
    /// given, and the missing-key test depends on that gap.
    /// </summary>
    static string Document(string appVersion) => $$"""
        { "AppVersion": {{appVersion}}, "EnemySpeed": 6.5, "EnemyAiSpeed": 5.5, "PlayerSpeed": 7, "PlayerAiSpeed": 4.5,
          "TimeToStart": 20, "DuosGameTime": 400, "SoloGameTime": 500, "SettingVersion": 4, "App": 2 }
        """;

    /// <summary>
    /// The running version is 1, and only a strictly greater number shows the notice: "1.0" and "1"
    /// both parse to 1 and count as equal, while 1.1 is already newer.
    /// </summary>
    [Theory]
    [InlineData("1.0", false)]
    [InlineData("1", false)]
    [InlineData("0.9", false)]
    [InlineData("1.1", true)]
    [InlineData("2", true)]
    public void A_fetched_version_newer_than_this_one_shows_the_update_notice(string remoteVersion, bool shown)
    {
        using var sandbox = Sandbox.Start(seed: 31);
        sandbox.ServerOptions = new() { RemoteSettingsJson = Document(remoteVersion) };
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        var manager = ann.Manager();
        sandbox.RunUntil(() => manager.app_version != 0f, 600, "the settings");

        Assert.Equal(shown, ann.Shows("UpdateNotice"));
        Assert.Equal(1f, manager.app_version);
        Assert.Equal(float.Parse(remoteVersion, System.Globalization.CultureInfo.InvariantCulture), manager.remoteAppversion);
    }

    [Fact]
    public void Fetched_values_replace_the_tuning_and_a_missing_key_reads_as_zero()
    {
        using var sandbox = Sandbox.Start(seed: 32);
        sandbox.ServerOptions = new() { RemoteSettingsJson = Document("1.0") };
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        var manager = ann.Manager();
        sandbox.RunUntil(() => manager.app_version != 0f, 600, "the settings");

        // The last value is SquadGameTime, which Document omits. It reads as 0 and does not keep
        // the built-in 300 that the next test expects.
        Assert.Equal(
            [6.5f, 5.5f, 7f, 4.5f, 20f, 400f, 500f, 0f],
            [manager.enemySpeed, manager.enemyAiSpeed, manager.playerSpeed, manager.playerAiSpeed, manager.TimeToStart, manager.DuosGameTime, manager.SoloGameTime, manager.SquadGameTime]);
        Assert.Contains(ann.World.Log.Entries, e => e.Message == "New settings loaded this session; update values accordingly.");
    }

    [Fact]
    public void Without_a_server_and_nothing_stored_the_built_in_tuning_stands_and_no_notice_shows()
    {
        using var sandbox = Sandbox.Start(seed: 33);
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann", StartScreenFixture.Unreachable);
        var manager = ann.Manager();
        sandbox.RunUntil(() => manager.app_version != 0f, 900, "the fallback");

        Assert.Equal(RemoteSettingsOrigin.Default, ann.World.RemoteSettings().Origin);
        Assert.False(ann.Shows("UpdateNotice"));
        // With nothing fetched or stored the remote version stays 0, which is below 1, so there is
        // no update to announce.
        Assert.Equal(0f, manager.remoteAppversion);
        Assert.Equal(
            [6f, 5f, 6f, 5f, 30f, 450f, 600f, 300f],
            [manager.enemySpeed, manager.enemyAiSpeed, manager.playerSpeed, manager.playerAiSpeed, manager.TimeToStart, manager.DuosGameTime, manager.SoloGameTime, manager.SquadGameTime]);
    }

    [Fact]
    public void Without_a_server_the_values_stored_by_an_earlier_run_apply_and_may_announce_an_update()
    {
        using var sandbox = Sandbox.Start(seed: 34);
        // This callback runs before the start scene loads, so the stored file is there and the
        // network already fails when the settings are requested.
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann", world =>
        {
            AtomicFile.WriteAllText(Path.Combine(world.DataDirectory!, RemoteSettingsService.CacheFileName), Document("3"));
            StartScreenFixture.Unreachable(world);
        });
        var manager = ann.Manager();
        sandbox.RunUntil(() => manager.app_version != 0f, 900, "the stored settings");

        Assert.Equal(RemoteSettingsOrigin.Cached, ann.World.RemoteSettings().Origin);
        Assert.True(ann.Shows("UpdateNotice"));
        Assert.Equal(6.5f, manager.enemySpeed);
        Assert.Equal(3f, manager.remoteAppversion);
    }

    [Fact]
    public void A_result_that_arrives_after_the_start_screen_is_gone_is_dropped()
    {
        using var sandbox = Sandbox.Start(seed: 35);
        sandbox.ServerOptions = new() { RemoteSettingsJson = Document("2") };
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann", world =>
            world.Scenes.Register(7, "Elsewhere", w => _ = new Cagebreak.Platform.Scenes.GameObject(w, "Elsewhere")));
        // The fetch must still be pending here; otherwise the result could have been applied
        // before the scene change, and the test would prove nothing.
        Assert.True(ann.World.RemoteSettings().IsFetching);
        ann.World.Scenes.LoadSceneNow(7);

        sandbox.RunUntil(() => !ann.World.RemoteSettings().IsFetching, 600, "the fetch");
        // Two more frames give a late callback the chance to run before its effects are ruled out.
        sandbox.RunFrames(2);

        // The service itself still accepts the result. Only the step that applies it to the start
        // screen is dropped.
        Assert.Equal(RemoteSettingsOrigin.Remote, ann.World.RemoteSettings().Origin);
        Assert.DoesNotContain(ann.World.Log.Entries, e => e.Message.StartsWith("New settings loaded", StringComparison.Ordinal));
        Assert.Null(ann.World.FindObjectOfType<StartManager>(includeInactive: true));
    }
}
