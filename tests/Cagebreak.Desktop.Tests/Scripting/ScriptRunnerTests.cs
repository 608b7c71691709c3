/*
 * Plays short scripts through a ScriptRunner into a small UI world and checks on which frame each
 * effect arrives. Runner parses the text and ties the runner to the ScriptedInput that the world
 * also reads, so what a step presses or types is seen by the next Tick. RunToEnd is the frame
 * loop: it asks the runner for the frame's step, stops if that ends the run, and otherwise ticks
 * the world between two optional callbacks. The frame counter is a field, so the button handler
 * and the callbacks can record when they ran.
 */
using System.Numerics;
using Cagebreak.Desktop.Scripting;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Desktop.Tests.Scripting;

/// <summary>Scripts played into a plain world, frame by frame, as the desktop plays them before each tick.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// Shared by the world, which reads it, and the runner, which writes it; two separate instances
    /// would leave every step without effect.
    /// </summary>
    readonly ScriptedInput _input = new() { ScreenSize = new Vector2(1280, 720) };
    readonly World _world;
    readonly List<int> _clickFrames = [];
    /// <summary>
    /// Frames count from 1. After RunToEnd returns, this still holds the frame on which the script
    /// ended.
    /// </summary>
    int _frame;

    public ScriptRunnerTests()
    {
        _world = new World(new WorldOptions { Input = _input });
        var canvas = Ui.CreateCanvas(_world, "Screen").GameObject;
        // 1280×720 is the canvas's own size, so canvas units are pixels: the button's centre is (640 + 200, 360).
        Ui.CreateButton(canvas, "Go", "Go", () => _clickFrames.Add(_frame)).At(Anchors.Center, new Vector2(200f, 0f), new Vector2(200f, 80f));
        Ui.CreateLabel(canvas, "Banner", "", 30f, TextAlignment.MiddleCenter, Color.White).At(Anchors.TopCenter, Vector2.Zero, new Vector2(600f, 50f));
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_widget_click_presses_the_pointer_at_its_centre_and_lets_go_on_the_next_frame()
    {
        // The exit has no timing of its own, yet it cannot run on frame 6, because the release
        // takes up that frame.
        var runner = Runner("at 5 click-widget Go\nexit");

        var end = RunToEnd(runner, 20);

        // Pressed on frame 5, released (and so clicked) on frame 6; the exit comes the frame after that.
        Assert.Equal([6], _clickFrames);
        Assert.Equal(new Vector2(840f, 360f), _world.Input.PointerPosition);
        Assert.False(_world.Input.GetPointerButton(0));
        Assert.Equal((0, 7), (end.ExitCode, _frame));
        Assert.Contains("frame 7 (line 2)", end.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_clicks_in_a_row_keep_a_frame_apart_so_each_lands_where_it_was_aimed()
    {
        // Presses fall on frames 1, 3 and 5 and releases on 2, 4 and 6. The first click, at (10,
        // 10), misses the button, so only frames 4 and 6 are recorded.
        var runner = Runner("click 10 10\nclick-widget Go\nclick-widget Go\nexit");

        RunToEnd(runner, 20);

        // The press of one click never shares a frame with the release of the one before.
        Assert.Equal([4, 6], _clickFrames);
    }

    [Fact]
    public void A_step_timed_onto_the_release_frame_of_a_click_is_refused()
    {
        // The press on frame 3 is let go on frame 4, so the next step's turn comes on frame 5, one
        // too late for its at 4. The run ends before the second press, and the first click missed
        // the button.
        var end = RunToEnd(Runner("at 3 click 10 10\nat 4 click-widget Go"), 20);

        Assert.Equal(1, end.ExitCode);
        Assert.Empty(_clickFrames);
        Assert.StartsWith("Input script line 2: frame 4 had passed when this step's turn came (frame 5)", end.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Typing_and_keys_reach_the_world_on_their_frame()
    {
        // Typing and keys do not hold the script, so the untimed key runs on frame 3 together with
        // the text.
        var runner = Runner("at 3 type Annabel\nkey Enter\nafter 2 exit");
        string? typed = null;
        var enterFrame = 0;

        RunToEnd(runner, 20, afterTick: () =>
        {
            if (_world.Input.TypedText.Length > 0)
                typed = $"{_world.Input.TypedText}@{_frame}";
            if (_world.Input.GetKeyDown(Key.Enter))
                enterFrame = _frame;
        });

        Assert.Equal(("Annabel@3", 3), (typed, enterFrame));
    }

    [Fact]
    public void A_screenshot_closes_its_frame_so_the_picture_shows_the_steps_before_it_only()
    {
        // The key has to wait for frame 5 because the first screenshot closes frame 4. The second
        // screenshot may share frame 5 with the key, since it comes after it and so shows its
        // effect.
        var runner = Runner("at 4 screenshot a.png\nkey A\nscreenshot b.png\nexit");
        var shots = new List<string>();
        var keyFrame = 0;

        RunToEnd(runner, 20, onFrame: f =>
        {
            if (f.ScreenshotPath is { } path)
                shots.Add($"{path}@{_frame}");
        }, afterTick: () =>
        {
            if (_world.Input.GetKeyDown(Key.A))
                keyFrame = _frame;
        });

        Assert.Equal(["a.png@4", "b.png@5"], shots);
        Assert.Equal(5, keyFrame);
    }

    [Fact]
    public void Waits_end_when_the_world_shows_what_they_wait_for()
    {
        // The text set after tick 10 is seen on frame 11, which also presses the button; the
        // release on 12 makes the click. The panel shown after tick 30 is seen on 31, and after 3
        // puts the exit on frame 34.
        var runner = Runner("until-text \"OVER\" max 100\nclick-widget Go\nuntil-widget Hidden max 100\nafter 3 exit 7");
        var hidden = Ui.CreatePanel(_world.Find("Screen")!, "Hidden").GameObject;
        // While inactive, the panel exists but does not count as shown, so the wait must look at
        // visibility and not just at the name.
        hidden.SetActive(false);

        var end = RunToEnd(runner, 200, afterTick: () =>
        {
            if (_frame == 10)
                _world.Find("Banner")!.GetComponent<Label>()!.Text = "GAME OVER";
            if (_frame == 30)
                hidden.SetActive(true);
        });

        // Each wait looks at the world the last frame left: the text set on frame 10 is seen on frame 11.
        Assert.Equal([12], _clickFrames);
        Assert.Equal((7, 34), (end.ExitCode, _frame));
    }

    [Fact]
    public void A_measure_step_hands_its_frames_to_the_host_and_holds_the_script_until_they_are_over()
    {
        // The measure covers frames 3 to 3 + 10 - 1 = 12, the key follows on 13, and after 2
        // counts from there to the exit on 15.
        var runner = Runner("at 3 measure 10\nkey A\nafter 2 exit");
        var measureFrames = new List<(int Frame, int Frames)>();
        var keyFrame = 0;

        var end = RunToEnd(runner, 40, onFrame: f =>
        {
            // The count is handed over only on the frame the measure starts, so the list gets one
            // entry and not ten.
            if (f.MeasureFrames > 0)
                measureFrames.Add((_frame, f.MeasureFrames));
        }, afterTick: () =>
        {
            if (_world.Input.GetKeyDown(Key.A))
                keyFrame = _frame;
        });

        // Frames 3 to 12 are the measured ones; nothing of the script runs in them.
        Assert.Equal([(3, 10)], measureFrames);
        Assert.Equal(13, keyFrame);
        Assert.Equal((0, 15), (end.ExitCode, _frame));
    }

    /// <summary>
    /// A wait starting on frame s with max n gives up on frame s + n: 1 + 30 = 31, 1 + 10 = 11, and
    /// with after 5 it is 5 + 10 = 15. A click on a missing widget does not wait at all and fails
    /// on the frame its turn comes.
    /// </summary>
    [Theory]
    [InlineData("overview", 1, "Input script line 1: cannot look over the match on frame 1: the scene has no follow camera")]
    [InlineData("until-scene 1 max 30", 31, "Input script line 1: scene 1 was not active within 30 frames (frame 31); the active scene is none.")]
    [InlineData("until-widget Nowhere max 10", 11, "Input script line 1: no UI element called 'Nowhere' was shown within 10 frames (frame 11).")]
    [InlineData("after 5 until-text \"VICTORY\" max 10", 15, "Input script line 1: no shown text contained \"VICTORY\" within 10 frames (frame 15).")]
    [InlineData("key A\nclick-widget Missing", 1, "Input script line 2: cannot click 'Missing' on frame 1: no UI element called 'Missing' is shown.")]
    public void A_wait_or_click_that_cannot_succeed_ends_the_run_with_code_1_and_says_why(string text, int frame, string message)
    {
        var end = RunToEnd(Runner(text), 100);

        Assert.Equal((1, frame, message), (end.ExitCode, _frame, end.Message));
    }

    [Fact]
    public void A_frame_number_that_a_wait_has_already_passed_is_an_error_not_a_silent_delay()
    {
        _world.Find("Banner")!.GetComponent<Label>()!.Text = "";
        // The label turns Ready after tick 20, so the wait ends on frame 21, long after the frame
        // 5 that the next step asks for.
        var runner = Runner("until-text Ready max 50\nat 5 key A");

        var end = RunToEnd(runner, 100, afterTick: () =>
        {
            if (_frame == 20)
                _world.Find("Banner")!.GetComponent<Label>()!.Text = "Ready";
        });

        Assert.Equal(1, end.ExitCode);
        Assert.StartsWith("Input script line 2: frame 5 had passed when this step's turn came (frame 21)", end.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_button_under_an_overlay_is_not_clicked_through_it()
    {
        // Created after the button on the same canvas, so it lies on top. The runner checks what
        // is at the button's centre before pressing and names the element in the way.
        Ui.CreatePanel(_world.Find("Screen")!, "Loading", new Color(0f, 0f, 0f, 0.8f));

        var end = RunToEnd(Runner("click-widget Go"), 10);

        Assert.Empty(_clickFrames);
        Assert.Equal("Input script line 1: cannot click 'Go' on frame 1: 'Go' is covered at (840, 360) by 'Loading'.", end.Message);
    }

    [Fact]
    public void Once_every_step_has_run_and_the_pointer_is_up_the_script_is_finished_without_ending_the_run()
    {
        var runner = Runner("click-widget Go");

        // Calls the runner directly, without ticking the world, because only its own state matters
        // here. Frame 1 presses, and the script is not finished while the release is pending,
        // although no step is left. Frame 2 releases, and from then on each frame gives an empty
        // step with no End.
        runner.BeforeFrame(_world, 1);
        Assert.False(runner.Finished);
        runner.BeforeFrame(_world, 2);
        Assert.True(runner.Finished);
        Assert.Equal(default, runner.BeforeFrame(_world, 3));
    }

    ScriptRunner Runner(string text)
    {
        Assert.True(InputScriptParser.TryParse(text, out var script, out var error), error);
        return new ScriptRunner(script, _input);
    }

    /// <summary>
    /// Returns the end the runner reports, or fails the test if none comes within maxFrames, so a
    /// script that hangs cannot loop forever.
    /// </summary>
    ScriptEnd RunToEnd(ScriptRunner runner, int maxFrames, Action<ScriptFrame>? onFrame = null, Action? afterTick = null)
    {
        for (_frame = 1; _frame <= maxFrames; _frame++)
        {
            var step = runner.BeforeFrame(_world, _frame);
            // Checked before the callbacks and the tick, so the world does not advance on the
            // ending frame and neither callback sees it.
            if (step.End is { } end)
                return end;
            // Runs after the step's input is set but before the world ticks, whereas afterTick
            // sees the world and input as that tick left them.
            onFrame?.Invoke(step);
            _world.Tick(1f / 60f);
            afterTick?.Invoke();
        }
        Assert.Fail($"The script did not end within {maxFrames} frames.");
        // Not reached, since Assert.Fail throws; it only satisfies the compiler's demand for a
        // return value.
        return null!;
    }
}
