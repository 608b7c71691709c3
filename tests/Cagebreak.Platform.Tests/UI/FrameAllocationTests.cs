using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

/// <summary>
/// The pointer pass runs every frame of every client, so once warm it must leave no garbage behind, whether the
/// pointer rests, sweeps over widgets (hover enters and exits) or drags the stick. Only the UI's own pass is
/// measured: the world samples its input in between, and that is not the UI's to answer for.
/// </summary>
public sealed class FrameAllocationTests
{
    /// <summary>A small HUD: buttons with captions, a stacked feed, a see-through overlay, a touch pad with hover listeners, a stick.</summary>
    sealed class Hud
    {
        public readonly UiFixture Ui = new();
        public readonly Button Jump;
        public readonly Joystick Stick;
        public int PadEnters;
        public int PadExits;

        public Hud()
        {
            var root = Ui.Root;
            Jump = Cagebreak.Platform.UI.Ui.CreateButton(root, "Jump", "Jump").At(Anchors.Center, new Vector2(-300, 0), new Vector2(160, 50));
            Cagebreak.Platform.UI.Ui.CreateButton(root, "Use", "Use").At(Anchors.Center, new Vector2(-100, 0), new Vector2(160, 50));
            Cagebreak.Platform.UI.Ui.CreateFillBar(root, "Cooldown", Color.White).FillAmount = 0.5f;

            var feed = Cagebreak.Platform.UI.Ui.CreateElement(root, "Feed").Place(Anchors.Center, new Vector2(0, -250), new Vector2(400, 200));
            feed.GameObject.AddComponent(new VerticalLayoutGroup { Spacing = 2, AlignToBottom = true });
            for (var i = 0; i < 5; i++)
                Cagebreak.Platform.UI.Ui.CreateLabel(feed.GameObject, $"Line{i}", $"<b>P{i}</b> escaped").Rect().SizeDelta = new Vector2(400, 30);

            var overlay = Cagebreak.Platform.UI.Ui.CreatePanel(root, "Overlay");
            overlay.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f, BlocksRaycasts = false });
            Cagebreak.Platform.UI.Ui.CreateImage(overlay.GameObject, "Icon", Color.White);

            var pad = Cagebreak.Platform.UI.Ui.CreateTouchArea(root, "Pad").At(Anchors.Center, new Vector2(300, 0), new Vector2(300, 300));
            pad.AddListener(PointerEventKind.PointerEnter, _ => PadEnters++);
            pad.AddListener(PointerEventKind.PointerExit, _ => PadExits++);

            Stick = Cagebreak.Platform.UI.Ui.CreateJoystick(root, "Stick", 200).At(Anchors.BottomLeft, new Vector2(100, -100), new Vector2(200, 200), pivot: Anchors.BottomLeft);
        }

        public static readonly Vector2 OnJump = new(340, 360);
        public static readonly Vector2 OnPad = new(940, 360);
        public static readonly Vector2 OnNothing = new(640, 650);
        public static readonly Vector2 StickCentre = new(200, 520);

        /// <summary>Runs <paramref name="frames"/> frames with the pointer where <paramref name="at"/> says; returns the bytes the UI's pass allocated.</summary>
        public long Run(int frames, Func<int, (Vector2 At, bool Held)> at)
        {
            var ui = Ui.Ui;
            ui.ReadsInput = true;
            long bytes = 0;
            for (var f = 0; f < frames; f++)
            {
                var (position, held) = at(f);
                Ui.Input.MovePointer(position);
                Ui.Input.SetPointerButton(0, held);
                Ui.World.Input.Sample(1f / 60);
                var before = GC.GetAllocatedBytesForCurrentThread();
                using (Ui.World.Enter())
                    ui.AfterInput();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return bytes;
        }

        /// <summary>
        /// The fewest bytes any of three runs allocated. A pass that allocates does so in every run; a one-off
        /// count from the runtime itself (a garbage collection forced by other tests running beside this one)
        /// shows in one run only and must not fail the test.
        /// </summary>
        public long Fewest(int frames, Func<int, (Vector2 At, bool Held)> at)
        {
            var fewest = long.MaxValue;
            for (var run = 0; run < 3; run++)
                fewest = Math.Min(fewest, Run(frames, at));
            return fewest;
        }
    }

    public static TheoryData<string> RestingSpots => new() { "button", "touch pad", "empty screen", "stick" };

    static Vector2 Spot(string name) => name switch
    {
        "button" => Hud.OnJump,
        "touch pad" => Hud.OnPad,
        "stick" => Hud.StickCentre,
        _ => Hud.OnNothing,
    };

    [Theory]
    [MemberData(nameof(RestingSpots))]
    public void A_resting_pointer_costs_the_ui_pass_nothing(string spot)
    {
        var hud = new Hud();
        for (var i = 0; i < 5; i++)
            hud.Ui.Frame();
        hud.Run(10, _ => (Spot(spot), false));

        var bytes = hud.Fewest(100, _ => (Spot(spot), false));

        Assert.Equal(0, bytes);
        Assert.Equal(spot == "button", hud.Jump.IsHovered);
        Assert.Equal(spot == "touch pad" ? 1 : 0, hud.PadEnters);
    }

    [Fact]
    public void Sweeping_over_the_widgets_costs_the_ui_pass_nothing_once_warm()
    {
        var hud = new Hud();
        Vector2[] path = [Hud.OnNothing, Hud.OnJump, new(540, 360), Hud.OnPad, Hud.StickCentre, new(640, 120), Hud.OnPad];
        (Vector2, bool) Sweep(int f) => (path[f % path.Length], false);
        hud.Ui.Frame();
        hud.Run(path.Length * 2, Sweep);
        var enters = hud.PadEnters;

        var bytes = hud.Fewest(path.Length * 14, Sweep);

        Assert.Equal(0, bytes);
        // Each lap enters and leaves the pad twice, so the hover events really ran while measured.
        Assert.Equal(enters + (3 * 28), hud.PadEnters);
        Assert.Equal(hud.PadEnters - 1, hud.PadExits);
    }

    [Fact]
    public void Dragging_the_stick_costs_the_ui_pass_nothing_once_warm()
    {
        var hud = new Hud();
        // Press on the stick, circle round it, release: twenty frames a lap.
        (Vector2, bool) Lap(int f)
        {
            var step = f % 20;
            if (step is 0 or 19)
                return (Hud.StickCentre, step == 0);
            var angle = step * MathF.Tau / 18;
            return (Hud.StickCentre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 60), true);
        }
        hud.Ui.Frame();
        hud.Run(40, Lap);

        // Five and a half laps per run (each run picks up where the last one left off), so the stick is
        // still held at the end; three runs make sixteen and a half laps.
        var bytes = hud.Fewest(110, Lap);

        Assert.Equal(0, bytes);
        Assert.True(hud.Stick.IsPressed);
        Assert.True(hud.Stick.Value.Length() > 0.5f);
    }
}
