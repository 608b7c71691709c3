/*
 * Holds input written by code until InputState.Sample collects it. Held keys, buttons, axes and
 * pointer position stay until changed, while presses, text, pointer delta and wheel accumulate
 * until a Take call returns and resets them, so a second reader finds nothing.
 */
using System.Numerics;

namespace Cagebreak.Platform.Input;

/// <summary>An input source that code drives: tests, bots and the headless host write to it.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<Key> _held = [];
    readonly List<Key> _pressed = [];
    readonly bool[] _buttons = new bool[3];
    readonly float[] _axes = new float[4];
    readonly System.Text.StringBuilder _typed = new();
    Vector2 _delta;
    float _wheel;

    public Vector2 PointerPosition { get; set; }

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void Press(Key key)
    {
        // Only a key not already held queues a press, so repeated calls without Release give one
        // key-down.
        if (_held.Add(key))
            _pressed.Add(key);
    }

    public void Release(Key key) => _held.Remove(key);

    /// <summary>A press and release within one frame.</summary>
    public void Tap(Key key)
    {
        // Queued but not held, so InputState.Sample reports it down and up in the same frame.
        _pressed.Add(key);
        _held.Remove(key);
    }

    /// <summary>
    /// Presses, text and movement not yet taken survive this.
    /// </summary>
    public void ReleaseAll()
    {
        _held.Clear();
        Array.Clear(_buttons);
        Array.Clear(_axes);
    }

    public void Type(string text) => _typed.Append(text);

    public void SetPointerButton(int button, bool held) => _buttons[button] = held;

    public void MovePointer(Vector2 position)
    {
        // Must precede the position update; X going 0, 10, 4 between samples gives a delta of 4.
        _delta += position - PointerPosition;
        PointerPosition = position;
    }

    public void AddPointerDelta(Vector2 delta) => _delta += delta;

    public void Scroll(float amount) => _wheel += amount;

    public void SetGamepadAxis(int axis, float value) => _axes[axis] = Math.Clamp(value, -1f, 1f);

    public bool IsKeyHeld(Key key) => _held.Contains(key);

    public IReadOnlyCollection<Key> TakePressedKeys()
    {
        // Copied first, because clearing the list would empty the caller's result too.
        var keys = _pressed.ToArray();
        _pressed.Clear();
        return keys;
    }

    public string TakeTypedText()
    {
        var s = _typed.ToString();
        _typed.Clear();
        return s;
    }

    public bool IsPointerButtonHeld(int button) => button is >= 0 and < 3 && _buttons[button];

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

    public float GamepadAxis(int axis) => axis is >= 0 and < 4 ? _axes[axis] : 0;
}
