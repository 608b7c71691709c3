/*
 * Checks which pointer events a touch area receives, in what order and with what positions and
 * deltas. Pad puts a trigger over the whole canvas and writes each event it hears into a journal
 * as one line of text, which the tests compare with the expected lines. Events come either from
 * scripted input, one step per frame, or from direct calls on the UI system with a chosen pointer
 * id.
 */
using System.Numerics;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

public sealed class PointerTriggerTests
{
    sealed class Pad
    {
        public readonly UiFixture Ui = new();
        public readonly PointerEventTrigger Trigger;
        public readonly List<string> Journal = [];

        public Pad()
        {
            Trigger = Cagebreak.Platform.UI.Ui.CreateTouchArea(Ui.Root, "Pad").Stretched();
            // One listener per kind writes to the same list, so the journal shows the order across
            // kinds. Invariant formatting keeps the text equal on machines with another number
            // format.
            foreach (var kind in new[] { PointerEventKind.PointerDown, PointerEventKind.BeginDrag, PointerEventKind.Drag, PointerEventKind.EndDrag, PointerEventKind.PointerUp, PointerEventKind.PointerClick })
                Trigger.AddListener(kind, e => Journal.Add(FormattableString.Invariant($"{kind} {e.PointerId} ({e.Position.X},{e.Position.Y}) d({e.Delta.X},{e.Delta.Y})")));
        }
    }

    [Fact]
    public void A_drag_through_the_input_reports_down_begin_drag_drags_end_and_up_with_positions_and_deltas()
    {
        var pad = new Pad();
        var input = pad.Ui.Input;
        input.MovePointer(new Vector2(100, 100));
        input.SetPointerButton(0, true);
        // Each input change gets its own frame, because deltas are measured from one frame to the
        // next; two moves before one frame would merge into a single step.
        pad.Ui.Frame();
        input.MovePointer(new Vector2(110, 100));
        pad.Ui.Frame();
        pad.Ui.Frame(); // resting finger: no drag event
        input.MovePointer(new Vector2(110, 130));
        pad.Ui.Frame();
        input.SetPointerButton(0, false);
        pad.Ui.Frame();

        // The first movement is reported twice, as BeginDrag and as Drag with the same delta of
        // 10. On release, up and click come before EndDrag, and the click still arrives after a
        // drag because the pointer is over the pad.
        Assert.Equal(
            [
                "PointerDown 0 (100,100) d(0,0)",
                "BeginDrag 0 (110,100) d(10,0)",
                "Drag 0 (110,100) d(10,0)",
                "Drag 0 (110,130) d(0,30)",
                "PointerUp 0 (110,130) d(0,0)",
                "PointerClick 0 (110,130) d(0,0)",
                "EndDrag 0 (110,130) d(0,0)",
            ],
            pad.Journal);
    }

    [Fact]
    public void A_tap_without_movement_is_a_click_and_never_a_drag()
    {
        var pad = new Pad();
        pad.Ui.Ui.ClickAt(new Vector2(50, 50));
        // ClickAt reports pointer 1 here, whereas button 0 of the scripted input reports pointer
        // 0.
        Assert.Equal(["PointerDown 1 (50,50) d(0,0)", "PointerUp 1 (50,50) d(0,0)", "PointerClick 1 (50,50) d(0,0)"], pad.Journal);
    }

    [Fact]
    public void A_movement_below_the_drag_threshold_starts_no_drag()
    {
        var pad = new Pad();
        pad.Ui.Ui.PointerDown(new Vector2(50, 50));
        pad.Ui.Ui.PointerMove(new Vector2(53, 50));
        pad.Ui.Ui.PointerUp(new Vector2(53, 50));
        Assert.DoesNotContain(pad.Journal, line => line.Contains("Drag", StringComparison.Ordinal));
    }

    [Fact]
    public void The_drag_stays_with_the_pad_when_the_finger_leaves_it_and_two_pointers_keep_apart()
    {
        var pad = new Pad();
        // The pad shrinks from the full canvas to the top-left 200×200, so (50, 50) hits it and
        // (900, 500) misses.
        pad.Trigger.Rect().Place(Anchors.TopLeft, Vector2.Zero, new Vector2(200, 200));
        var ui = pad.Ui.Ui;
        ui.PointerDown(new Vector2(50, 50), pointerId: 3);
        ui.PointerDown(new Vector2(900, 500), pointerId: 4); // lands outside the pad
        ui.PointerMove(new Vector2(700, 50), pointerId: 3);
        ui.PointerMove(new Vector2(950, 500), pointerId: 4);
        ui.PointerUp(new Vector2(700, 50), pointerId: 3);

        // Pointer 3 keeps reporting to the pad at x = 700, with a delta of 700 - 50 = 650, but
        // gets no click because it is released outside. Pointer 4 leaves no line at all.
        Assert.Equal(
            ["PointerDown 3 (50,50) d(0,0)", "BeginDrag 3 (700,50) d(650,0)", "Drag 3 (700,50) d(650,0)", "PointerUp 3 (700,50) d(0,0)", "EndDrag 3 (700,50) d(0,0)"],
            pad.Journal);
    }

    [Fact]
    public void A_handler_can_mark_the_press_used_and_the_ui_reports_it_for_that_frame()
    {
        var pad = new Pad();
        pad.Trigger.AddListener(PointerEventKind.PointerDown, e => e.Use());
        pad.Ui.Input.MovePointer(new Vector2(10, 10));
        pad.Ui.Input.SetPointerButton(0, true);
        pad.Ui.Frame();
        Assert.True(pad.Ui.Ui.PressUsedThisFrame);
        // The button is still held in this frame, but no new press happens, so the flag must be
        // down again.
        pad.Ui.Frame();
        Assert.False(pad.Ui.Ui.PressUsedThisFrame);
    }
}
