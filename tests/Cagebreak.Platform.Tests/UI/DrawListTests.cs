/*
 * Builds small widget trees with UiFixture, asks the UI system for its draw list and checks the
 * primitives that come out: their order, type, bounds, colour and text placement. BuildDrawList is
 * called again after a widget changes, so the tests compare lists from before and after. Expected
 * positions are in screen pixels, which equal layout units unless a test overrides the screen
 * size. Text widths follow from the default measurer's 0.55 of the font size per character.
 */
using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

public sealed class DrawListTests
{
    [Fact]
    public void Primitives_come_in_drawing_order_canvas_by_sort_order_then_tree_order()
    {
        var ui = new UiFixture();
        // The canvas with the higher sort order is created and filled first, so creation order
        // alone would put blue at the front of the list instead of the end.
        var top = Ui.CreateCanvas(ui.World, "Top", sortOrder: 1);
        Ui.CreateImage(top.GameObject, "C", Color.Blue);
        var back = Ui.CreateImage(ui.Root, "A", Color.Red);
        Ui.CreateImage(back.GameObject, "A child", Color.Green);
        Ui.CreateImage(ui.Root, "B", Color.White);

        var colors = ui.Ui.BuildDrawList().Primitives.Cast<UiRectPrimitive>().Select(p => p.Color).ToArray();

        // A parent comes before its child and the child before the parent's next sibling: A, A
        // child, B, and then the canvas with sort order 1.
        Assert.Equal([Color.Red, Color.Green, Color.White, Color.Blue], colors);
    }

    [Fact]
    public void A_partly_filled_bar_reports_its_fill_and_visible_part_and_an_empty_one_draws_nothing()
    {
        var ui = new UiFixture();
        var bar = Ui.CreateFillBar(ui.Root, "Cooldown", Color.Yellow).At(Anchors.TopLeft, new Vector2(100, 100), new Vector2(300, 20));
        // The bar has not been given an amount yet, so it is empty and adds no primitive at all.
        Assert.Empty(ui.Ui.BuildDrawList().Primitives);

        bar.FillAmount = 0.25f;
        var fill = Assert.IsType<UiFillPrimitive>(Assert.Single(ui.Ui.BuildDrawList().Primitives));
        Assert.Equal(new UiRect(100, 100, 300, 20), fill.Bounds);
        // A quarter of 300 is 75, measured from the left edge. Bounds keeps the full bar while
        // Visible holds the filled part.
        Assert.Equal(new UiRect(100, 100, 75, 20), fill.Visible);

        bar.FillOrigin = FillOrigin.Right;
        fill = Assert.IsType<UiFillPrimitive>(Assert.Single(ui.Ui.BuildDrawList().Primitives));
        // Filling from the right keeps the width of 75 and moves the start to 100 + 300 - 75 =
        // 325.
        Assert.Equal(new UiRect(325, 100, 75, 20), fill.Visible);

        // An amount above 1 counts as full, and a full bar is drawn as a plain rectangle instead
        // of a fill primitive.
        bar.FillAmount = 7f;
        Assert.IsType<UiRectPrimitive>(Assert.Single(ui.Ui.BuildDrawList().Primitives));
    }

    [Fact]
    public void Group_alpha_multiplies_into_every_descendant_and_hidden_objects_draw_nothing()
    {
        var ui = new UiFixture();
        var panel = Ui.CreatePanel(ui.Root, "Panel", new Color(1, 1, 1, 0.5f));
        panel.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        Ui.CreateImage(panel.GameObject, "Icon", Color.Red);
        var hidden = Ui.CreateImage(ui.Root, "Hidden", Color.Green);
        hidden.GameObject.SetActive(false);

        var alphas = ui.Ui.BuildDrawList().Primitives.Cast<UiRectPrimitive>().Select(p => p.Color.A).ToArray();

        // The panel's own alpha of 0.5 times the group's 0.5 gives 0.25. The opaque icon gets the
        // group's 0.5 alone, not the panel's colour alpha as well. The hidden image has no entry.
        Assert.Equal([0.25f, 0.5f], alphas);
    }

