using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Desktop.Input;

/// <summary>
/// Plays as on a phone (<c>--touch</c>): every avatar's input reads the on-screen joystick and the look pad
/// instead of the keys and the mouse, which then stands in for a finger. Only where the scene shows a
/// joystick: an avatar switched to touch in a scene without one could not move at all, so there it keeps
/// the keys and the console says why, once per scene.
/// </summary>
sealed class TouchControls : WorldSystem
{
    bool _warned;

    TouchControls(World world)
        : base(world)
    {
    }

    /// <summary>Whether avatars play by touch; switched off, the avatars go back to the keys and the mouse.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Avatars switched to touch so far, over the whole session.</summary>
    public int Switched { get; private set; }

    public static TouchControls Enable(World world) => world.GetOrAddSystem(w => new TouchControls(w));

    /// <summary>
    /// Before the avatars read their input this frame (and before a new one starts), so a freshly spawned
    /// avatar never takes a step on the keyboard.
    /// </summary>
    protected override void AfterInput() => Apply();

    protected override void SceneLoaded()
    {
        _warned = false;
        Apply();
    }

    void Apply()
    {
        if (!Active)
        {
            foreach (var input in World.FindObjectsOfType<ThirdPersonInput>(includeInactive: true))
                input.Mobile = false;
            return;
        }
        bool? hasStick = null;
        foreach (var input in World.FindObjectsOfType<ThirdPersonInput>(includeInactive: true))
        {
            if (input.Mobile)
                continue;
            hasStick ??= input.Joystick is not null || World.FindObjectOfType<Joystick>(includeInactive: true) is not null;
            if (!hasStick.Value)
            {
                if (!_warned)
                {
                    _warned = true;
                    World.Log.Warning("Touch controls: this scene shows no on-screen joystick, so the avatar keeps the keyboard and mouse.");
                }
                return;
            }
            input.Mobile = true;
            Switched++;
        }
    }
}
