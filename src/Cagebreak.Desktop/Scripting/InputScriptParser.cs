/*
 * Turns script text into an InputScript or into one message saying what is wrong, without running
 * anything or touching a match. TryParse walks the lines, TryParseLine splits each into tokens
 * with TryTokenize and peels off the timing, and TryParseCommand builds the command record,
 * handing the view and until- forms to TryParseView and TryParseWait. Each step reports failure by
 * returning false with an error text, and the first failure ends the parse, so a caller gets a
 * whole script or none. Numbers are read with the invariant culture, so a script means the same on
 * every machine. No state is kept between calls.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using Cagebreak.Platform.Input;

namespace Cagebreak.Desktop.Scripting;

/// <summary>
/// Reads the text of an input script, one step a line: an optional <c>at N</c> (on frame N) or
/// <c>after N</c> (N frames after the step before) and a command. Blank lines and lines starting with
/// <c>#</c> are skipped; an argument with spaces goes in double quotes (<c>\"</c> and <c>\\</c> inside).
/// </summary>
static class InputScriptParser
{
    /// <summary>The longest wait or frame number a script may name: an hour at 60 frames a second.</summary>
    public const int MaxFrames = 60 * 60 * 60;

    /// <summary>
    /// Kept by hand beside the switch in TryParseCommand and the list of command names below; a new
    /// or changed command has to be edited in all three. The indentation of the closing quotes is
    /// stripped from each line.
    /// </summary>
    public const string Usage = """
        Each line: [at FRAME | after FRAMES] COMMAND, where COMMAND is one of
          click X Y                 press the primary pointer button at window pixel X,Y (released next frame)
          click-widget NAME         click the centre of the shown UI element called NAME
          type TEXT                 type TEXT (quote it to include spaces)
          key KEY                   tap a key (Enter, Escape, A, Alpha1, F5...)
          place-before TAG          in a match: stand this player's avatar in front of the nearest object tagged TAG
          place-at X Z HEADING      in a match: stand this player's avatar at X,Z facing HEADING degrees from +Z
          enemy-ahead M [RIGHT]     in a match: stand the nearest enemy M metres ahead of the avatar (RIGHT metres aside)
          orbit YAW PITCH           in a match: turn the follow camera to YAW degrees from the avatar's facing, PITCH down
          announce TEXT             in a match: raise TEXT as a top message, as a pick-up announces itself
          stage open-chest|hit|stun in a match: open the nearest chest with an item and leave it in, have the bat land on this player's survivor, or stun the nearest enemy
          overview                  in a match: hold the camera straight above every character from now on
          view X Y Z TX TY TZ       in a match: hold the camera at X,Y,Z looking at TX,TY,TZ from now on
          view enemy DISTANCE       in a match: hold the camera DISTANCE m from the nearest enemy, looking at it
          view self HEIGHT          in a match: hold the camera HEIGHT m straight above this player's avatar
          report-look               from now on (past the script's end too): print the camera's yaw and pitch on every frame the pointer moved, and when the window takes or lets go of the pointer
          measure FRAMES            time the next FRAMES frames and print their median, p99 and mean (the script waits)
          screenshot FILE.png       write a PNG of this frame
          exit [CODE]               end the run with CODE (default 0)
          until-scene N max F       wait until scene N is active, at most F frames
          until-widget NAME max F   wait until a UI element called NAME is shown, at most F frames
          until-text TEXT max F     wait until a shown text contains TEXT, at most F frames
        """;

    /// <summary>
    /// Serves only the "unknown command" message. The switch in TryParseCommand decides what is
    /// accepted, so a name added here alone is still refused.
    /// </summary>
    static readonly string[] commands = ["click", "click-widget", "type", "key", "place-before", "place-at", "enemy-ahead", "orbit", "announce", "stage", "overview", "view", "report-look", "measure", "screenshot", "exit", "until-scene", "until-widget", "until-text"];

    /// <summary>
    /// On success the script has at least one step and error is null; on failure script is null and
    /// error is set. Steps keep the order of their lines and are not sorted by frame.
    /// </summary>
    public static bool TryParse(string text, [NotNullWhen(true)] out InputScript? script, [NotNullWhen(false)] out string? error)
    {
        script = null;
        var steps = new List<ScriptStep>();
        // Line endings are unified first, so a Windows line end counts as one break and the line
        // numbers match what an editor shows.
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Counted from 1 over all lines, blank and comment lines included, because it goes
            // into both the error text and the step.
            var line = i + 1;
            var trimmed = lines[i].Trim();
            // Only a # at the start of the trimmed line makes a comment. In "click 1 2 # note" the
            // # and the word are two more arguments, and click refuses the four it is given.
            if (trimmed.Length == 0 || trimmed[0] == '#')
                continue;
            if (!TryParseLine(trimmed, line, out var step, out var problem))
            {
                error = $"line {line}: {problem}";
                return false;
            }
            steps.Add(step);
        }
        // A script of nothing but blanks and comments is an error too; it belongs to no single
        // line, so the message has no line prefix.
        if (steps.Count == 0)
        {
            error = "the script has no steps.";
            return false;
        }
        script = new InputScript(steps);
        error = null;
        return true;
    }

    /// <summary>
    /// Expects trimmed, non-empty text, which guarantees at least one token and makes tokens[0]
    /// below valid. For "after 30 click 400 300" the timing is AfterFrames, frames is 30, the
    /// command is tokens[2] and the arguments are 400 and 300.
    /// </summary>
    static bool TryParseLine(string text, int line, [NotNullWhen(true)] out ScriptStep? step, [NotNullWhen(false)] out string? error)
    {
        step = null;
        if (!TryTokenize(text, out var tokens, out error))
            return false;
        var timing = StepTiming.Next;
        var frames = 0;
        // Index of the command's token: 0 without a timing prefix, 2 with one. Without a prefix
        // frames stays 0 and the timing is Next.
        var at = 0;
        if (tokens[0] is "at" or "after")
        {
            timing = tokens[0] == "at" ? StepTiming.AtFrame : StepTiming.AfterFrames;
            // The count is tested first so that a bare "at" never reads past the list; the message
            // then says "not nothing" by way of ElementAtOrDefault and Quote.
            if (tokens.Count < 2 || !TryFrames(tokens[1], out frames))
            {
                error = $"'{tokens[0]}' expects a whole number of frames from 1 to {MaxFrames}, not {Quote(tokens.ElementAtOrDefault(1))}.";
                return false;
            }
            at = 2;
        }
        // Reached only after a timing prefix with nothing behind it, since otherwise at is 0 and
        // there is a token; that is why tokens[1] can be read in the message.
        if (at >= tokens.Count)
        {
            error = $"'{tokens[0]} {tokens[1]}' needs a command after it.";
            return false;
        }
        var arguments = tokens.Skip(at + 1).ToArray();
        if (!TryParseCommand(tokens[at], arguments, out var command, out error))
            return false;
        step = new ScriptStep(line, timing, frames, command);
        return true;
    }

    /// <summary>
    /// Reads both shapes of view: a word and a distance, or six coordinates. The word form is tried
    /// first, and only with exactly two arguments; anything else is taken as coordinates.
    /// </summary>
    static bool TryParseView(string[] args, [NotNullWhen(true)] out ScriptCommand? command, [NotNullWhen(false)] out string? error)
    {
        command = null;
        error = null;
        if (args.Length == 2 && args[0] is "enemy" or "self")
        {
            // The finite test is needed because float parsing accepts "NaN" and "Infinity" and
            // turns an overflow such as 1e99 into infinity.
            if (!float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var distance) || !float.IsFinite(distance) || distance <= 0f)
            {
                error = $"view {args[0]} expects a distance in metres above 0, not '{args[1]}'.";
                return false;
            }
            // The distance goes to EnemyDistance or to AboveSelf, never both. HeldView looks at
            // AboveSelf first, then EnemyDistance, and uses the eye and target only when both are
            // null, so they can stay at their defaults here.
            command = args[0] == "enemy" ? new ViewCommand(default, default, distance) : new ViewCommand(default, default, null, distance);
            return true;
        }
        var numbers = new float[6];
        // Values are checked before their number, so the message names a bad word rather than a
        // wrong count: "view enemy" complains about 'enemy'. The second bound keeps a seventh
        // argument from running past the array; the length test after the loop then refuses it.
        for (var i = 0; i < args.Length && i < numbers.Length; i++)
        {
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                error = $"view expects six coordinates in metres, not '{args[i]}'.";
                return false;
            }
        }
        if (args.Length != 6)
        {
            error = "view expects X Y Z TX TY TZ (the eye and the point looked at), 'enemy DISTANCE' or 'self HEIGHT'.";
            return false;
        }
        var eye = new Vector3(numbers[0], numbers[1], numbers[2]);
        var target = new Vector3(numbers[3], numbers[4], numbers[5]);
        // The comparison is of squared distance, so 1e-6 means the points must be at least about a
        // millimetre apart. The camera's rotation is made from target minus eye, which has no
        // direction when the two coincide.
        if (Vector3.DistanceSquared(eye, target) < 1e-6f)
        {
            error = "view needs the point looked at away from the eye.";
            return false;
        }
        command = new ViewCommand(eye, target, null);
        return true;
    }

    /// <summary>
    /// Matches the command name exactly, in lower case. Each case checks the argument count before
    /// it indexes args, and sets error on every path that returns false.
    /// </summary>
    static bool TryParseCommand(string name, string[] args, [NotNullWhen(true)] out ScriptCommand? command, [NotNullWhen(false)] out string? error)
    {
        command = null;
        error = null;
        switch (name)
        {
            case "click":
                if (!Count(name, args, 2, "X Y", out error))
                    return false;
                if (!TryPixel(args[0], out var x) || !TryPixel(args[1], out var y))
                {
                    error = $"click expects two pixel coordinates of at least 0, not '{args[0]} {args[1]}'.";
                    return false;
                }
                command = new ClickCommand(new Vector2(x, y));
                return true;
            case "click-widget":
                // The order matters: NotEmpty reads args[0], which exists only once Count has
                // passed. The other commands with one text argument follow the same pattern.
                if (!Count(name, args, 1, "NAME", out error) || !NotEmpty(name, args[0], out error))
                    return false;
                command = new ClickWidgetCommand(args[0]);
                return true;
            case "type":
                if (!Count(name, args, 1, "TEXT", out error) || !NotEmpty(name, args[0], out error))
                    return false;
                command = new TypeCommand(args[0]);
                return true;
            case "key":
                if (!Count(name, args, 1, "KEY", out error))
                    return false;
                // Enum.TryParse also accepts numbers, so "13" would become whichever key has that
                // value; the letter test stops this. It comes last because an empty argument has
                // already failed to parse by then, so its first character is never read.
                if (!Enum.TryParse<Key>(args[0], ignoreCase: true, out var key) || key == Key.None || !char.IsAsciiLetter(args[0][0]))
                {
                    error = $"'{args[0]}' is not a key; keys are named as in Enter, Escape, Space, A, Alpha1, Up, F5.";
                    return false;
                }
                command = new KeyCommand(key);
                return true;
            case "place-before":
                if (!Count(name, args, 1, "TAG", out error) || !NotEmpty(name, args[0], out error))
                    return false;
                command = new PlaceBeforeCommand(args[0]);
                return true;
            case "place-at":
                if (!Count(name, args, 3, "X Z HEADING", out error))
                    return false;
                if (!TryNumber(args[0], out var px) || !TryNumber(args[1], out var pz) || !TryNumber(args[2], out var heading))
                {
                    error = $"place-at expects a point of the floor and a heading in degrees, not '{string.Join(' ', args)}'.";
                    return false;
                }
                command = new PlaceAtCommand(px, pz, heading);
                return true;
            case "enemy-ahead":
                // The sideways offset stays 0 when only one number is given. It may be negative,
                // unlike the distance ahead, which must be above 0.
                var right = 0f;
                if (args.Length is < 1 or > 2)
                {
                    error = "enemy-ahead expects METRES and at most one more number, the metres to the right.";
                    return false;
                }
                if (!TryNumber(args[0], out var metres) || metres <= 0 || (args.Length == 2 && !TryNumber(args[1], out right)))
                {
                    error = $"enemy-ahead expects a distance in metres above 0 and a sideways offset, not '{string.Join(' ', args)}'.";
                    return false;
                }
                command = new EnemyAheadCommand(metres, right);
                return true;
            case "orbit":
                if (!Count(name, args, 2, "YAW PITCH", out error))
                    return false;
                // Angles of any size or sign pass; MatchStage.Orbit reduces the yaw to the
                // shortest turn, so 450 ends up where 90 does.
                if (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var yaw) || !float.IsFinite(yaw)
                    || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pitch) || !float.IsFinite(pitch))
                {
                    error = $"orbit expects two angles in degrees, not '{args[0]} {args[1]}'.";
                    return false;
                }
                command = new OrbitCommand(yaw, pitch);
                return true;
            case "announce":
                if (!Count(name, args, 1, "TEXT", out error) || !NotEmpty(name, args[0], out error))
                    return false;
                command = new AnnounceCommand(args[0]);
                return true;
            case "stage":
                if (!Count(name, args, 1, "open-chest, hit or stun", out error))
                    return false;
                // Null marks an unknown word, so the refusal is kept apart from the enum's own
                // values. A new StageHappening needs a word here and a case in MatchStage.Stage,
                // whose default branch stuns the enemy.
                StageHappening? happening = args[0] switch
                {
                    "open-chest" => StageHappening.OpenChest,
                    "hit" => StageHappening.Hit,
                    "stun" => StageHappening.Stun,
                    _ => null,
                };
                if (happening is not { } staged)
                {
                    error = $"stage expects open-chest, hit or stun, not '{args[0]}'.";
                    return false;
                }
                command = new StageCommand(staged);
                return true;
            case "overview":
                if (!Count(name, args, 0, "no arguments", out error))
                    return false;
                command = new OverviewCommand();
                return true;
            case "view":
                return TryParseView(args, out command, out error);
            case "report-look":
                if (!Count(name, args, 0, "no arguments", out error))
                    return false;
                command = new ReportLookCommand();
                return true;
            case "measure":
                if (!Count(name, args, 1, "FRAMES", out error))
                    return false;
                if (!TryFrames(args[0], out var measured))
                {
                    error = $"measure expects a whole number of frames from 1 to {MaxFrames}, not '{args[0]}'.";
                    return false;
                }
                command = new MeasureCommand(measured);
                return true;
            case "screenshot":
                if (!Count(name, args, 1, "FILE", out error))
                    return false;
                // Any casing of the extension passes. An empty argument has no extension and fails
                // here as well, so NotEmpty is not called.
                if (!string.Equals(Path.GetExtension(args[0]), ".png", StringComparison.OrdinalIgnoreCase))
                {
                    error = $"screenshot writes PNG files: give a path ending in .png, not '{args[0]}'.";
                    return false;
                }
                command = new ScreenshotCommand(args[0]);
                return true;
            case "exit":
                if (args.Length > 1)
                {
                    error = "exit takes at most one argument, the exit code.";
                    return false;
                }
                var code = 0;
                // NumberStyles.None allows digits only, so a sign is refused and only the upper
                // bound needs testing. Without an argument the code stays 0.
                if (args.Length == 1 && (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out code) || code > 255))
                {
                    error = $"exit expects an exit code from 0 to 255, not '{args[0]}'.";
                    return false;
                }
                command = new ExitCommand(code);
                return true;
            case "until-scene":
            case "until-widget":
            case "until-text":
                return TryParseWait(name, args, out command, out error);
            default:
                error = $"unknown command '{name}' (known: {string.Join(", ", commands)}).";
                return false;
        }
    }

    /// <summary>
    /// Handles the three until- commands, which share the form "VALUE max FRAMES" and differ only
    /// in how VALUE becomes a condition. The frame limit is compulsory, so every wait in a script
    /// has an end.
    /// </summary>
    static bool TryParseWait(string name, string[] args, [NotNullWhen(true)] out ScriptCommand? command, [NotNullWhen(false)] out string? error)
    {
        command = null;
        var what = name switch
        {
            "until-scene" => "SCENE",
            "until-widget" => "NAME",
            _ => "TEXT",
        };
        // The word max must stand literally in the middle. A text with spaces that was not quoted
        // splits into more tokens and is caught here, and the message shows a quoted example.
        if (args.Length != 3 || args[1] != "max")
        {
            error = $"{name} expects '{what} max FRAMES', e.g. '{name} {Example(name)} max 600'.";
            return false;
        }
        if (!TryFrames(args[2], out var max))
        {
            error = $"{name} waits at most a whole number of frames from 1 to {MaxFrames}, not '{args[2]}'.";
            return false;
        }
        ScriptCondition condition;
        switch (name)
        {
            case "until-scene":
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var scene))
                {
                    error = $"until-scene expects a scene number of at least 0, not '{args[0]}'.";
                    return false;
                }
                condition = new SceneCondition(scene);
                break;
            case "until-widget":
                if (!NotEmpty(name, args[0], out error))
                    return false;
                condition = new WidgetCondition(args[0]);
                break;
            default:
                if (!NotEmpty(name, args[0], out error))
                    return false;
                condition = new TextCondition(args[0]);
                break;
        }
        command = new WaitCommand(condition, max);
        // Needed for until-scene, whose successful path has not assigned error; the other two got
        // null from NotEmpty.
        error = null;
        return true;
    }

    /// <summary>
    /// The until-text sample carries its own quotes to show how a text is quoted in a script.
    /// </summary>
    static string Example(string wait) => wait switch
    {
        "until-scene" => "1",
        "until-widget" => "Solo",
        _ => "\"DEFEAT\"",
    };

    /// <summary>
    /// Sets error to null exactly when it returns true. The shape is the wording of what was
    /// expected, as in "click expects X Y, given 1 argument."
    /// </summary>
    static bool Count(string name, string[] args, int count, string shape, [NotNullWhen(false)] out string? error)
    {
        error = args.Length == count ? null : $"{name} expects {shape}, given {args.Length} argument{(args.Length == 1 ? "" : "s")}.";
        return error is null;
    }

    /// <summary>
    /// An argument written as "" is a real token of length 0, so it passes Count and has to be
    /// refused separately.
    /// </summary>
    static bool NotEmpty(string name, string value, [NotNullWhen(false)] out string? error)
    {
        error = value.Length > 0 ? null : $"{name} needs a non-empty argument.";
        return error is null;
    }

    /// <summary>
    /// Accepts plain digits from 1 to 216000. Zero, signs, decimals and numbers too large for an
    /// int all give false, so "after 0" is an error; a step meant to run at once has no prefix.
    /// </summary>
    static bool TryFrames(string text, out int frames) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames is >= 1 and <= MaxFrames;

    /// <summary>
    /// Takes a sign, a decimal point and an exponent, but no decimal comma: "-1.5" passes and "1,5"
    /// does not.
    /// </summary>
    static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Allowing only a decimal point shuts out a leading minus, which is how values below 0 are
    /// refused without a test of their own.
    /// </summary>
    static bool TryPixel(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value <= 100_000f;

    static string Quote(string? token) => token is null ? "nothing" : $"'{token}'";

    /// <summary>Splits on white space; a token that starts with a double quote runs to the closing one.</summary>
    static bool TryTokenize(string text, out List<string> tokens, [NotNullWhen(false)] out string? error)
    {
        tokens = [];
        error = null;
        var i = 0;
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i]))
            {
                i++;
                continue;
            }
            var token = new StringBuilder();
            // A quote counts only at the start of a token. Inside an unquoted one it is an
            // ordinary character, so a"b c" gives the two tokens a"b and c".
            if (text[i] == '"')
            {
                i++;
                var closed = false;
                while (i < text.Length)
                {
                    var c = text[i++];
                    if (c == '"')
                    {
                        closed = true;
                        break;
                    }
                    // Only \" and \\ are escapes; a backslash before anything else stays as it is.
                    // Inside quotes both C:\shots and C:\\shots therefore come out as C:\shots,
                    // while an escaped quote does not close the argument.
                    if (c == '\\' && i < text.Length && text[i] is '"' or '\\')
                        c = text[i++];
                    token.Append(c);
                }
                if (!closed)
                {
                    error = "a quoted argument is not closed.";
                    return false;
                }
                // Refuses text stuck to the closing quote, as in "a"b, which would otherwise be
                // split silently into two arguments.
                if (i < text.Length && !char.IsWhiteSpace(text[i]))
                {
                    error = "a quoted argument must be followed by a space or the end of the line.";
                    return false;
                }
            }
            else
            {
                // Backslashes are not treated specially here, so an unquoted path is taken exactly
                // as written.
                while (i < text.Length && !char.IsWhiteSpace(text[i]))
                    token.Append(text[i++]);
            }
            // Added even when empty, so that "" keeps its place among the arguments; only a quoted
            // token can be empty.
            tokens.Add(token.ToString());
        }
        return true;
    }
}
