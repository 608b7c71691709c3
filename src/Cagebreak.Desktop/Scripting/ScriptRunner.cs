using System.Globalization;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Scripting;

/// <summary>What the host does with the frame it is about to tick.</summary>
/// <param name="ScreenshotPath">A PNG of this frame to write, as the script gave the path.</param>
/// <param name="End">When set, the run ends before this frame is ticked.</param>
/// <param name="MeasureFrames">When above 0, this frame and the ones after it, that many in all, are to be timed.</param>
readonly record struct ScriptFrame(string? ScreenshotPath, ScriptEnd? End, int MeasureFrames = 0);

/// <summary>How a script ended the run: its exit code and what to tell the person running it.</summary>
sealed record ScriptEnd(int ExitCode, string Message);

/// <summary>
/// Plays an input script into a <see cref="ScriptedInput"/>, one frame at a time, before the world ticks
/// the frame. Steps run in order and several may run on one frame, except that a screenshot closes its
/// frame and a click takes two: pressed on one, released on the next, and only then does the script go on,
/// so whatever follows sees what the click did and a press never lands on the frame of a release. Waits
/// look at the world as the last frame left it.
/// </summary>
sealed class ScriptRunner
{
    readonly IReadOnlyList<ScriptStep> _steps;
    readonly ScriptedInput _input;
    int _index;

    /// <summary>The frame the step before the current one finished on (0 before the first frame).</summary>
    int _previousDone;

    /// <summary>The first frame the current step may run on.</summary>
    int _earliest = 1;

    /// <summary>The frame a held pointer button goes up on, or 0.</summary>
    int _releaseOn;

    /// <summary>The frame a wait started looking, or 0 when the current step is not a wait under way.</summary>
    int _waitingSince;

    public ScriptRunner(InputScript script, ScriptedInput input)
    {
        _steps = script.Steps;
        _input = input;
    }

    /// <summary>Whether a step asked for the camera's turn to be printed on every frame the pointer moved.</summary>
    public bool ReportsLook { get; private set; }

    /// <summary>True once every step has run and the pointer is let go (or the run has ended).</summary>
    public bool Finished => !HasSteps && _releaseOn == 0;

    /// <summary>The line of the step the script is at, for messages; 0 once every step has run.</summary>
    public int CurrentLine => HasSteps ? _steps[_index].Line : 0;

    bool HasSteps => _index < _steps.Count;

