using System.Numerics;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Characters;

/// <summary>
/// The invisible touch area of the match HUD that turns a finger dragged over it into look input for the
/// owner's follow camera. The owner's third-person input finds it by the tag "TouchPad".
/// </summary>
public sealed class Lookpad : Component, ILookInput
{
    /// <summary>Look speed in screen pixels per second, recomputed every frame.</summary>
    public Vector2 touchInput;

    /// <summary>The pointer position taken at the previous frame.</summary>
    public Vector2 prevDelta;

    /// <summary>The latest pointer position reported by a press or a drag.</summary>
    public Vector2 dragInput;

    public bool isPressed;

    public PointerEventTrigger? eventTrigger;

    public CanvasGroup? canvasGroup;

    protected override void Start()
    {
        eventTrigger ??= GetComponent<PointerEventTrigger>();
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (eventTrigger is not null)
        {
            eventTrigger.AddListener(PointerEventKind.PointerDown, OnPointerDown);
            eventTrigger.AddListener(PointerEventKind.Drag, OnDrag);
            eventTrigger.AddListener(PointerEventKind.EndDrag, OnEndDrag);
            // A tap never ends a drag, so the release has to clear the pressed state itself.
            eventTrigger.AddListener(PointerEventKind.PointerUp, OnPointerUp);
        }
        // Invisible, yet it still takes touches.
        canvasGroup?.Alpha = 0;
    }

    protected override void OnDestroy()
    {
        if (eventTrigger is null || eventTrigger.IsDestroyed)
            return;
        eventTrigger.RemoveListener(PointerEventKind.PointerDown, OnPointerDown);
        eventTrigger.RemoveListener(PointerEventKind.Drag, OnDrag);
        eventTrigger.RemoveListener(PointerEventKind.EndDrag, OnEndDrag);
        eventTrigger.RemoveListener(PointerEventKind.PointerUp, OnPointerUp);
    }

    long _refreshedFrame = -1;

    protected override void Update() => Refresh();

    // Whoever asks first in a frame (the pad's own update or the avatar's input, whichever runs earlier)
    // computes the frame's speed, so the look never lags a frame behind the finger.
    void Refresh()
    {
        var frame = World.Clock.FrameCount;
        if (frame == _refreshedFrame)
            return;
        _refreshedFrame = frame;
        var dt = World.Clock.DeltaTime;
        // A paused frame has no speed to speak of; dividing by its zero length would poison the camera.
        touchInput = dt > 0 ? (dragInput - prevDelta) / dt : Vector2.Zero;
        prevDelta = dragInput;
    }

    /// <summary>The pointer movement over the last frame in pixels; zero while the finger rests or is up.</summary>
    public Vector2 LookInput()
    {
        if (IsActiveAndEnabled)
            Refresh();
        return touchInput * World.Clock.DeltaTime;
    }

    public bool IsPressed() => isPressed;

    void OnPointerDown(PointerEventData data)
    {
        data.Use();
        isPressed = true;
        prevDelta = dragInput = data.Position;
    }

    void OnDrag(PointerEventData data)
    {
        data.Use();
        dragInput = data.Position;
    }

    void OnEndDrag(PointerEventData data)
    {
        touchInput = Vector2.Zero;
        isPressed = false;
    }

    void OnPointerUp(PointerEventData data) => isPressed = false;
}
