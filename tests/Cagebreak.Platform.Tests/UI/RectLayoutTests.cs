/*
 * Checks the arithmetic that turns anchors, offsets, pivots and canvas scale into screen
 * rectangles, and the stacking of rows in a vertical group. Elements are placed in canvas units
 * under the fixture's canvas, then measured in pixels for a given screen size, with y growing
 * downwards. GetScreenRect takes the size as an argument and needs no frame, while ScreenRect is
 * read after a frame has brought in the size from the input.
 */
using System.Numerics;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// At this size the canvas scale is 1, so units equal pixels. FullHd gives 1.5, and expected
    /// values there are the same layout times 1.5.
    /// </summary>
    static readonly Vector2 Hd = new(1280, 720);
    static readonly Vector2 FullHd = new(1920, 1080);

    [Theory]
    [InlineData(1280, 720, 1.0)]
    [InlineData(1920, 1080, 1.5)]
    [InlineData(640, 360, 0.5)]
    public void A_canvas_scales_with_the_screen_from_its_reference_resolution(float w, float h, float scale)
    {
        var ui = new UiFixture();
        Assert.Equal(scale, ui.Canvas.GetScaleFactor(new Vector2(w, h)), 4);
    }

    [Theory]
    [InlineData(0f, 2.0)]   // match width: 2560 / 1280
    [InlineData(1f, 1.0)]   // match height: 720 / 720
    [InlineData(0.5f, 1.41421)] // halfway, on a log scale
    public void On_a_wide_screen_the_match_setting_chooses_width_height_or_a_blend(float match, float scale)
    {
        // The blend is taken between logarithms, which makes 0.5 the geometric mean: the width
        // ratio is 2, the height ratio 1, and the square root of 2 × 1 is 1.41421.
        var ui = new UiFixture();
        ui.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, ui.Canvas.GetScaleFactor(new Vector2(2560, 720)), 4);
    }

    [Fact]
    public void A_fixed_element_keeps_its_corner_offset_and_grows_with_the_scale()
    {
        var ui = new UiFixture();
        // 20 units in from the top right corner, 200 × 50, pivot at its own top right.
        var rt = Ui.CreateElement(ui.Root, "Timer").Place(Anchors.TopRight, new Vector2(-20, 20), new Vector2(200, 50));

        // The right edge lies at 1280 - 20 = 1260, and 200 units of width put the left edge at
        // 1060. At 1.5 the inset grows to 30 and the width to 300, so the left edge is 1920 - 30 -
        // 300 = 1590.
        Assert.Equal(new UiRect(1060, 20, 200, 50), rt.GetScreenRect(Hd));
        Assert.Equal(new UiRect(1590, 30, 300, 75), rt.GetScreenRect(FullHd));
    }

    [Fact]
    public void A_stretched_element_follows_the_parent_and_keeps_its_insets()
    {
        var ui = new UiFixture();
        var panel = Ui.CreateElement(ui.Root, "Feed");
        // These anchors span the full width and the lower half of the parent. The offsets then
        // move the edges: left 0 + 10, top 360 + 0, right 1280 - 10 = 1270 and bottom 720 - 40 =
        // 680, which makes 1260 × 320.
        panel.AnchorMin = new Vector2(0, 0.5f);
        panel.AnchorMax = new Vector2(1, 1);
        panel.OffsetMin = new Vector2(10, 0);
        panel.OffsetMax = new Vector2(-10, -40);

        Assert.Equal(new UiRect(10, 360, 1260, 320), panel.GetScreenRect(Hd));
        Assert.Equal(new UiRect(15, 540, 1890, 480), panel.GetScreenRect(FullHd));
        // Measuring at two sizes must leave the stored offsets as they were set, in units and not
        // in scaled pixels.
        Assert.Equal(new Vector2(10, 0), panel.OffsetMin);
        Assert.Equal(new Vector2(-10, -40), panel.OffsetMax);
    }

    [Fact]
    public void The_pivot_decides_which_point_of_the_element_sits_at_the_anchored_position()
    {
        var ui = new UiFixture();
        var centre = Ui.CreateElement(ui.Root, "A").Place(Anchors.Center, Vector2.Zero, new Vector2(100, 40), pivot: Anchors.Center);
        var corner = Ui.CreateElement(ui.Root, "B").Place(Anchors.Center, Vector2.Zero, new Vector2(100, 40), pivot: Anchors.TopLeft);

        // Both sit at the screen's middle, (640, 360). The centred pivot moves the rectangle back
        // by half its size, 50 and 20, while the top-left pivot starts it right there.
        Assert.Equal(new UiRect(590, 340, 100, 40), centre.GetScreenRect(Hd));
        Assert.Equal(new UiRect(640, 360, 100, 40), corner.GetScreenRect(Hd));
    }

    [Fact]
    public void Children_are_laid_out_inside_their_parent_rectangle()
    {
        var ui = new UiFixture();
        // No pivot is given, and the expected rectangle shows that the anchor serves as one: the
        // bottom edge's middle sits at (640, 690), so the bar starts at x 440 and y 630.
        var bar = Ui.CreateElement(ui.Root, "Bar").Place(Anchors.BottomCenter, new Vector2(0, -30), new Vector2(400, 60));
        var fill = Ui.CreateElement(bar.GameObject, "Fill").Stretch(5);

        Assert.Equal(new UiRect(440, 630, 400, 60), bar.GetScreenRect(Hd));
        Assert.Equal(new UiRect(445, 635, 390, 50), fill.GetScreenRect(Hd));
        // At 1.5 the bar starts at x 960 - 300 = 660 and y 1080 - 45 - 90 = 945, and the inset of
        // 5 becomes 7.5.
        Assert.Equal(new UiRect(667.5f, 952.5f, 585, 75), fill.GetScreenRect(FullHd));
    }

    [Fact]
    public void Layout_follows_the_screen_the_input_reports()
    {
        var ui = new UiFixture();
        var rt = Ui.CreateElement(ui.Root, "Box").Place(Anchors.BottomRight, Vector2.Zero, new Vector2(100, 100));
        ui.Frame();
        Assert.Equal(new UiRect(1180, 620, 100, 100), rt.ScreenRect);
        ui.Input.ScreenSize = FullHd;
        // The new size reaches ScreenRect through this frame. The 100-unit box is then 150 pixels
        // wide and starts at 1920 - 150 = 1770.
        ui.Frame();
        Assert.Equal(new UiRect(1770, 930, 150, 150), rt.ScreenRect);
    }
}

