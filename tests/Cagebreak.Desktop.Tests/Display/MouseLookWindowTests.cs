using System.Globalization;
using System.Text.RegularExpressions;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>
/// The real mouse in a real window, in a Solo match: the window holds the pointer while nothing is open, so
/// the camera turns as far as the hand goes, and lets it go for the pause menu.
/// </summary>
[Collection(DisplayRequirement.Collection)]
public sealed partial class MouseLookWindowTests
{
    static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(2);
    static readonly TimeSpan MoveLimit = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public void In_a_match_the_pointer_is_held_so_twenty_moves_to_the_right_keep_turning_and_a_menu_or_another_window_lets_it_go()
    {
        DisplayRequirement.Require();
        XDoTool.Require();
        XDoTool.RequireOtherWindow();
        using var run = new DesktopProcess();
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "Settings.json"), """{"UserName": "Annabel"}""");
        run.AcceptTerms();
        var script = Path.Combine(run.Folder, "look.script");
        // Past the countdown, so the avatar that starts the hunt is the one whose camera turns.
        File.WriteAllText(script, """
            until-widget UserScreen max 600
            click-widget Solo
            until-scene 1 max 1200
            after 400 report-look
            """);
        // An AI enemy that stands still: a capture would take the avatar's hands off the camera halfway.
        var tuning = Path.Combine(run.Folder, "tuning.json");
        File.WriteAllText(tuning, """
            { "AppVersion": 1.0, "EnemySpeed": 6, "EnemyAiSpeed": 0, "PlayerSpeed": 6, "PlayerAiSpeed": 5, "TimeToStart": 30,
              "DuosGameTime": 450, "SoloGameTime": 600, "SquadGameTime": 300, "SettingVersion": 1, "App": 1 }
            """);
        using var live = run.Start(["--remote-settings", tuning, "--input-script", script]);
        live.Next(l => l.Contains("the keyboard and mouse take over", StringComparison.Ordinal), StartLimit, "saying the script handed over");
        // Without a window manager the focus would follow the pointer; a desktop gives it to the window clicked.
        XDoTool.FocusWindow("Cagebreak");

        // The focus change makes the window put the pointer back in its middle, and a move racing that is lost:
        // small moves until one is seen, before the counted ones.
        var yaw = SettledYaw(live);
        var perMove = 0f;
        // 4,000 pixels in all: three times the window's width, far past where a free pointer would stop.
        for (var step = 0; step < 20; step++)
        {
            var look = Move(live, 200);
            Assert.True(look.Captured, $"move {step + 1}: the pointer was not held by the window\n{live.Transcript}");
            perMove = Turned(yaw, look.Yaw);
            Assert.True(perMove > 1f, $"move {step + 1}: the view turned {perMove:0.0}° (yaw {yaw:0.0} → {look.Yaw:0.0})\n{live.Transcript}");
            yaw = look.Yaw;
        }

        // Another program's window takes the focus: the pointer goes free, and crossing the game turns nothing.
        using (XDoTool.OtherWindow("Elsewhere"))
        {
            XDoTool.FocusWindow("Elsewhere");
            live.Next(l => l == "Pointer free", MoveLimit, "saying the pointer went free");
            XDoTool.MoveBy(200, 0);
            XDoTool.FocusWindow("Cagebreak");
            live.Next(l => l == "Pointer captured", MoveLimit, "saying the pointer was held again");
        }
        var settled = SettledYaw(live);
        // Only the settling moves of a few pixels turned it, not the 200 px that crossed the game in the background.
        Assert.InRange(Turned(yaw, settled), 0f, perMove / 4);
        yaw = settled;
        var regained = Move(live, 200);
        Assert.True(regained.Captured);
        Assert.Equal(perMove, Turned(yaw, regained.Yaw), 0.5f);
        yaw = regained.Yaw;

        // The pause menu takes the pointer back for its buttons, and the camera stays where it was.
        XDoTool.Tap("Escape");
        live.Next(l => l == "Pointer free", MoveLimit, "saying the pause menu let the pointer go");
        var paused = FirstSeen(live, 50);
        Assert.False(paused.Captured, "the pointer stayed held with the pause menu up");
        Assert.Equal(yaw, paused.Yaw, 0.01f);

        XDoTool.Tap("Escape");
        live.Next(l => l == "Pointer captured", MoveLimit, "saying the pointer was held again after the menu");
        var back = FirstSeen(live, 200);
        Assert.True(back.Captured, "the pointer was not held again after the menu closed");
        Assert.Equal(perMove, Turned(yaw, back.Yaw), 0.5f);
    }

    /// <summary>
    /// The frames right after the window takes or lets go of the pointer drop its motion (the cursor's jump),
    /// so the first move may go unseen: moves of <paramref name="dx"/> until one is seen.
    /// </summary>
    static (float Yaw, bool Captured) FirstSeen(LiveRun live, int dx)
    {
        for (var attempt = 0; attempt < 10; attempt++)
        {
            XDoTool.MoveBy(dx, 0);
            if (live.TryNext(l => l.StartsWith("Look: ", StringComparison.Ordinal), TimeSpan.FromSeconds(2)) is { } line)
                return Read(line);
        }
        Assert.Fail($"The window never saw the pointer move.\n{live.Transcript}");
        return default;
    }

    static float SettledYaw(LiveRun live)
    {
        var yaw = FirstSeen(live, 2).Yaw;
        // Whatever else the settling moves left behind is read before the counted moves start.
        while (live.TryNext(l => l.StartsWith("Look: ", StringComparison.Ordinal), TimeSpan.FromSeconds(1)) is { } later)
            yaw = Read(later).Yaw;
        return yaw;
    }

    static (float Yaw, bool Captured) Read(string line)
    {
        var m = LookLine().Match(line);
        Assert.True(m.Success, $"unreadable line: {line}");
        return (float.Parse(m.Groups["yaw"].Value, CultureInfo.InvariantCulture), m.Groups["held"].Value == "captured");
    }

    /// <summary>Moves the real mouse and reads the frames the program saw it in, until they add up to the move.</summary>
    static (float Yaw, bool Captured) Move(LiveRun live, int dx)
    {
        XDoTool.MoveBy(dx, 0);
        var seen = 0f;
        (float, bool) last = default;
        while (seen < dx)
        {
            var line = live.Next(l => l.StartsWith("Look: ", StringComparison.Ordinal), MoveLimit, $"with the pointer's move of {dx} px ({seen:0} seen)");
            seen += float.Parse(LookLine().Match(line).Groups["dx"].Value, CultureInfo.InvariantCulture);
            last = Read(line);
        }
        return last;
    }

    /// <summary>The turn from <paramref name="before"/> to <paramref name="after"/> in degrees, across the ±180° seam.</summary>
    static float Turned(float before, float after)
    {
        var d = (after - before) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d <= -180f)
            d += 360f;
        return d;
    }

    [GeneratedRegex(@"^Look: pointer moved (?<dx>-?\d+) (?<dy>-?\d+), yaw (?<yaw>-?[\d.]+), pitch (?<pitch>-?[\d.]+), pointer (?<held>captured|free)$")]
    private static partial Regex LookLine();
}
