using System.Numerics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Combat;

/// <summary>
/// Keeps the crosshair on the screen where the stones go: over the aim point as the main camera sees it. The
/// camera orbits apart from the avatar, so a crosshair fixed on the screen would point somewhere else as soon as
/// the two turned apart. Its images are hidden while the aim point lies behind the camera.
/// </summary>
public sealed class AimMarker : Component
{
    /// <summary>The point the stones fly towards (the thrower's crosshair transform).</summary>
    public Transform? Target;

    // Fetched once: the crosshair's rectangle and strokes never change, and a fetch each frame would make garbage.
    RectTransform? _rect;
    Graphic[] _strokes = [];

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        _strokes = GetComponentsInChildren<Graphic>();
    }

    // After the follow camera has moved for this frame: the camera is on the scene's first object, and the
    // avatar that carries this marker is spawned later, so its late update runs after the camera's.
    protected override void LateUpdate()
    {
        var camera = World.MainCamera;
        var rect = _rect;
        var canvas = rect?.Canvas;
        if (camera is null || rect is null || canvas is null || Target is null || Target.GameObject.IsDestroyed)
            return;
        var screen = World.Ui().ScreenSize;
        var at = camera.WorldToScreenPoint(Target.Position, screen);
        var inFront = at.Z > camera.NearClip;
        foreach (var stroke in _strokes)
            stroke.Enabled = inFront;
        if (!inFront)
            return;
        var placement = canvas.Place(screen);
        var onCanvas = (new Vector2(at.X, at.Y) - placement.Origin) / placement.Scale;
        rect.AnchoredPosition = onCanvas - (placement.CanvasSize * rect.AnchorMin);
    }
}