public sealed class VerticalLayoutGroupTests
{
    [Fact]
    public void Rows_created_under_a_stacking_container_line_up_and_close_the_gap_when_one_goes()
    {
        var ui = new UiFixture();
        var feed = Ui.CreateElement(ui.Root, "Feed").Place(Anchors.TopLeft, new Vector2(0, 100), new Vector2(400, 300));
        feed.GameObject.AddComponent(new VerticalLayoutGroup { Spacing = 10, Padding = 5 });
        var rows = Enumerable.Range(0, 3).Select(i => Ui.CreateLabel(feed.GameObject, $"Line {i}", $"line {i}").Rect()).ToArray();
        var screen = new Vector2(1280, 720);

        // Padding takes 5 from each side, so rows are 390 wide and start at 100 + 5. Each next row
        // starts 40 of height plus 10 of spacing lower, at 155.
        Assert.Equal(new UiRect(5, 105, 390, 40), rows[0].GetScreenRect(screen));
        Assert.Equal(new UiRect(5, 155, 390, 40), rows[1].GetScreenRect(screen));

        rows[0].GameObject.SetActive(false);
        Assert.Equal(new UiRect(5, 105, 390, 40), rows[1].GetScreenRect(screen));
        // The cast throws on any primitive that is not text, so this also shows that the feed
        // itself draws nothing. The hidden row must be missing from the list, and the others must
        // have moved up.
        var drawn = ui.Ui.BuildDrawList().Primitives.Cast<UiTextPrimitive>().Select(t => (t.Text, t.LabelBounds.Y)).ToArray();
        Assert.Equal([("line 1", 105f), ("line 2", 155f)], drawn);
    }

    [Fact]
    public void A_bottom_aligned_stack_keeps_the_newest_row_lowest()
    {
        var ui = new UiFixture();
        var feed = Ui.CreateElement(ui.Root, "Feed").Place(Anchors.TopLeft, Vector2.Zero, new Vector2(400, 300));
        feed.GameObject.AddComponent(new VerticalLayoutGroup { AlignToBottom = true });
        var first = Ui.CreateLabel(feed.GameObject, "A", "a").Rect();
        var second = Ui.CreateLabel(feed.GameObject, "B", "b").Rect();
        var screen = new Vector2(1280, 720);

        // Two rows of 40 fill the lowest 80 of the 300 units, so they start at 220 and 260. A
        // further row would push both up.
        Assert.Equal(220, first.GetScreenRect(screen).Y);
        Assert.Equal(260, second.GetScreenRect(screen).Y);
    }
}
