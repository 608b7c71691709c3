/*
 * Pins down how InputScriptParser.TryParse turns script text into ordered steps, and how it
 * refuses text it cannot use. A step carries its 1-based source line, a timing with a frame count,
 * and a command. The accepting tests go through the Parse helper and compare the result with
 * freshly built steps, so they rely on steps and commands comparing by value. The refusing test
 * calls TryParse itself and checks the error text, so a change of wording there has to be made
 * here too.
 */
using System.Numerics;
using Cagebreak.Desktop.Scripting;
using Cagebreak.Platform.Input;

namespace Cagebreak.Desktop.Tests.Scripting;

public sealed class InputScriptParserTests
{
    [Fact]
    public void A_script_reads_into_its_steps_with_their_lines_timings_and_commands()
    {
        // Backslashes in a raw string literal stay as typed, so unescaping \" and \\ inside the
        // quoted argument is left to the parser.
        var script = Parse("""
            # The start screen, then a match.
            until-widget UserScreen max 600

            at 90 click 640 420.5
            after 10 type Annabel
            type "Anna \"B\" \\ el"
            at 120 key enter
            click-widget Solo
            until-scene 1 max 1200
            after 120 screenshot "shots/the hud.png"
            until-text "DEFEAT" max 3000
            exit 3
            exit
            """);

        Assert.Equal(
            [
                new ScriptStep(2, StepTiming.Next, 0, new WaitCommand(new WidgetCondition("UserScreen"), 600)),
                new ScriptStep(4, StepTiming.AtFrame, 90, new ClickCommand(new Vector2(640f, 420.5f))),
                new ScriptStep(5, StepTiming.AfterFrames, 10, new TypeCommand("Annabel")),
                new ScriptStep(6, StepTiming.Next, 0, new TypeCommand("Anna \"B\" \\ el")),
                new ScriptStep(7, StepTiming.AtFrame, 120, new KeyCommand(Key.Enter)),
                new ScriptStep(8, StepTiming.Next, 0, new ClickWidgetCommand("Solo")),
                new ScriptStep(9, StepTiming.Next, 0, new WaitCommand(new SceneCondition(1), 1200)),
                new ScriptStep(10, StepTiming.AfterFrames, 120, new ScreenshotCommand("shots/the hud.png")),
                new ScriptStep(11, StepTiming.Next, 0, new WaitCommand(new TextCondition("DEFEAT"), 3000)),
                new ScriptStep(12, StepTiming.Next, 0, new ExitCommand(3)),
                new ScriptStep(13, StepTiming.Next, 0, new ExitCommand(0)),
            ],
            script.Steps);
    }

    [Fact]
    public void Measuring_and_the_overview_read_into_their_steps()
    {
        // The timing prefix belongs to the step and the argument to the command: 30 ends up in the
        // ScriptStep, 1000 in the MeasureCommand.
        var script = Parse("overview\nafter 30 measure 1000");
        Assert.Equal(
            [
                new ScriptStep(1, StepTiming.Next, 0, new OverviewCommand()),
                new ScriptStep(2, StepTiming.AfterFrames, 30, new MeasureCommand(1000)),
            ],
            script.Steps);
    }

    /// <summary>
    /// The three forms share one command and differ in the values they fill: six numbers give the
    /// eye and the target, "enemy" the third value, "self" the fourth. In the last two the points
    /// stay default, so those zero vectors are no real viewpoint.
    /// </summary>
    [Fact]
    public void A_held_view_reads_as_an_eye_and_a_target_a_distance_from_the_enemy_or_a_height_above_the_avatar()
    {
        var script = Parse("view 10 1.7 -20 10 1.6 0\nview enemy 15\nview self 6");
        Assert.Equal(
            [
                new ScriptStep(1, StepTiming.Next, 0, new ViewCommand(new Vector3(10, 1.7f, -20), new Vector3(10, 1.6f, 0), null)),
                new ScriptStep(2, StepTiming.Next, 0, new ViewCommand(default, default, 15f)),
                new ScriptStep(3, StepTiming.Next, 0, new ViewCommand(default, default, null, 6f)),
            ],
            script.Steps);
    }

    /// <summary>
    /// The sideways offset of enemy-ahead is optional and reads as 0 when left out. A floor
    /// coordinate may be negative, as -8.5 is here, while a click coordinate may not.
    /// </summary>
    [Fact]
    public void Standing_the_player_and_the_enemy_read_into_their_steps()
    {
        var script = Parse("place-at 10 -8.5 90\nenemy-ahead 15\nafter 1 enemy-ahead 20 1.2");
        Assert.Equal(
            [
                new ScriptStep(1, StepTiming.Next, 0, new PlaceAtCommand(10, -8.5f, 90)),
                new ScriptStep(2, StepTiming.Next, 0, new EnemyAheadCommand(15, 0)),
                new ScriptStep(3, StepTiming.AfterFrames, 1, new EnemyAheadCommand(20, 1.2f)),
            ],
            script.Steps);
    }

    [Fact]
    public void Staged_happenings_read_into_their_steps()
    {
        // The hyphenated script word is not the enum name: open-chest has to be mapped to
        // StageHappening.OpenChest.
        var script = Parse("stage open-chest\nafter 60 stage hit\nstage stun");
        Assert.Equal(
            [
                new ScriptStep(1, StepTiming.Next, 0, new StageCommand(StageHappening.OpenChest)),
                new ScriptStep(2, StepTiming.AfterFrames, 60, new StageCommand(StageHappening.Hit)),
                new ScriptStep(3, StepTiming.Next, 0, new StageCommand(StageHappening.Stun)),
            ],
            script.Steps);
    }