    /// <summary>Runs the steps due on <paramref name="frame"/> (the frames are numbered from 1, one call each).</summary>
    public ScriptFrame BeforeFrame(World world, int frame)
    {
        if (_releaseOn == frame)
        {
            _input.SetPointerButton(0, false);
            _releaseOn = 0;
        }
        while (HasSteps)
        {
            var step = _steps[_index];
            var due = Due(step);
            if (step.Timing == StepTiming.AtFrame && due < _earliest)
                return Fail(step, PassedMessage(step));
            if (frame < Math.Max(due, _earliest))
                return default;

            switch (step.Command)
            {
                case WaitCommand wait:
                    if (_waitingSince == 0)
                        _waitingSince = frame;
                    if (!Holds(world, wait.Condition))
                    {
                        if (frame - _waitingSince >= wait.MaxFrames)
                            return Fail(step, WaitFailure(world, wait, frame));
                        return default;
                    }
                    _waitingSince = 0;
                    Done(frame, frame);
                    continue;
                case ClickCommand click:
                    Press(click.Position, frame);
                    return default;
                case ClickWidgetCommand widget:
                    var (point, problem) = UiProbe.ClickPoint(world, widget.Name);
                    if (problem is not null)
                        return Fail(step, $"cannot click '{widget.Name}' on frame {frame}: {problem}");
                    Press(point, frame);
                    return default;
                case TypeCommand type:
                    _input.Type(type.Text);
                    Done(frame, frame);
                    continue;
                case KeyCommand key:
                    _input.Tap(key.Key);
                    Done(frame, frame);
                    continue;
                case PlaceBeforeCommand place:
                    if (MatchStage.PlaceBefore(world, place.Tag) is { } placeProblem)
                        return Fail(step, $"cannot stand before '{place.Tag}' on frame {frame}: {placeProblem}");
                    Done(frame, frame);
                    continue;
                case PlaceAtCommand at:
                    if (MatchStage.PlaceAt(world, at.X, at.Z, at.Heading) is { } atProblem)
                        return Fail(step, $"cannot stand at ({at.X}, {at.Z}) on frame {frame}: {atProblem}");
                    Done(frame, frame);
                    continue;
                case EnemyAheadCommand ahead:
                    if (MatchStage.EnemyAhead(world, ahead.Metres, ahead.Right) is { } aheadProblem)
                        return Fail(step, $"cannot stand an enemy {ahead.Metres} m ahead on frame {frame}: {aheadProblem}");
                    Done(frame, frame);
                    continue;
                case OrbitCommand orbit:
                    if (MatchStage.Orbit(world, orbit.Yaw, orbit.Pitch) is { } orbitProblem)
                        return Fail(step, $"cannot turn the camera on frame {frame}: {orbitProblem}");
                    Done(frame, frame);
                    continue;
                case AnnounceCommand announce:
                    if (MatchStage.Announce(world, announce.Text) is { } announceProblem)
                        return Fail(step, $"cannot announce on frame {frame}: {announceProblem}");
                    Done(frame, frame);
                    continue;
                case StageCommand stage:
                    if (MatchStage.Stage(world, stage.Happening) is { } stageProblem)
                        return Fail(step, $"cannot stage {stage.Happening} on frame {frame}: {stageProblem}");
                    Done(frame, frame);
                    continue;
                case ReportLookCommand:
                    ReportsLook = true;
                    Done(frame, frame);
                    continue;
                case OverviewCommand:
                    if (MatchStage.Overview(world) is { } overviewProblem)
                        return Fail(step, $"cannot look over the match on frame {frame}: {overviewProblem}");
                    Done(frame, frame);
                    continue;
                case ViewCommand view:
                    if (MatchStage.View(world, view) is { } viewProblem)
                        return Fail(step, $"cannot place the camera on frame {frame}: {viewProblem}");
                    Done(frame, frame);
                    continue;
                case MeasureCommand measure:
                    // The timed frames are the script's: nothing else of it runs until they are over.
                    Done(frame + measure.Frames - 1, frame + measure.Frames);
                    return new ScriptFrame(null, null, measure.Frames);
                case ScreenshotCommand shot:
                    Done(frame, frame + 1);
                    return new ScriptFrame(shot.Path, null);
                case ExitCommand exit:
                    Stop();
                    return new ScriptFrame(null, new ScriptEnd(exit.Code, $"The input script ended the run on frame {frame} (line {step.Line}) with exit code {exit.Code}."));
                default:
                    throw new InvalidOperationException($"No runner for {step.Command}.");
            }
        }
        return default;
    }

    int Due(ScriptStep step) => step.Timing switch
    {
        StepTiming.AtFrame => step.Frames,
        StepTiming.AfterFrames => _previousDone + step.Frames,
        _ => _earliest,
    };

    string PassedMessage(ScriptStep step) =>
        $"frame {step.Frames} had passed when this step's turn came (frame {_earliest}); steps run in order, a click takes two frames, and after a wait 'after N' times the next step.";

    void Press(System.Numerics.Vector2 position, int frame)
    {
        _input.MovePointer(position);
        _input.SetPointerButton(0, true);
        _releaseOn = frame + 1;
        Done(_releaseOn, _releaseOn + 1);
    }

    void Done(int finishedOn, int nextFrom)
    {
        _index++;
        _previousDone = finishedOn;
        _earliest = nextFrom;
    }

    void Stop()
    {
        _index = _steps.Count;
        _releaseOn = 0;
    }

    ScriptFrame Fail(ScriptStep step, string message)
    {
        Stop();
        return new ScriptFrame(null, new ScriptEnd(1, $"Input script line {step.Line}: {message}"));
    }

    static bool Holds(World world, ScriptCondition condition) => condition switch
    {
        SceneCondition scene => world.Scenes.ActiveScene?.BuildIndex == scene.BuildIndex && world.Scenes.PendingLoad is null,
        WidgetCondition widget => UiProbe.ShownWidgets(world, widget.Name).Count > 0,
        TextCondition text => UiProbe.IsTextShown(world, text.Text),
        _ => throw new InvalidOperationException($"No test for {condition}."),
    };

    static string WaitFailure(World world, WaitCommand wait, int frame)
    {
        var within = $"within {wait.MaxFrames} frames (frame {frame})";
        return wait.Condition switch
        {
            SceneCondition scene => $"scene {scene.BuildIndex} was not active {within}; the active scene is {ActiveScene(world)}.",
            WidgetCondition widget => $"no UI element called '{widget.Name}' was shown {within}.",
            TextCondition text => $"no shown text contained \"{text.Text}\" {within}.",
            _ => $"the wait did not end {within}.",
        };
    }

    static string ActiveScene(World world) => world.Scenes.ActiveScene is { } active
        ? $"{active.BuildIndex.ToString(CultureInfo.InvariantCulture)} ({active.Name})"
        : "none";
}
