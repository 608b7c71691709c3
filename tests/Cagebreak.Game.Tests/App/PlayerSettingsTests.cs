using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Lobby;
using Cagebreak.Game.Tests.Lobby;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.App;

public sealed class PlayerSettingsTests
{
    [Fact]
    public void Settings_are_stored_and_read_back_by_the_next_start()
    {
        using var sandbox = Sandbox.Start(seed: 41);
        var w = sandbox.AddWorld("player");
        var settings = w.World.PlayerSettings();
        Assert.Equal((100, 100, false, false, false, GraphicsQuality.High),
            (settings.MasterVolumePercent, settings.LookSensitivityPercent, settings.InvertLook, settings.Fullscreen, settings.TouchControls, settings.GraphicsQuality));

        settings.MasterVolumePercent = 30;
        settings.LookSensitivityPercent = 175;
        settings.InvertLook = true;
        settings.Fullscreen = true;
        settings.TouchControls = true;
        settings.GraphicsQuality = GraphicsQuality.Low;

        using var next = new World(new WorldOptions { DataDirectory = w.DataFolder });
        var read = next.PlayerSettings();
        Assert.Equal((30, 175, true, true, true, GraphicsQuality.Low),
            (read.MasterVolumePercent, read.LookSensitivityPercent, read.InvertLook, read.Fullscreen, read.TouchControls, read.GraphicsQuality));
        // The stored volume is in effect from the start.
        Assert.Equal(0.3f, next.Audio().Volume, 3);
    }

    /// <summary>
    /// Volume is held to 0 to 100 and sensitivity to 25 to 300. An outlying value is moved to the
    /// nearest limit, not refused: -20 becomes 0 and 400 becomes 300.
    /// </summary>
    [Theory]
    [InlineData(-20, 400, 0, 300)]
    [InlineData(150, 5, 100, 25)]
    public void Values_out_of_range_are_kept_within_it(int volume, int sensitivity, int storedVolume, int storedSensitivity)
    {
        using var sandbox = Sandbox.Start(seed: 42);
        var settings = sandbox.AddWorld("player").World.PlayerSettings();

        settings.MasterVolumePercent = volume;
        settings.LookSensitivityPercent = sensitivity;

        Assert.Equal((storedVolume, storedSensitivity), (settings.MasterVolumePercent, settings.LookSensitivityPercent));
    }

    [Fact]
    public void Look_sensitivity_and_inversion_scale_the_scenes_camera_without_compounding()
    {
        using var sandbox = Sandbox.Start(seed: 43);
        var w = sandbox.AddWorld("player");
        ThirdPersonCamera? camera = null;
        // The camera is created only when the scene loads. Its own sensitivities, 3 and 2, are the
        // base that the percentages apply to.
        w.World.Scenes.Register(5, "Look", world => camera = new GameObject(world, "Camera").AddComponent(new ThirdPersonCamera { XSensitivity = 3f, YSensitivity = 2f }));
        var settings = w.World.PlayerSettings();
        // Set before the scene exists, so the camera has to pick the values up on loading; the
        // later change has to reach a camera already there.
        settings.LookSensitivityPercent = 150;
        settings.InvertLook = true;

        w.World.Scenes.LoadSceneNow(5);
        // At 150% the base 3 gives 4.5 and the base 2 gives 3, which inversion turns to -3. Only
        // the Y axis changes sign.
        Assert.Equal((4.5f, -3f), (camera!.XSensitivity, camera.YSensitivity));

        settings.LookSensitivityPercent = 50;
        settings.InvertLook = false;
        // Half of the base 3 is 1.5. Scaling the already scaled 4.5 would give 2.25, which is the
        // compounding this test rules out.
        Assert.Equal((1.5f, 1f), (camera.XSensitivity, camera.YSensitivity));
    }

    [Fact]
    public void The_settings_menu_changes_and_shows_the_players_settings()
    {
        using var sandbox = Sandbox.Start(seed: 44);
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        sandbox.RunUntilOnUserScreen(ann);
        Assert.False(ann.World.IsShowing("SettingsMenu"));

        ann.TapOn("Settings");
        Assert.True(ann.World.IsShowing("SettingsMenu"));
        ann.TapOn("VolumeDown");
        ann.TapOn("VolumeDown");
        ann.TapOn("SensitivityUp");
        ann.TapOn("InvertLookToggle");
        Assert.Equal("High", ann.World.Named("GraphicsToggle").GetComponentInChildren<Label>()!.Text);
        ann.TapOn("GraphicsToggle");

        var settings = ann.World.PlayerSettings();
        Assert.Equal(GraphicsQuality.Low, settings.GraphicsQuality);
        Assert.Equal("Low", ann.World.Named("GraphicsToggle").GetComponentInChildren<Label>()!.Text);
        Assert.Equal((80, 125, true), (settings.MasterVolumePercent, settings.LookSensitivityPercent, settings.InvertLook));
        Assert.Equal(0.8f, ann.World.Audio().Volume, 3);
        Assert.Equal("80%", ann.World.Named("VolumeValue").GetComponent<Label>()!.Text);
        Assert.Equal("125%", ann.World.Named("SensitivityValue").GetComponent<Label>()!.Text);
        Assert.Equal("On", ann.World.Named("InvertLookToggle").GetComponentInChildren<Label>()!.Text);
        // The menu covers the start screen: a tap on a quick match lands on the menu.
        Assert.Throws<InvalidOperationException>(() => ann.TapOn("Solo"));

        ann.TapOn("CloseSettings");
        Assert.False(ann.World.IsShowing("SettingsMenu"));
    }

