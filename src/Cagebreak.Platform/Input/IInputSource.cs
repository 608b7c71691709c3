using System.Numerics;

namespace Cagebreak.Platform.Input;

/// <summary>
/// What the player is doing right now, as the host sees it: the desktop reads the keyboard, mouse and
/// gamepad; a test or a bot writes it. The world samples it once per frame.
/// </summary>
public interface IInputSource
{
    bool IsKeyHeld(Key key);

    /// <summary>Keys pressed since the last sample, even if already released (a tap shorter than a frame).</summary>
    IReadOnlyCollection<Key> TakePressedKeys();

    /// <summary>Text typed since the last sample, in order.</summary>
    string TakeTypedText();

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Button 0 is the primary (left mouse, a touch), 1 the secondary, 2 the middle.</summary>
    bool IsPointerButtonHeld(int button);

    /// <summary>Pointer movement since the last sample, in pixels.</summary>
    Vector2 TakePointerDelta();

    /// <summary>Wheel movement since the last sample.</summary>
    float TakeWheel();

    /// <summary>Gamepad axes in [-1, 1]: 0 left stick X, 1 left stick Y (up is +), 2 right stick X, 3 right stick Y.</summary>
    float GamepadAxis(int axis);

    /// <summary>Size of the surface the pointer moves on, in pixels.</summary>
    Vector2 ScreenSize { get; }
}
