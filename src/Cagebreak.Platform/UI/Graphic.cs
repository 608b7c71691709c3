using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.UI;

/// <summary>
/// Something a UI element draws: its colour, and whether it catches the pointer. Only graphics take part
/// in hit testing, so an element that must receive touches needs one (an image of alpha 0 will do).
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The colour, alpha included; canvas groups and a selectable's tint multiply into it when drawn.</summary>
    public Color Color = Color.White;

    /// <summary>Whether the pointer can land on this graphic (and so on its element and the element's parents).</summary>
    public bool RaycastTarget = true;

    /// <summary>The element's layout, or null when the object has no <see cref="UI.RectTransform"/>.</summary>
    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>Adds this graphic's primitives for one frame.</summary>
    internal abstract void Draw(DrawContext context);

    internal static Color Multiply(Color a, Color b, float alpha) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A * alpha);
}

/// <summary>What a graphic needs to draw itself: its rectangle in pixels, the tint and alpha that reach it, and where to put primitives.</summary>
internal readonly record struct DrawContext(UiRect Rect, float Scale, Color Tint, float Alpha, ITextMeasurer Measurer, List<UiPrimitive> Output);