    [Fact]
    public void Touch_controls_forced_for_the_session_cannot_be_switched_in_the_menu()
    {
        using var sandbox = Sandbox.Start(seed: 45);
        // The override is set while the world is being configured, before the start screen's menu
        // is used.
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann", configure: world => world.PlayerSettings().TouchControlsOverride = true);
        sandbox.RunUntilOnUserScreen(ann);
        ann.TapOn("Settings");

        var toggle = ann.World.Named("TouchControlsToggle").GetComponent<Button>()!;
        // Click is called on the button itself because its result tells whether the press was
        // taken. The stored choice then stays off while the override keeps touch controls in
        // effect, and the label shows the effective state.
        Assert.False(toggle.Click());
        Assert.False(ann.World.PlayerSettings().TouchControls);
        Assert.True(ann.World.PlayerSettings().TouchControlsInEffect);
        Assert.Equal("On (--touch)", toggle.GetComponentInChildren<Label>()!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Browse_rooms_opens_the_room_browser_or_says_this_build_has_none(bool registered)
    {
        using var sandbox = Sandbox.Start(seed: 46);
        var ann = sandbox.Join("Ann", connect: false, configure: world =>
        {
            StartScene.Register(world);
            if (registered)
                world.Scenes.Register(Game.App.SceneIndex.RoomBrowser, "StubBrowser", w => _ = new GameObject(w, "StubBrowser"));
            world.Saves().Save(StartManager.UserNameKey, "Ann", StartManager.SettingsFile);
            world.Preferences().SetInt(ConsentService.TermsAcceptedKey, 1);
            world.Scenes.LoadSceneNow(SceneIndex.Start);
        });
        sandbox.RunUntilOnUserScreen(ann);

        ann.TapOn("BrowseRooms");
        sandbox.RunFrames(1);

        if (registered)
        {
            Assert.Equal("StubBrowser", ann.World.Scenes.ActiveScene?.Name);
            return;
        }
        Assert.Equal(SceneIndex.Start, ann.World.Scenes.ActiveScene?.BuildIndex);
        Assert.True(ann.World.IsShowing("BrowseRoomsMessage"));
        Assert.Equal(Game.App.BrowseRooms.UnavailableText, ann.World.Named("BrowseRoomsMessage").GetComponent<Label>()!.Text);
        sandbox.RunSeconds(3.1);
        Assert.False(ann.World.IsShowing("BrowseRoomsMessage"));
    }

    [Fact]
    public void The_render_scale_is_stepped_in_the_menu_kept_within_its_range_and_read_back_by_the_next_start()
    {
        using var sandbox = Sandbox.Start(seed: 47);
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        sandbox.RunUntilOnUserScreen(ann);
        var settings = ann.World.PlayerSettings();
        Assert.Equal((100, 1f), (settings.RenderScalePercent, settings.RenderScaleInEffect));

        ann.TapOn("Settings");
        ann.TapOn("RenderScaleUp");
        Assert.Equal(100, settings.RenderScalePercent);
        for (var i = 0; i < 3; i++)
            ann.TapOn("RenderScaleDown");
        Assert.Equal("70%", ann.World.Named("RenderScaleValue").GetComponent<Label>()!.Text);
        Assert.Equal(0.7f, settings.RenderScaleInEffect, 3);
        for (var i = 0; i < 4; i++)
            ann.TapOn("RenderScaleDown");
        Assert.Equal(PlayerSettings.MinRenderScalePercent, settings.RenderScalePercent);

        settings.RenderScalePercent = 80;
        using var next = new World(new WorldOptions { DataDirectory = ann.DataFolder });
        Assert.Equal(80, next.PlayerSettings().RenderScalePercent);
    }

    [Fact]
    public void A_render_scale_set_for_the_session_is_shown_and_cannot_be_stepped_in_the_menu()
    {
        using var sandbox = Sandbox.Start(seed: 48);
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann", configure: world => world.PlayerSettings().RenderScaleOverride = 60);
        sandbox.RunUntilOnUserScreen(ann);
        ann.TapOn("Settings");

        var down = ann.World.Named("RenderScaleDown").GetComponent<Button>()!;
        Assert.False(down.Click());
        Assert.Equal("60%", ann.World.Named("RenderScaleValue").GetComponent<Label>()!.Text);
        Assert.Equal((100, 0.6f), (ann.World.PlayerSettings().RenderScalePercent, ann.World.PlayerSettings().RenderScaleInEffect));
    }
}
