using Cagebreak.Desktop.Input;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Raylib_cs;

namespace Cagebreak.Desktop.Services;

/// <summary>
/// The player's settings that only the desktop can carry out: the window's fullscreen, the touch controls and the
/// render scale.
/// <c>--touch</c> decides the touch controls for the session whatever is stored; <c>--fullscreen</c> starts
/// in fullscreen whatever is stored. The world applies the volume and the look itself.
/// </summary>
sealed class DesktopPlayerSettings
{
    readonly World _world;
    readonly DesktopOptions _options;

    DesktopPlayerSettings(World world, DesktopOptions options)
    {
        _world = world;
        _options = options;
    }

    /// <summary>
    /// Puts the stored settings into effect and follows their changes. <paramref name="applyStoredWindow"/> is
    /// false for runs that must draw the same picture every time (screenshots, scripts, benchmarks).
    /// </summary>
    public static void Attach(World world, DesktopOptions options, bool applyStoredWindow)
    {
        var desktop = new DesktopPlayerSettings(world, options);
        var settings = world.PlayerSettings();
        if (options.Touch)
            settings.TouchControlsOverride = true;
        UseRenderScale(world, options);
        desktop.ApplyTouch();
        if (applyStoredWindow && settings.Fullscreen && !options.Fullscreen)
            desktop.ApplyFullscreen();
        settings.Changed += desktop.OnChanged;
    }

    /// <summary>
    /// <c>--render-scale</c> decides the render scale for the session, leaving the stored one for the next start; the
    /// scene renderer reads <see cref="PlayerSettings.RenderScaleInEffect"/> every frame, so a change in the menu shows at once.
    /// </summary>
    public static void UseRenderScale(World world, DesktopOptions options)
    {
        if (options.RenderScalePercent is { } percent)
            world.PlayerSettings().RenderScaleOverride = percent;
    }

    void OnChanged()
    {
        ApplyTouch();
        ApplyFullscreen();
    }

    void ApplyTouch()
    {
        var on = _world.PlayerSettings().TouchControlsInEffect;
        if (on)
            TouchControls.Enable(_world).Active = true;
        else if (_world.GetSystem<TouchControls>() is { } touch)
            touch.Active = false;
    }

    void ApplyFullscreen()
    {
        if (!Raylib.IsWindowReady())
            return;
        var wanted = _world.PlayerSettings().Fullscreen;
        if (wanted == Raylib.IsWindowFullscreen())
            return;
        if (wanted)
        {
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_options.Width, _options.Height);
        }
    }
}
