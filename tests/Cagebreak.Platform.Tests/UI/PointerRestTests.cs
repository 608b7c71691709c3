using System.Numerics;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

/// <summary>
/// The world's pointer is hit-tested when something asks for it: it moved, a button went down or up, it is held,
/// or a canvas came or went. A pointer that rests over an unchanged set of canvases keeps its hover.
/// </summary>
public sealed class PointerRestTests
{
    static readonly Vector2 Middle = new(640, 360);

    [Fact]
    public void A_resting_pointer_is_laid_out_once_and_a_moving_one_every_frame()
    {
        var ui = new UiFixture();
        Cagebreak.Platform.UI.Ui.CreateButton(ui.Root, "Button", "Go");
        ui.Frame();
        var afterFirst = ui.Ui.HitTestLayouts;
        Assert.True(afterFirst > 0, "the first frame tests where the pointer is");

        for (var i = 0; i < 100; i++)
            ui.Frame();
        Assert.Equal(afterFirst, ui.Ui.HitTestLayouts);

        for (var i = 0; i < 10; i++)
        {
            ui.Input.MovePointer(new Vector2(600 + i, 360));
            ui.Frame();
        }
        Assert.Equal(afterFirst + 10, ui.Ui.HitTestLayouts);
    }

    [Fact]
    public void A_button_moved_under_a_resting_pointer_takes_its_press_and_is_hovered_once_it_moves()
    {
        var ui = new UiFixture();
        var clicks = 0;
        var button = Cagebreak.Platform.UI.Ui.CreateButton(ui.Root, "Button", "Go", () => clicks++);
        button.Rect().AnchoredPosition = new Vector2(400, 0);
        ui.Input.MovePointer(Middle);
        ui.Frame();
        Assert.Equal(SelectionState.Normal, button.State);

        // Layout is plain data: nothing tells the UI that the button slid under the resting pointer.
        button.Rect().AnchoredPosition = Vector2.Zero;
        ui.Frame();
        Assert.Equal(SelectionState.Normal, button.State);

        // A press is a pointer event: it is tested against the layout as it is now.
        ui.Input.SetPointerButton(0, true);
        ui.Frame();
        ui.Input.SetPointerButton(0, false);
        ui.Frame();
        Assert.Equal(1, clicks);

        button.Rect().AnchoredPosition = new Vector2(-400, 0);
        ui.Input.MovePointer(Middle + Vector2.UnitX);
        ui.Frame();
        Assert.Equal(SelectionState.Normal, button.State);
        button.Rect().AnchoredPosition = Vector2.Zero;
        ui.Input.MovePointer(Middle);
        ui.Frame();
        Assert.Equal(SelectionState.Highlighted, button.State);
    }

    [Fact]
    public void A_canvas_that_opens_or_closes_under_a_resting_pointer_moves_its_hover_at_once()
    {
        var ui = new UiFixture();
        var below = Cagebreak.Platform.UI.Ui.CreateButton(ui.Root, "Below", "Below");
        ui.Input.MovePointer(Middle);
        ui.Frame();
        Assert.Equal(SelectionState.Highlighted, below.State);

        var dialog = Cagebreak.Platform.UI.Ui.CreateCanvas(ui.World, "Dialog", sortOrder: 5);
        var ok = Cagebreak.Platform.UI.Ui.CreateButton(dialog.GameObject, "Ok", "Ok");
        ui.Frame();
        Assert.Equal((SelectionState.Highlighted, SelectionState.Normal), (ok.State, below.State));

        dialog.GameObject.SetActive(false);
        ui.Frame();
        Assert.Equal(SelectionState.Highlighted, below.State);
    }
}
