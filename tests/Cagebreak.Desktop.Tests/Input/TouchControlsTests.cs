/*
 * Checks when avatars are switched to on-screen controls. TouchControls.Enable puts a system into
 * the world, and a later Tick lets it look for a joystick and set Mobile on the avatars. xUnit
 * makes a new instance of the class for each test case, so the world in the field is fresh each
 * time and is disposed afterwards.
 */
using Cagebreak.Desktop.Input;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Desktop.Tests.Input;

public sealed class TouchControlsTests : IDisposable
{
    readonly World _world = new(new WorldOptions { Seed = 1 });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The world is entered while the object is built and left again when the method returns.
    /// </summary>
    ThirdPersonInput Avatar(string name)
    {
        using var _ = _world.Enter();
        return new GameObject(_world, name).AddComponent<ThirdPersonInput>();
    }

    void Stick()
    {
        using var _ = _world.Enter();
        Ui.CreateJoystick(Ui.CreateCanvas(_world, "HUD").GameObject, "Stick");
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void An_avatar_takes_the_on_screen_controls_only_in_touch_mode_and_where_the_scene_shows_a_joystick(bool touch, bool joystick, bool mobile)
    {
        if (touch)
            TouchControls.Enable(_world);
        if (joystick)
            Stick();
        var avatar = Avatar("Avatar");

        _world.Tick(1f / 60);

        Assert.Equal(mobile, avatar.Mobile);
    }

    [Fact]
    public void An_avatar_spawned_later_is_switched_too_before_it_reads_any_input()
    {
        TouchControls.Enable(_world);
        Stick();
        // This tick runs before there is any avatar, so both avatars below appear after the system
        // has already been at work.
        _world.Tick(1f / 60);
        var first = Avatar("First");
        _world.Tick(1f / 60);
        var second = Avatar("Second");

        _world.Tick(1f / 60);

        Assert.True(first.Mobile && second.Mobile);
        // The first avatar has lived through two ticks and the second through one, yet the count
        // is two: an avatar is counted once, not once per tick.
        Assert.Equal(2, _world.GetSystem<TouchControls>()!.Switched);
    }

    [Fact]
    public void Without_a_joystick_the_console_hears_why_once_not_every_frame()
    {
        TouchControls.Enable(_world);
        Avatar("Avatar");

        for (var i = 0; i < 30; i++)
            _world.Tick(1f / 60);

        // Assert.Single fails on no match as well as on several, so the warning must appear
        // exactly once in the 30 ticks.
        Assert.Single(_world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no on-screen joystick", StringComparison.Ordinal));
    }
}
