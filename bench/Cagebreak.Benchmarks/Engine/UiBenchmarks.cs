using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Benchmarks.Engine;

/// <summary>
/// What the UI costs a frame when the player does nothing with it: one world holding only a HUD-like canvas of
/// about 40 elements (buttons, labels, bars, a chat field, a feed stacked by a layout group, a canvas group, a joystick and a
/// touch pad), ticked with the pointer resting on a button, resting on empty screen, and sweeping over the
/// widgets (a new position every frame, so hover enters and exits). The world without a canvas is the frame
/// loop's own cost, to subtract.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiBenchmarks
{
    const float Frame = 1f / 60;
    const int SweepPositions = 64;

    readonly ScriptedInput _input = new() { ScreenSize = new Vector2(1280, 720) };
    readonly ScriptedInput _emptyInput = new() { ScreenSize = new Vector2(1280, 720) };
    readonly Vector2[] _sweep = new Vector2[SweepPositions];
    World _world = null!;
    World _empty = null!;
    Vector2 _onButton;
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Input = _input });
        _onButton = BuildHud(_world);
        _empty = new World(new WorldOptions { Input = _emptyInput });
        // A zig-zag over the bottom and top bars and the middle, crossing buttons, bars and empty screen.
        for (var i = 0; i < SweepPositions; i++)
            _sweep[i] = new Vector2(20f + (i * 19.5f), i % 2 == 0 ? 690f : (i % 4 == 1 ? 30f : 360f));
        for (var i = 0; i < 120; i++)
        {
            _world.Tick(Frame);
            _empty.Tick(Frame);
        }
        var elements = _world.Ui().Canvases[0].GameObject.GetComponentsInChildren<RectTransform>().Length;
        if (elements < 40)
            throw new InvalidOperationException($"the HUD has only {elements} elements");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _empty.Dispose();
    }

    [Benchmark(Baseline = true, Description = "frame, world without UI")]
    public void EmptyFrame() => _empty.Tick(Frame);

    [Benchmark(Description = "frame, pointer resting on a button")]
    public void PointerOnButton()
    {
        _input.MovePointer(_onButton);
        _world.Tick(Frame);
    }

    [Benchmark(Description = "frame, pointer resting on empty screen")]
    public void PointerOnNothing()
    {
        _input.MovePointer(new Vector2(640f, 200f));
        _world.Tick(Frame);
    }

    [Benchmark(Description = "frame, pointer sweeping over the HUD")]
    public void PointerSweeping()
    {
        _input.MovePointer(_sweep[_next++ & (SweepPositions - 1)]);
        _world.Tick(Frame);
    }

    /// <summary>The HUD; returns the centre of one of its buttons.</summary>
    static Vector2 BuildHud(World world)
    {
        var canvas = Ui.CreateCanvas(world, "HUD").GameObject;

        var top = Ui.CreateElement(canvas, "TopBar");
        top.AnchorMin = Vector2.Zero;
        top.AnchorMax = new Vector2(1f, 0f);
        top.Pivot = new Vector2(0.5f, 0f);
        top.SizeDelta = new Vector2(0f, 60f);
        top.GameObject.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.5f) });
        Ui.CreateLabel(top.GameObject, "Timer", "04:59", 32f).At(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(160f, 40f));
        Ui.CreateLabel(top.GameObject, "Keys", "Keys 0/3").At(new Vector2(0f, 0f), new Vector2(120f, 30f), new Vector2(200f, 40f));
        Ui.CreateLabel(top.GameObject, "Ping", "32 ms", 18f).At(new Vector2(1f, 0f), new Vector2(-80f, 30f), new Vector2(120f, 30f));
        Ui.CreateButton(top.GameObject, "Pause", "II").At(new Vector2(1f, 0f), new Vector2(-200f, 30f), new Vector2(50f, 50f));

        string[] actions = ["Jump", "Crouch", "Use", "Bat", "Map", "Chat"];
        Vector2 onButton = default;
        for (var i = 0; i < actions.Length; i++)
        {
            var button = Ui.CreateButton(canvas, actions[i], actions[i]).At(new Vector2(1f, 1f), new Vector2(-90f - (i % 3 * 170f), -40f - (i / 3 * 60f)), new Vector2(160f, 50f));
            if (i == 0)
                onButton = button.Rect().GetScreenRect(new Vector2(1280, 720)).Center;
        }

        for (var i = 0; i < 4; i++)
        {
            var bar = Ui.CreateFillBar(canvas, $"Cooldown{i}", new Color(0.2f, 0.8f, 0.2f)).At(new Vector2(0.5f, 1f), new Vector2(0f, -150f - (i * 30f)), new Vector2(300f, 24f));
            bar.FillAmount = 0.25f * i;
        }

        var feed = Ui.CreateElement(canvas, "Feed").Place(new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(380f, 260f));
        feed.GameObject.AddComponent(new VerticalLayoutGroup { Spacing = 4f, AlignToBottom = true });
        for (var i = 0; i < 8; i++)
            Ui.CreateLabel(feed.GameObject, $"Line{i}", $"<b>Player{i}</b> has been captured", 18f, TextAlignment.MiddleLeft).Rect().SizeDelta = new Vector2(380f, 26f);

        var overlay = Ui.CreatePanel(canvas, "Pickup");
        overlay.GameObject.AddComponent(new CanvasGroup { Alpha = 0.8f, BlocksRaycasts = false });
        Ui.CreateImage(overlay.GameObject, "Icon", Color.White).At(new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(64f, 64f));
        Ui.CreateLabel(overlay.GameObject, "Hint", "Hold to pick up").At(new Vector2(0.5f, 0.5f), new Vector2(0f, 130f), new Vector2(300f, 30f));

        Ui.CreateInputField(canvas, "Chat", "Say something", characterLimit: 80).At(new Vector2(0f, 0f), new Vector2(180f, 100f), new Vector2(300f, 40f));
        Ui.CreateImage(canvas, "Minimap", new Color(1f, 1f, 1f, 0.7f)).At(new Vector2(1f, 0f), new Vector2(-100f, 160f), new Vector2(160f, 160f));

        Ui.CreateTouchArea(canvas, "LookPad").At(new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(500f, 300f));
        Ui.CreateJoystick(canvas, "Stick").At(new Vector2(0f, 1f), new Vector2(150f, -150f), new Vector2(200f, 200f));
        return onButton;
    }
}
