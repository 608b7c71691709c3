/*
 * Checks which widget receives the pointer when several overlap, and whether that widget then
 * clicks. A Stack puts two buttons on the same spot and counts clicks on both, so a pair of
 * counters tells apart a click that was taken, swallowed or passed through. Some tests drive the
 * UI system directly with ClickAt, PointerDown and PointerUp, while others feed the input and run
 * whole frames. Being hit and being clickable are separate matters: a disabled widget can still
 * catch the pointer and keep it from what lies below.
 */
using System.Numerics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

public sealed class HitTestingTests
{
    static readonly Vector2 Middle = new(640, 360);

    /// <summary>Two buttons stacked in the middle of the screen: "Below" first, "Above" later (so drawn on top).</summary>
    sealed class Stack
    {
        public readonly UiFixture Ui = new();
        public readonly Button Below;
        public readonly Button Above;
        public int BelowClicks;
        public int AboveClicks;

        /// <summary>
        /// Neither button is given a position, so both sit in the middle of the screen and fully
        /// overlap. Creation order alone decides which is on top.
        /// </summary>
        public Stack()
        {
            Below = Cagebreak.Platform.UI.Ui.CreateButton(Ui.Root, "Below", "Below", () => BelowClicks++);
            Above = Cagebreak.Platform.UI.Ui.CreateButton(Ui.Root, "Above", "Above", () => AboveClicks++);
        }
    }

    [Fact]
    public void The_later_sibling_is_on_top_and_takes_the_click()
    {
        var s = new Stack();
        // ClickAt returns the object that took the pointer, which is not proof of a click, hence
        // the separate look at the counters.
        Assert.Equal(s.Above.GameObject, s.Ui.Ui.ClickAt(Middle));
        Assert.Equal((0, 1), (s.BelowClicks, s.AboveClicks));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_hit_first_whatever_its_creation_order()
    {
        var s = new Stack();
        var overlay = Ui.CreateCanvas(s.Ui.World, "Popup", sortOrder: 5);
        var front = 0;
        Ui.CreateButton(overlay.GameObject, "Ok", "Ok", () => front++);
        // The popup is created later with order 5, then the first canvas is raised to 10. The
        // first canvas must win, which shows that a sort order changed after creation is
        // respected.
        s.Ui.Canvas.SortOrder = 10;

        s.Ui.Ui.ClickAt(Middle);

        Assert.Equal((0, 1, 0), (s.BelowClicks, s.AboveClicks, front));
    }

    [Fact]
    public void With_blocks_pointer_off_the_click_passes_to_what_lies_below()
    {
        var s = new Stack();
        var group = s.Above.GameObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });

        s.Ui.Ui.ClickAt(Middle);
        // With the upper button out of the hit test, the same click lands on the lower one.
        Assert.Equal((1, 0), (s.BelowClicks, s.AboveClicks));

