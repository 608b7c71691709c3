using System.Numerics;
using System.Text;
using Cagebreak.Platform.Input;
using Raylib_cs;

namespace Cagebreak.Desktop.Input;

/// <summary>
/// The keyboard, mouse and first gamepad, read once per frame by <see cref="Poll"/> (after raylib took the
/// window's events) and handed to the world when it samples.
/// </summary>
sealed class RaylibInput : IInputSource
{
    /// <summary>Stick travel below which a resting gamepad reads zero (worn sticks drift).</summary>
    const float DeadZone = 0.15f;

    /// <summary>Frames whose pointer motion is dropped after the pointer is held or let go (some 50 ms).</summary>
    const int SkippedPollsAfterSwitch = 3;

    /// <summary>Where the pointer is said to be while captured: off the window, so no button lights up under a hidden cursor.</summary>
    static readonly Vector2 nowhere = new(-1f, -1f);

    readonly List<Key> _pressed = [];
    readonly StringBuilder _typed = new();
    Vector2 _delta;
    float _wheel;
    int _skipPolls;

    /// <summary>Whether the window holds the pointer (hidden, moving without limit).</summary>
    public bool Captured { get; private set; }

    /// <summary>
    /// Holds or lets go of the pointer. Either way the cursor jumps (to the middle and back), and that jump is
    /// not a movement of the player's hand, so the motion of the next few frames is dropped: the window
    /// system reports the jump a frame or two late.
    /// </summary>
    public void SetCaptured(bool captured)
    {
        if (captured == Captured)
            return;
        Captured = captured;
        if (captured)
            Raylib.DisableCursor();
        else
            Raylib.EnableCursor();
        _skipPolls = SkippedPollsAfterSwitch;
    }

    /// <summary>
    /// Collects what happened since the last frame. Call once per frame, before the world ticks. A pointer that
    /// crosses the window while another one has the focus (<paramref name="focused"/> false) turns nothing.
    /// </summary>
    public void Poll(bool focused = true)
    {
        // The queue keeps a tap that went down and up between two frames, which IsKeyDown would miss.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = KeyMap.ToGame((KeyboardKey)k);
            if (key != Key.None)
                _pressed.Add(key);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF) && c != 127)
                _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_skipPolls > 0)
            _skipPolls--;
        else if (focused)
            _delta += Raylib.GetMouseDelta();
        _wheel += Raylib.GetMouseWheelMove();
    }

    /// <summary>Forgets what was collected while something else stood in for the devices (a script), so it does not all land at once.</summary>
    public void Discard()
    {
        _pressed.Clear();
        _typed.Clear();
        _delta = default;
        _wheel = 0;
    }

    public bool IsKeyHeld(Key key)
    {
        foreach (var k in KeyMap.ToKeyboard(key))
        {
            if (Raylib.IsKeyDown(k))
                return true;
        }
        return false;
    }

    public IReadOnlyCollection<Key> TakePressedKeys()
    {
        var keys = _pressed.ToArray();
        _pressed.Clear();
        return keys;
    }

    public string TakeTypedText()
    {
        var text = _typed.ToString();
        _typed.Clear();
        return text;
    }

    public Vector2 PointerPosition => Captured ? nowhere : Raylib.GetMousePosition();

    public bool IsPointerButtonHeld(int button) => button switch
    {
        0 => Raylib.IsMouseButtonDown(MouseButton.Left),
        1 => Raylib.IsMouseButtonDown(MouseButton.Right),
        2 => Raylib.IsMouseButtonDown(MouseButton.Middle),
        _ => false,
    };

    public Vector2 TakePointerDelta()
    {
        var d = _delta;
        _delta = default;
        return d;
    }

    public float TakeWheel()
    {
        var w = _wheel;
        _wheel = 0;
        return w;
    }

    public float GamepadAxis(int axis)
    {
        if (!Raylib.IsGamepadAvailable(0))
            return 0f;
        var value = axis switch
        {
            0 => Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX),
            // Raylib's sticks read + downwards; the game's up is +.
            1 => -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY),
            2 => Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX),
            3 => -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY),
            _ => 0f,
        };
        return MathF.Abs(value) < DeadZone ? 0f : Math.Clamp(value, -1f, 1f);
    }

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
}