    [Fact]
    public void Windows_line_endings_count_lines_the_same()
    {
        var script = Parse("key A\r\n\r\nkey B\r\n");
        Assert.Equal([1, 3], script.Steps.Select(s => s.Line));
    }

    /// <summary>
    /// Each row gives a script and the start of its error. Only a script without steps is refused
    /// without a line number. Several rows guard values that a lenient conversion would let
    /// through: NaN parses as a float and is not below 0, "5" would pass Enum.TryParse as a number,
    /// and 1e3 is 1000 to a float parser but no whole number here. Frame counts run from 1 to
    /// 216000, so both 0 and 9999999 fail. A view whose eye equals its target is refused because it
    /// has no direction.
    /// </summary>
    [Theory]
    [InlineData("", "the script has no steps")]
    [InlineData("# only a comment\n\n", "the script has no steps")]
    [InlineData("key A\nclik 1 2", "line 2: unknown command 'clik' (known: click, click-widget")]
    [InlineData("at", "line 1: 'at' expects a whole number of frames from 1 to 216000, not nothing")]
    [InlineData("at 0 key A", "line 1: 'at' expects a whole number of frames")]
    [InlineData("after -5 key A", "line 1: 'after' expects a whole number of frames")]
    [InlineData("at 9999999 key A", "line 1: 'at' expects a whole number of frames")]
    [InlineData("\n\nat 10", "line 3: 'at 10' needs a command after it")]
    [InlineData("click 640", "line 1: click expects X Y, given 1 argument")]
    [InlineData("click -1 20", "line 1: click expects two pixel coordinates of at least 0")]
    [InlineData("click NaN 20", "line 1: click expects two pixel coordinates")]
    [InlineData("click-widget", "line 1: click-widget expects NAME, given 0 arguments")]
    [InlineData("click-widget \"\"", "line 1: click-widget needs a non-empty argument")]
    [InlineData("type Anna Bel", "line 1: type expects TEXT, given 2 arguments")]
    [InlineData("type \"Anna", "line 1: a quoted argument is not closed")]
    [InlineData("type \"Anna\"Bel", "line 1: a quoted argument must be followed by a space")]
    [InlineData("key Return", "line 1: 'Return' is not a key")]
    [InlineData("key None", "line 1: 'None' is not a key")]
    [InlineData("key 5", "line 1: '5' is not a key")]
    [InlineData("screenshot shot.jpg", "line 1: screenshot writes PNG files")]
    [InlineData("exit 256", "line 1: exit expects an exit code from 0 to 255")]
    [InlineData("exit 0 1", "line 1: exit takes at most one argument")]
    [InlineData("until-scene 1", "line 1: until-scene expects 'SCENE max FRAMES', e.g. 'until-scene 1 max 600'")]
    [InlineData("until-scene 1 for 100", "line 1: until-scene expects 'SCENE max FRAMES'")]
    [InlineData("until-scene one max 100", "line 1: until-scene expects a scene number")]
    [InlineData("until-widget Solo max 0", "line 1: until-widget waits at most a whole number of frames")]
    [InlineData("until-text DEFEAT max lots", "line 1: until-text waits at most a whole number of frames")]
    [InlineData("measure", "line 1: measure expects FRAMES, given 0 arguments")]
    [InlineData("measure 0", "line 1: measure expects a whole number of frames from 1 to 216000, not '0'")]
    [InlineData("measure 1e3", "line 1: measure expects a whole number of frames")]
    [InlineData("view 1 2 3", "line 1: view expects X Y Z TX TY TZ")]
    [InlineData("view 1 2 3 4 5 x", "line 1: view expects six coordinates in metres, not 'x'")]
    [InlineData("view 1 2 3 1 2 3", "line 1: view needs the point looked at away from the eye")]
    [InlineData("view enemy -2", "line 1: view enemy expects a distance in metres above 0, not '-2'")]
    [InlineData("view self high", "line 1: view self expects a distance in metres above 0, not 'high'")]
    [InlineData("stage", "line 1: stage expects open-chest, hit or stun, given 0 arguments")]
    [InlineData("stage explode", "line 1: stage expects open-chest, hit or stun, not 'explode'")]
    [InlineData("overview 80", "line 1: overview expects no arguments, given 1 argument")]
    [InlineData("place-at 10 -8", "line 1: place-at expects X Z HEADING, given 2 arguments")]
    [InlineData("place-at 10 north 0", "line 1: place-at expects a point of the floor and a heading in degrees")]
    [InlineData("enemy-ahead", "line 1: enemy-ahead expects METRES and at most one more number")]
    [InlineData("enemy-ahead 0", "line 1: enemy-ahead expects a distance in metres above 0")]
    [InlineData("enemy-ahead 15 left", "line 1: enemy-ahead expects a distance in metres above 0 and a sideways offset")]
    public void A_script_that_cannot_run_is_refused_with_the_line_and_the_reason(string text, string expected)
    {
        Assert.False(InputScriptParser.TryParse(text, out var script, out var error));
        // A refusal hands out no partial script, even when earlier lines were good, as "key A" is
        // before "clik 1 2".
        Assert.Null(script);
        // Only the beginning is compared, so a row may leave out the tail of a long message, such
        // as the quoted bad value.
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    static InputScript Parse(string text)
    {
        // TryParse runs before the second argument is read, so a failed assertion shows the
        // parser's own reason.
        Assert.True(InputScriptParser.TryParse(text, out var script, out var error), error);
        return script;
    }
}