        group.BlocksRaycasts = true;
        s.Ui.Ui.ClickAt(Middle);
        // Switching the flag back affects the very next click: the upper count rises to 1 and the
        // lower one stays at 1.
        Assert.Equal((1, 1), (s.BelowClicks, s.AboveClicks));
    }

    [Fact]
    public void A_group_on_a_parent_applies_to_every_descendant()
    {
        var s = new Stack();
        var panel = Ui.CreatePanel(s.Ui.Root, "Panel");
        s.Above.Transform.SetParent(panel.Transform, worldPositionStays: false);
        // The group sits on the panel, not on the button, so the button's disabled state has to
        // come from its parent.
        panel.GameObject.AddComponent(new CanvasGroup { Interactable = false });

        s.Ui.Ui.ClickAt(Middle);
        // Below is outside the panel and still gets nothing, so the click was caught by the
        // disabled branch instead of falling through.
        Assert.Equal((0, 0), (s.BelowClicks, s.AboveClicks));
        // Calling Click directly obeys the group as well. It returns false when the button
        // refuses.
        Assert.False(s.Above.Click());
        Assert.Equal(SelectionState.Disabled, s.Above.State);
    }

    [Fact]
    public void With_interactable_off_the_group_still_catches_the_pointer_but_nothing_clicks()
    {
        var s = new Stack();
        s.Above.GameObject.AddComponent(new CanvasGroup { Interactable = false });

        // The object returned is the disabled button itself, in contrast to BlocksRaycasts off,
        // where the pointer would reach the one below.
        Assert.Equal(s.Above.GameObject, s.Ui.Ui.ClickAt(Middle));
        Assert.Equal((0, 0), (s.BelowClicks, s.AboveClicks));
    }

    [Fact]
    public void A_group_that_ignores_its_parents_is_interactable_again()
    {
        var s = new Stack();
        s.Ui.Root.AddComponent(new CanvasGroup { Interactable = false });
        // The root's group disables both buttons; this one cuts Above off from it, so only Above
        // can click again.
        s.Above.GameObject.AddComponent(new CanvasGroup { IgnoreParentGroups = true });

        s.Ui.Ui.ClickAt(Middle);
        Assert.Equal((0, 1), (s.BelowClicks, s.AboveClicks));
    }

    [Fact]
    public void A_non_interactable_button_swallows_the_tap_and_recovers_when_switched_back_on()
    {
        var s = new Stack();
        s.Above.Interactable = false;

        s.Ui.Ui.ClickAt(Middle);
        Assert.False(s.Above.Click());
        Assert.Equal((0, 0), (s.BelowClicks, s.AboveClicks));

        s.Above.Interactable = true;
        s.Ui.Ui.ClickAt(Middle);
        Assert.True(s.Above.Click());
        // The count of 2 is one pointer click plus one direct Click call, both made after the
        // button was switched back on.
        Assert.Equal((0, 2), (s.BelowClicks, s.AboveClicks));
    }

    [Fact]
    public void A_hidden_panel_takes_no_pointer_and_a_release_off_the_button_is_no_click()
    {
        var s = new Stack();
        s.Above.GameObject.SetActive(false);
        s.Ui.Ui.ClickAt(Middle);
        Assert.Equal((1, 0), (s.BelowClicks, s.AboveClicks));

        // A click needs the press and the release on the same widget. Here the pointer leaves
        // before the release, so PointerUp returns null and the count stays at the 1 from the
        // click above.
        s.Ui.Ui.PointerDown(Middle);
        s.Ui.Ui.PointerMove(new Vector2(10, 10));
        Assert.Null(s.Ui.Ui.PointerUp(new Vector2(10, 10)));
        Assert.Equal((1, 0), (s.BelowClicks, s.AboveClicks));
    }

    [Fact]
    public void An_invisible_image_still_catches_the_pointer_but_a_label_does_not()
    {
        var ui = new UiFixture();
        var pad = Ui.CreateTouchArea(ui.Root, "Pad").Stretched();
        // Alpha 0 hides the pad from the draw list but not from the hit test, so invisible touch
        // areas keep working.
        pad.GetComponent<CanvasGroup>()!.Alpha = 0;
        Ui.CreateLabel(ui.Root, "Notice", "over the pad").Stretched();

        // The label is the later sibling and covers the pad, yet the ray passes through it.
        Assert.Equal(pad.GameObject, ui.Ui.Raycast(Middle)?.GameObject);
        Assert.Empty(ui.Ui.BuildDrawList().Primitives.OfType<UiRectPrimitive>());
    }

    [Fact]
    public void A_tap_through_the_input_reaches_the_button_before_the_frame_callbacks_run()
    {
        var s = new Stack();
        var seen = new List<string>();
        // The click listener and the watcher write to one shared list, which is what makes their
        // order comparable.
        s.Above.OnClick.AddListener(() => seen.Add("click"));
        _ = new GameObject(s.Ui.World, "Watcher").AddComponent(new FrameWatcher { Journal = seen, Ui = s.Ui.Ui });

        s.Ui.TapThroughInput(Middle);

        Assert.Equal(1, s.AboveClicks);
        // The press and release fall in different frames. In the release frame the UI pass runs
        // the click before Update records "up", so game code in Update sees the click's effects.
        Assert.Equal(["down over ui", "click", "up"], seen);
    }

    sealed class FrameWatcher : Component
    {
        public List<string> Journal = [];
        public UiSystem? Ui;

        /// <summary>
        /// The two checks are independent, so a press and a release seen in the same frame would
        /// both be recorded.
        /// </summary>
        protected internal override void Update()
        {
            if (World.Input.GetPointerButtonDown(0))
                Journal.Add(Ui!.IsPointerOverUi ? "down over ui" : "down");
            if (World.Input.GetPointerButtonUp(0))
                Journal.Add("up");
        }
    }

    [Fact]
    public void Hovering_and_pressing_tint_the_button_without_changing_its_colour()
    {
        var s = new Stack();
        s.Ui.Input.MovePointer(Middle);
        // Moving the pointer only sets the input; the button's state changes when a frame
        // processes it.
        s.Ui.Frame();
        Assert.Equal(SelectionState.Highlighted, s.Above.State);
        s.Ui.Input.SetPointerButton(0, true);
        s.Ui.Frame();
        Assert.Equal(SelectionState.Pressed, s.Above.State);
        // The move off the button and the release go into one frame. The release counts at the new
        // position, so the press ends without a click.
        s.Ui.Input.MovePointer(new Vector2(5, 5));
        s.Ui.Input.SetPointerButton(0, false);
        s.Ui.Frame();
        Assert.Equal(SelectionState.Normal, s.Above.State);
        Assert.Equal(0, s.AboveClicks);
        // The tint is applied when drawing. The image's own colour stays as it was, so there is
        // nothing to restore afterwards.
        Assert.Equal(Ui.ButtonColor, s.Above.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_handler_still_runs()
    {
        var s = new Stack();
        // The throwing listener stands between the Stack's counter and the last one, so both
        // counts being 1 shows that the listeners before and after it ran.
        s.Above.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var after = 0;
        s.Above.OnClick.AddListener(() => after++);

        s.Ui.Ui.ClickAt(Middle);

        Assert.Equal((1, 1), (s.AboveClicks, after));
        Assert.Contains(s.Ui.World.Log.Entries, e => e.Exception is InvalidOperationException);
    }

    [Fact]
    public void Two_worlds_keep_their_own_ui()
    {
        var a = new Stack();
        var b = new Stack();
        a.Ui.Ui.ClickAt(Middle);
        // Both worlds have a button at the same coordinates, but the click reaches only the world
        // whose UI system was called.
        Assert.Equal((1, 0), (a.AboveClicks, b.AboveClicks));
        Assert.NotSame(a.Ui.Ui, b.Ui.Ui);
    }
}
