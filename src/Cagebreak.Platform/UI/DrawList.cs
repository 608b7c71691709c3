using System.Numerics;
using Cagebreak.Platform.Rendering;

namespace Cagebreak.Platform.UI;

/// <summary>
/// Everything the UI shows in one frame, as primitives in screen pixels (origin top left, Y down), in
/// drawing order: the first is drawn first, later ones cover earlier ones. Colours already carry every
/// canvas group's alpha and every button tint; a primitive with nothing to show is left out. The desktop
/// draws these and knows nothing else about the UI.
/// </summary>
public sealed record UiDrawList(Vector2 ScreenSize, IReadOnlyList<UiPrimitive> Primitives);

/// <summary>One thing to draw.</summary>
public abstract record UiPrimitive;

/// <summary>A solid rectangle (an image at full fill, a caret).</summary>
public sealed record UiRectPrimitive(UiRect Bounds, Color Color) : UiPrimitive;

/// <summary>
/// A partly filled image: of <see cref="Bounds"/>, only <see cref="FillAmount"/> (0 to 1, exclusive) of the
/// width is drawn, starting at the <see cref="Origin"/> edge; <see cref="Visible"/> is that part.
/// </summary>
public sealed record UiFillPrimitive(UiRect Bounds, Color Color, float FillAmount, FillOrigin Origin) : UiPrimitive
{
    public UiRect Visible => Origin == FillOrigin.Left
        ? Bounds with { Width = Bounds.Width * FillAmount }
        : new UiRect(Bounds.X + (Bounds.Width * (1f - FillAmount)), Bounds.Y, Bounds.Width * FillAmount, Bounds.Height);
}

/// <summary>
/// One run of text in one style, already laid out: draw <see cref="Text"/> with its top left corner at
/// <see cref="Position"/>, <see cref="FontSize"/> pixels tall. <see cref="Alignment"/> and
/// <see cref="LabelBounds"/> are the label's, for a renderer that wants them (clipping, debugging);
/// the position already honours them.
/// </summary>
public sealed record UiTextPrimitive(
    string Text, Vector2 Position, float FontSize, Color Color, bool Bold, bool Italic, TextAlignment Alignment, UiRect LabelBounds) : UiPrimitive;
