/*
 * Walks the draw list once in list order, so a later primitive covers an earlier one: rectangles
 * and fills go to Raylib through Fill, text to the font book. Draw must run inside Raylib's
 * drawing phase.
 */
using Cagebreak.Desktop.Rendering;
using Cagebreak.Platform.UI;
using Raylib_cs;

namespace Cagebreak.Desktop.UI;

/// <summary>Draws the UI's primitives in order over the 3-D view; it knows nothing of widgets.</summary>
sealed class UiPainter(FontBook fonts)
{
    /// <summary>
    /// Replaced at the end of each Draw. It counts primitives of a known kind, even those Fill
    /// skips: a visible rectangle, a zero-width one and an unknown kind give 2.
    /// </summary>
    public int DrawnLastFrame { get; private set; }

    public void Draw(UiDrawList list)
    {
        var count = 0;
        foreach (var primitive in list.Primitives)
        {
            switch (primitive)
            {
                case UiRectPrimitive rect:
                    Fill(rect.Bounds, rect.Color);
                    break;
                case UiFillPrimitive fill:
                    Fill(fill.Visible, fill.Color);
                    break;
                case UiTextPrimitive text:
                    fonts.Draw(text.Text, text.Position, text.FontSize, Style(text.Bold, text.Italic), SceneRenderer.ToRay(text.Color));
                    break;
                default:
                    // Continues the loop, not just the switch, so an unknown kind misses the count
                    // below.
                    continue;
            }
            count++;
        }
        DrawnLastFrame = count;
    }

    static void Fill(UiRect r, Platform.Rendering.Color color)
    {
        // Empty or inverted rectangles and fully transparent colours never reach Raylib.
        if (r.Width <= 0f || r.Height <= 0f || color.A <= 0f)
            return;
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), SceneRenderer.ToRay(color));
    }

    static FontStyle Style(bool bold, bool italic) => (bold, italic) switch
    {
        (true, true) => FontStyle.BoldItalic,
        (true, false) => FontStyle.Bold,
        (false, true) => FontStyle.Italic,
        _ => FontStyle.Regular,
    };
}
