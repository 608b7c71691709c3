using System.Numerics;

namespace Cagebreak.Platform.Input;

/// <summary>
/// A world's view of the input for the current frame, sampled once at the start of the frame so every
/// component sees the same keys, axes and pointer.
/// </summary>
public sealed class InputState
{
    const int ButtonCount = 3;

    static readonly Key[] allKeys = Enum.GetValues<Key>();

    /// <summary>How fast the smoothed axes move towards their target, in units per second.</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>How strongly raw mouse pixels turn into the "Mouse X" / "Mouse Y" axes.</summary>
    public float MouseSensitivity { get; set; } = 0.1f;

    readonly HashSet<Key> _held = [];
    readonly HashSet<Key> _down = [];
    readonly HashSet<Key> _up = [];
    readonly bool[] _buttons = new bool[ButtonCount];
    readonly bool[] _buttonsDown = new bool[ButtonCount];
    readonly bool[] _buttonsUp = new bool[ButtonCount];
    readonly Dictionary<string, float> _smoothed = [];
    Vector2 _pointerDelta;
    float _wheel;
    bool _backTaken;
    readonly float[] _gamepad = new float[4];

    public InputState(IInputSource source) => Source = source;

    /// <summary>Where input comes from; the host may swap it (a bot takes over, a test injects).</summary>
    public IInputSource Source { get; set; }

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta => _pointerDelta;

    public float Wheel => _wheel;

    public Vector2 ScreenSize { get; private set; }

    /// <summary>Text typed this frame, for the focused input field.</summary>
    public string TypedText { get; private set; } = "";

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    public IReadOnlyCollection<Key> KeysDown => _down;

    /// <summary>True on the frame the escape (desktop) or back (phone) key went down, until something <see cref="TakeBack">took</see> it.</summary>
    public bool BackPressed => _down.Contains(Key.Escape) && !_backTaken;

    /// <summary>
    /// Answers the back key for one handler: true once on the frame it went down, then false for everyone
    /// else that frame, so one press closes one thing (a focused field, then a dialog, then the game).
    /// </summary>
    public bool TakeBack()
    {
        if (!BackPressed)
            return false;
        _backTaken = true;
        return true;
    }

    /// <summary>
    /// Set by the game each frame it wants the pointer held by the window: hidden, and moving the camera
    /// without limit instead of stopping at the screen's edge (a match with no menu up). The host grants it
    /// only while the window has the focus and the real mouse plays. Cleared at the start of every frame.
    /// </summary>
    public bool PointerCaptureWanted { get; set; }

    public bool GetPointerButton(int button) => button is >= 0 and < ButtonCount && _buttons[button];

    public bool GetPointerButtonDown(int button) => button is >= 0 and < ButtonCount && _buttonsDown[button];

    public bool GetPointerButtonUp(int button) => button is >= 0 and < ButtonCount && _buttonsUp[button];

    /// <summary>
    /// A named axis without smoothing: "Horizontal" (A/D, arrows, left stick), "Vertical" (W/S, arrows,
    /// left stick), "Mouse X" / "Mouse Y" (pointer movement this frame), "Mouse ScrollWheel".
    /// An unknown name reads 0.
    /// </summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Math.Clamp(Digital(Key.D, Key.Right) - Digital(Key.A, Key.Left) + _gamepad[0], -1f, 1f),
        "Vertical" => Math.Clamp(Digital(Key.W, Key.Up) - Digital(Key.S, Key.Down) + _gamepad[1], -1f, 1f),
        "Mouse X" => (_pointerDelta.X * MouseSensitivity) + (_gamepad[2] * 2f),
        "Mouse Y" => (-_pointerDelta.Y * MouseSensitivity) + (_gamepad[3] * 2f),
        "Mouse ScrollWheel" => _wheel,
        _ => 0f,
    };

    /// <summary>A named axis; the keyboard axes ease towards their target so a tap does not jolt a character.</summary>
    public float GetAxis(string axis) =>
        _smoothed.TryGetValue(axis, out var v) ? v : GetAxisRaw(axis);

    int Digital(Key a, Key b) => _held.Contains(a) || _held.Contains(b) ? 1 : 0;

    internal void Sample(float unscaledDelta)
    {
        _down.Clear();
        _up.Clear();
        _backTaken = false;
        // Asked for anew every frame, so a scene that stops asking (its menu gone with it) lets the pointer go.
        PointerCaptureWanted = false;
        foreach (var key in Source.TakePressedKeys())
        {
            if (key != Key.None)
                _down.Add(key);
        }
        foreach (var key in _held)
        {
            if (!Source.IsKeyHeld(key))
                _up.Add(key);
        }
        foreach (var key in _up)
            _held.Remove(key);
        foreach (var key in _down)
        {
            if (Source.IsKeyHeld(key))
                _held.Add(key);
            else
                _up.Add(key);
        }
        foreach (var key in allKeys)
        {
            if (key != Key.None && !_held.Contains(key) && Source.IsKeyHeld(key))
            {
                _held.Add(key);
                _down.Add(key);
            }
        }

        for (var b = 0; b < ButtonCount; b++)
        {
            var now = Source.IsPointerButtonHeld(b);
            _buttonsDown[b] = now && !_buttons[b];
            _buttonsUp[b] = !now && _buttons[b];
            _buttons[b] = now;
        }

        PointerPosition = Source.PointerPosition;
        ScreenSize = Source.ScreenSize;
        _pointerDelta = Source.TakePointerDelta();
        _wheel = Source.TakeWheel();
        TypedText = Source.TakeTypedText();
        for (var axis = 0; axis < _gamepad.Length; axis++)
            _gamepad[axis] = Source.GamepadAxis(axis);

        Smooth("Horizontal", unscaledDelta);
        Smooth("Vertical", unscaledDelta);
    }

    void Smooth(string axis, float dt)
    {
        var target = GetAxisRaw(axis);
        var current = _smoothed.GetValueOrDefault(axis);
        // Reversing direction snaps through zero, as players expect from a keyboard.
        if (MathF.Sign(target) != 0 && MathF.Sign(current) != 0 && MathF.Sign(target) != MathF.Sign(current))
            current = 0;
        var step = AxisSensitivity * dt;
        current = current < target ? MathF.Min(current + step, target) : MathF.Max(current - step, target);
        _smoothed[axis] = current;
    }
}