    [Fact]
    public void A_disabled_button_draws_in_its_disabled_tint()
    {
        var ui = new UiFixture();
        var button = Ui.CreateButton(ui.Root, "Attack", "Hit", color: Color.White);
        button.Interactable = false;

        // The button's background comes ahead of its caption, so the first rectangle is the one
        // that carries the tint.
        var rect = ui.Ui.BuildDrawList().Primitives.OfType<UiRectPrimitive>().First();

        Assert.Equal(button.DisabledColor, rect.Color);
    }

    [Fact]
    public void A_rich_label_gives_one_text_run_per_colour_placed_side_by_side_at_screen_scale()
    {
        var ui = new UiFixture();
        // Layout stays in unscaled units, and this size makes the scale 1.5, so positions, sizes
        // and the font size below are all multiplied by it.
        ui.Ui.ScreenSizeOverride = new Vector2(1920, 1080);
        var label = Ui.CreateLabel(ui.Root, "Feed", "<color=#FF0000>Ann</color> caught", fontSize: 20, TextAlignment.UpperLeft)
            .At(Anchors.TopLeft, new Vector2(10, 10), new Vector2(600, 40));

        var runs = ui.Ui.BuildDrawList().Primitives.Cast<UiTextPrimitive>().ToArray();

        // Scale 1.5: 30-pixel text, 0.55 × 30 = 16.5 pixels per character with the default measurer.
        Assert.Equal(2, runs.Length);
        Assert.Equal(("Ann", Color.Red, new Vector2(15, 15), 30f), (runs[0].Text, runs[0].Color, runs[0].Position, runs[0].FontSize));
        // The slice leaves one leading space: the space after the closing tag belongs to the
        // second run, which falls back to the label's own colour.
        Assert.Equal(("  caught"[1..], label.Color), (runs[1].Text, runs[1].Color));
        // "Ann" takes 3 × 16.5 = 49.5 pixels, so the second run starts at 64.5.
        Assert.Equal(15 + (3 * 16.5f), runs[1].Position.X, 3);
        // LabelBounds is the whole label, 600 × 40 scaled by 1.5, and not the box of this run.
        Assert.Equal(new UiRect(15, 15, 900, 60), runs[1].LabelBounds);
    }

    [Fact]
    public void Alignment_places_the_text_inside_the_label()
    {
        var ui = new UiFixture();
        Ui.CreateLabel(ui.Root, "Timer", "05:00", fontSize: 20, TextAlignment.MiddleCenter).At(Anchors.TopLeft, Vector2.Zero, new Vector2(200, 100));

        var run = Assert.IsType<UiTextPrimitive>(Assert.Single(ui.Ui.BuildDrawList().Primitives));

        // 5 characters × 11 = 55 wide, one line 24 tall, centred in 200 × 100.
        Assert.Equal(new Vector2(72.5f, 38), run.Position);
    }

    [Fact]
    public void A_focused_field_draws_a_caret_after_its_text()
    {
        var ui = new UiFixture();
        var field = Ui.CreateInputField(ui.Root, "Name").At(Anchors.TopLeft, Vector2.Zero, new Vector2(300, 50));
        field.Text = "Ann";
        // The count is taken with the text already set, so the one extra primitive can only come
        // from the focus.
        var before = ui.Ui.BuildDrawList().Primitives.Count;
        field.Focus();
        var primitives = ui.Ui.BuildDrawList().Primitives;

        Assert.Equal(before + 1, primitives.Count);
        var caret = Assert.IsType<UiRectPrimitive>(primitives[^1]);
        // Three characters of 0.55 × 24 = 13.2 pixels put the caret 39.6 past the text's start at
        // 10, at 49.6.
        Assert.Equal(10 + (3 * 0.55f * 24), caret.Bounds.X, 3);
    }
}
