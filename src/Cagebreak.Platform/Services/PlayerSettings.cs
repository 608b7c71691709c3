using System.Runtime.CompilerServices;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Storage;

namespace Cagebreak.Platform.Services;

/// <summary>
/// The player's own settings, kept in the preference store as whole numbers: master volume (percent), look
/// sensitivity (percent of the scene's own), inverted look, fullscreen, touch controls and graphics quality (0 or 1), render scale (percent). The world
/// applies volume and look itself (the look to every follow camera of a scene as it loads); the host applies
/// what only it can reach (the window, the touch controls, the render scale) on <see cref="Changed"/>.
/// </summary>
public sealed class PlayerSettings : WorldSystem
{
    public const string MasterVolumeKey = "masterVolume";
    public const string LookSensitivityKey = "mouseSensitivity";
    public const string InvertLookKey = "invertLook";
    public const string FullscreenKey = "fullscreen";
    public const string TouchControlsKey = "touchControls";
    public const string RenderScaleKey = "renderScale";
    public const string GraphicsQualityKey = "graphicsQuality";

    public const int DefaultVolumePercent = 100;
    public const int MinSensitivityPercent = 25;
    public const int MaxSensitivityPercent = 300;
    public const int MinRenderScalePercent = 50;
    public const int MaxRenderScalePercent = 100;

    readonly ConditionalWeakTable<ThirdPersonCamera, SceneSensitivity> _sceneValues = [];

    /// <summary>Created by <see cref="ServiceWorldExtensions.PlayerSettings"/>.</summary>
    public PlayerSettings(World world)
        : base(world) => Apply();

    /// <summary>Raised after a setting changed and was stored.</summary>
    public event Action? Changed;

    /// <summary>0 to 100.</summary>
    public int MasterVolumePercent
    {
        get => Math.Clamp(Prefs.GetInt(MasterVolumeKey, DefaultVolumePercent), 0, 100);
        set => Store(MasterVolumeKey, Math.Clamp(value, 0, 100));
    }

    /// <summary>How fast the camera turns, as a percentage of the scene's own speed, 25 to 300.</summary>
    public int LookSensitivityPercent
    {
        get => Math.Clamp(Prefs.GetInt(LookSensitivityKey, 100), MinSensitivityPercent, MaxSensitivityPercent);
        set => Store(LookSensitivityKey, Math.Clamp(value, MinSensitivityPercent, MaxSensitivityPercent));
    }

    /// <summary>Up and down swapped when looking around.</summary>
    public bool InvertLook
    {
        get => Prefs.GetInt(InvertLookKey, 0) == 1;
        set => Store(InvertLookKey, value ? 1 : 0);
    }

    public bool Fullscreen
    {
        get => Prefs.GetInt(FullscreenKey, 0) == 1;
        set => Store(FullscreenKey, value ? 1 : 0);
    }

    /// <summary>The stored choice of the on-screen joystick and look pad.</summary>
    public bool TouchControls
    {
        get => Prefs.GetInt(TouchControlsKey, 0) == 1;
        set => Store(TouchControlsKey, value ? 1 : 0);
    }

    /// <summary>
    /// High draws the facility's lights, shadows, surface detail and effects; low draws plain lit shapes only,
    /// for a machine too slow for the rest. High unless the player chose otherwise.
    /// </summary>
    public GraphicsQuality GraphicsQuality
    {
        get => Prefs.GetInt(GraphicsQualityKey, (int)GraphicsQuality.High) == (int)GraphicsQuality.Low ? GraphicsQuality.Low : GraphicsQuality.High;
        set => Store(GraphicsQualityKey, (int)value);
    }

    /// <summary>Set by the host when its command line decided the touch controls for this session.</summary>
    public bool? TouchControlsOverride { get; set; }

    /// <summary>Whether touch controls are on this session: the host's decision, else the stored choice.</summary>
    public bool TouchControlsInEffect => TouchControlsOverride ?? TouchControls;

    /// <summary>
    /// The share of the window's width and height the 3-D scene is drawn at, 50 to 100 percent, then stretched to
    /// fill it (the HUD stays sharp): a machine without a usable graphics driver draws a smaller picture faster.
    /// </summary>
    public int RenderScalePercent
    {
        get => Math.Clamp(Prefs.GetInt(RenderScaleKey, MaxRenderScalePercent), MinRenderScalePercent, MaxRenderScalePercent);
        set => Store(RenderScaleKey, Math.Clamp(value, MinRenderScalePercent, MaxRenderScalePercent));
    }

    /// <summary>Set by the host when its command line decided the render scale for this session (percent, in range).</summary>
    public int? RenderScaleOverride { get; set; }

    /// <summary>The render scale this session, as a fraction: the host's decision, else the stored choice.</summary>
    public float RenderScaleInEffect => (RenderScaleOverride ?? RenderScalePercent) / 100f;

    PreferenceStore Prefs => World.Preferences();

    /// <summary>Puts the volume and the look settings into effect now.</summary>
    public void Apply()
    {
        World.Audio().Volume = MasterVolumePercent / 100f;
        var factor = LookSensitivityPercent / 100f;
        var invert = InvertLook ? -1f : 1f;
        foreach (var camera in World.FindObjectsOfType<ThirdPersonCamera>(includeInactive: true))
        {
            var scene = _sceneValues.GetValue(camera, static c => new SceneSensitivity(c.XSensitivity, c.YSensitivity));
            camera.XSensitivity = scene.X * factor;
            camera.YSensitivity = scene.Y * factor * invert;
        }
    }

    protected internal override void SceneLoaded() => Apply();

    void Store(string key, int value)
    {
        if (Prefs.HasKey(key) && Prefs.GetInt(key) == value)
            return;
        Prefs.SetInt(key, value);
        Apply();
        try
        {
            Changed?.Invoke();
        }
        catch (Exception e)
        {
            World.Log.Fault("A player-settings listener threw", e);
        }
    }

    sealed record SceneSensitivity(float X, float Y);
}
