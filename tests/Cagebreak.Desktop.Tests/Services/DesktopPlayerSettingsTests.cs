/*
 * Checks how stored player settings and command-line options combine once
 * DesktopPlayerSettings.Attach has joined them to a world. The worlds of one test share a data
 * folder, so a choice made through one world can be read by the next, as after a restart. Touch
 * control tests then tick the world and look at an avatar; the render scale test reads the
 * settings straight after Attach.
 */
using Cagebreak.Desktop.Input;
using Cagebreak.Desktop.Services;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.UI;

namespace Cagebreak.Desktop.Tests.Services;

public sealed class DesktopPlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps one case's stored
    /// settings out of another's.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "cagebreak-player-settings-tests", Guid.NewGuid().ToString("N"));
    readonly List<World> _worlds = [];

    /// <summary>
    /// The worlds go first, since they were given the folder as their data directory.
    /// </summary>
    public void Dispose()
    {
        foreach (var world in _worlds)
            world.Dispose();
        // A test that stores nothing leaves no folder behind.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    World NewWorld()
    {
        var world = new World(new WorldOptions { Seed = 1, DataDirectory = _folder });
        _worlds.Add(world);
        return world;
    }

    /// <summary>
    /// The stick and the avatar are built while the world is entered; the scope ends on return,
    /// before the test ticks.
    /// </summary>
    static ThirdPersonInput AvatarWithStick(World world)
    {
        using var _ = world.Enter();
        Ui.CreateJoystick(Ui.CreateCanvas(world, "HUD").GameObject, "Stick");
        return new GameObject(world, "Avatar").AddComponent<ThirdPersonInput>();
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void Touch_controls_come_from_the_stored_choice_or_from_the_command_line(bool stored, bool commandLine, bool mobile)
    {
        // The first world only stores the choice. It is not disposed before the second one reads
        // the folder, so the setting must reach the disk when it is set.
        NewWorld().PlayerSettings().TouchControls = stored;
        var world = NewWorld();
        DesktopPlayerSettings.Attach(world, new DesktopOptions { Touch = commandLine }, applyStoredWindow: false);
        var avatar = AvatarWithStick(world);

        world.Tick(1f / 60);

        Assert.Equal(mobile, avatar.Mobile);
    }

    [Fact]
    public void Switching_touch_controls_off_in_the_settings_gives_the_avatar_the_keys_back()
    {
        var world = NewWorld();
        world.PlayerSettings().TouchControls = true;
        // Empty options matter here: a Touch flag from the command line would keep touch controls
        // on whatever the setting says.
        DesktopPlayerSettings.Attach(world, new DesktopOptions(), applyStoredWindow: false);
        var avatar = AvatarWithStick(world);
        world.Tick(1f / 60);
        Assert.True(avatar.Mobile);

        world.PlayerSettings().TouchControls = false;
        world.Tick(1f / 60);

        Assert.False(avatar.Mobile);
        Assert.False(world.GetSystem<TouchControls>()!.Active);
    }

    /// <summary>
    /// The command line wins over the stored percentage: 70 stored and 90 given puts 0.9 in effect
    /// while 70 stays stored. With neither, the maximum applies, which is a scale of 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1f)]
    [InlineData(70, null, 0.7f)]
    [InlineData(null, 50, 0.5f)]
    [InlineData(70, 90, 0.9f)]
    public void The_render_scale_comes_from_the_stored_choice_or_from_the_command_line(int? stored, int? commandLine, float inEffect)
    {
        if (stored is { } percent)
            NewWorld().PlayerSettings().RenderScalePercent = percent;
        var world = NewWorld();

        DesktopPlayerSettings.Attach(world, new DesktopOptions { RenderScalePercent = commandLine }, applyStoredWindow: false);

        var settings = world.PlayerSettings();
        Assert.Equal(inEffect, settings.RenderScaleInEffect, 3);
        // The command line holds for this session only: what is stored stays for the next start.
        Assert.Equal(stored ?? PlayerSettings.MaxRenderScalePercent, settings.RenderScalePercent);
    }
}
