using System.Numerics;
using Cagebreak.Platform.Input;

namespace Cagebreak.Desktop.Scripting;

/// <summary>A parsed input script: its steps in the order they run.</summary>
sealed record InputScript(IReadOnlyList<ScriptStep> Steps);

/// <summary>When a step's turn comes, it runs at once, on an absolute frame, or some frames after the step before it.</summary>
enum StepTiming
{
    Next,
    AtFrame,
    AfterFrames,
}

/// <summary>One line of a script: where it stands, when it runs and what it does.</summary>
sealed record ScriptStep(int Line, StepTiming Timing, int Frames, ScriptCommand Command);

abstract record ScriptCommand;

/// <summary>Presses the primary pointer button at a window pixel and releases it on the next frame.</summary>
sealed record ClickCommand(Vector2 Position) : ScriptCommand;

/// <summary>A click at the centre of the shown UI element of that name.</summary>
sealed record ClickWidgetCommand(string Name) : ScriptCommand;

sealed record TypeCommand(string Text) : ScriptCommand;

/// <summary>A key pressed and released within one frame.</summary>
sealed record KeyCommand(Key Key) : ScriptCommand;

/// <summary>A PNG of the frame the step runs on.</summary>
sealed record ScreenshotCommand(string Path) : ScriptCommand;

sealed record ExitCommand(int Code) : ScriptCommand;

/// <summary>Stands the local player's avatar in front of the nearest object with the tag, facing it.</summary>
sealed record PlaceBeforeCommand(string Tag) : ScriptCommand;

/// <summary>Stands the local player's avatar at a point of the floor, facing a compass heading in degrees (0 along +Z).</summary>
sealed record PlaceAtCommand(float X, float Z, float Heading) : ScriptCommand;

/// <summary>Stands the nearest enemy character that many metres ahead of the local avatar (and some to its right), facing back.</summary>
sealed record EnemyAheadCommand(float Metres, float Right) : ScriptCommand;

/// <summary>Turns the follow camera to a yaw from the avatar's facing and a pitch, in degrees.</summary>
sealed record OrbitCommand(float Yaw, float Pitch) : ScriptCommand;

/// <summary>From now on, also after the script ends, prints the follow camera's turn on every frame the pointer moved, and each change of the pointer's hold.</summary>
sealed record ReportLookCommand : ScriptCommand;

/// <summary>Holds the camera straight above every character of the match from now on.</summary>
sealed record OverviewCommand : ScriptCommand;

/// <summary>
/// Holds the camera at <see cref="Eye"/> looking at <see cref="Target"/> from now on, or, with <see cref="EnemyDistance"/>,
/// that far from the nearest enemy at eye height, looking at it as it moves, or, with <see cref="AboveSelf"/>, that high
/// straight above the local avatar.
/// </summary>
sealed record ViewCommand(Vector3 Eye, Vector3 Target, float? EnemyDistance, float? AboveSelf = null) : ScriptCommand;

/// <summary>Times the next <see cref="Frames"/> frames on the wall clock and prints their median, p99 and mean; the script waits meanwhile.</summary>
sealed record MeasureCommand(int Frames) : ScriptCommand;

/// <summary>Raises a top message of the running match, the way a pick-up announces itself.</summary>
sealed record AnnounceCommand(string Text) : ScriptCommand;

/// <summary>Makes something happen in the running match as the game would, to see how it shows.</summary>
sealed record StageCommand(StageHappening Happening) : ScriptCommand;

enum StageHappening
{
    /// <summary>The nearest closed chest with an item opens and leaves the item in it.</summary>
    OpenChest,

    /// <summary>The bat lands on this player's survivor.</summary>
    Hit,

    /// <summary>A stone stuns the nearest enemy.</summary>
    Stun,
}

/// <summary>Holds the script until <see cref="Condition"/> holds, failing the run after <see cref="MaxFrames"/> frames.</summary>
sealed record WaitCommand(ScriptCondition Condition, int MaxFrames) : ScriptCommand;

abstract record ScriptCondition;

sealed record SceneCondition(int BuildIndex) : ScriptCondition;

sealed record WidgetCondition(string Name) : ScriptCondition;

sealed record TextCondition(string Text) : ScriptCondition;
