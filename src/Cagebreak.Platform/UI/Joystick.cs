using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.UI;

/// <summary>
/// An on-screen stick. The pointer that presses its area steers it: the value is the pointer's offset
/// from the area's centre (where the handle rests) in units of the area's radius, clamped to the unit
/// circle, with up positive; inside <see cref="DeadZone"/> it reads zero. Releasing the pointer (or
/// disabling the stick) puts the value back to zero and the handle back in the middle. Put an image on
/// the stick's object so it catches the pointer.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    int _pointer = -1;

    /// <summary>The knob that follows the pointer; anchored at the stick's centre.</summary>
    public RectTransform? Handle;

    /// <summary>How far the handle travels, as a fraction of the radius.</summary>
    public float HandleRange = 1f;

    /// <summary>Offsets shorter than this (0 to 1) read as no input.</summary>
    public float DeadZone;

    /// <summary>The stick's value: X to the right, Y up, inside the unit circle.</summary>
    public Vector2 Value { get; private set; }

    public float Horizontal => Value.X;

    public float Vertical => Value.Y;

    public bool IsPressed => _pointer >= 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_pointer >= 0 && _pointer != eventData.PointerId)
            return;
        _pointer = eventData.PointerId;
        Follow(eventData.Position);
        eventData.Use();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointer)
            Follow(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointer)
            Release();
    }

    protected internal override void OnDisable() => Release();

    void Follow(Vector2 pointer)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
            return;
        var screen = World.Ui().ScreenSize;
        var area = rt.GetScreenRect(screen);
        var radius = MathF.Min(area.Width, area.Height) / 2f;
        if (radius <= 0f)
            return;
        var offset = (pointer - area.Center) / radius;
        var stick = new Vector2(offset.X, -offset.Y);
        if (stick.LengthSquared() > 1f)
            stick = Vector2.Normalize(stick);
        Value = stick.Length() > DeadZone ? stick : Vector2.Zero;
        if (Handle is not null)
        {
            var canvasArea = rt.GetCanvasRect(screen);
            var canvasRadius = MathF.Min(canvasArea.Width, canvasArea.Height) / 2f;
            Handle.AnchoredPosition = new Vector2(stick.X, -stick.Y) * (canvasRadius * HandleRange);
        }
    }

    void Release()
    {
        _pointer = -1;
        Value = Vector2.Zero;
        if (Handle is not null)
            Handle.AnchoredPosition = Vector2.Zero;
    }
}
