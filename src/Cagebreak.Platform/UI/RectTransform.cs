using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. The anchors mark two points of the parent's
/// rectangle as fractions of its size (equal anchors pin the element to one point, different anchors
/// stretch it with the parent); the pivot is the element's own reference point as a fraction of its size;
/// <see cref="AnchoredPosition"/> moves the pivot away from the anchor point and <see cref="SizeDelta"/>
/// is the size beyond the anchors' span. All values are in canvas units and UI space runs downwards:
/// anchor (0, 0) is the parent's top left corner, a positive Y moves the element down.
/// The object tree is the layout tree; the object's <see cref="Scenes.Transform"/> is ignored by the UI.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = Anchors.Center;

    public Vector2 AnchorMax = Anchors.Center;

    public Vector2 Pivot = Anchors.Center;

    /// <summary>Offset of the pivot from the anchor reference point (the anchors' span interpolated at the pivot).</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size minus the anchors' span: the size itself when both anchors are equal.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Distance of the top-left corner from the AnchorMin point.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + (SizeDelta * Pivot);
        }
    }

    /// <summary>Distance of the bottom-right corner from the AnchorMax point.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + (SizeDelta * Pivot);
        }
    }

    /// <summary>Pins the element to one point of its parent, with the pivot at the same fraction unless given.</summary>
    public RectTransform SetAnchor(Vector2 anchor, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>Places the element: anchored at <paramref name="anchor"/> (pivot there too unless given), <paramref name="position"/> away from it, <paramref name="size"/> big.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        SetAnchor(anchor, pivot);
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, <paramref name="inset"/> canvas units in from each edge.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Anchors.Center;
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
        return this;
    }

    /// <summary>The element's rectangle inside <paramref name="parent"/>, both in canvas units.</summary>
    public UiRect Place(UiRect parent) => Layout(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);

    /// <summary>The rectangle of the common rect model: the anchors' span, grown by the size delta, moved so the pivot sits at the anchored position.</summary>
    public static UiRect Layout(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var lo = parent.Min + (parent.Size * anchorMin);
        var hi = parent.Min + (parent.Size * anchorMax);
        var size = hi - lo + sizeDelta;
        var reference = lo + ((hi - lo) * pivot);
        var min = reference + anchoredPosition - (size * pivot);
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The root canvas this element is laid out in, or null when it is under none.</summary>
    public Canvas? Canvas => Canvas.RootOf(GameObject);

    /// <summary>The element's rectangle in canvas units (the canvas's own rectangle starts at 0, 0).</summary>
    public UiRect GetCanvasRect(Vector2 screenSize)
    {
        var canvas = Canvas;
        if (canvas is null)
            return Layout(default, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);
        return CanvasRectOf(GameObject, canvas, canvas.Place(screenSize).CanvasSize);
    }

    /// <summary>The element's rectangle in screen pixels for a screen of <paramref name="screenSize"/>.</summary>
    public UiRect GetScreenRect(Vector2 screenSize)
    {
        var canvas = Canvas;
        if (canvas is null)
            return GetCanvasRect(screenSize);
        var placement = canvas.Place(screenSize);
        return CanvasRectOf(GameObject, canvas, placement.CanvasSize).Transform(placement.Scale, placement.Origin);
    }

    /// <summary>The element's rectangle in screen pixels for the world's current screen.</summary>
    public UiRect ScreenRect => GetScreenRect(World.Ui().ScreenSize);

    static UiRect CanvasRectOf(GameObject o, Canvas canvas, Vector2 canvasSize)
    {
        if (o == canvas.GameObject)
            return new UiRect(0, 0, canvasSize.X, canvasSize.Y);
        var parent = o.Transform.Parent;
        var parentRect = parent is null ? new UiRect(0, 0, canvasSize.X, canvasSize.Y) : CanvasRectOf(parent.GameObject, canvas, canvasSize);
        return VerticalLayoutGroup.ChildRect(o, parentRect);
    }
}
