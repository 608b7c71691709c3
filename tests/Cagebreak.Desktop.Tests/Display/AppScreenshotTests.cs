/*
 * Drives the real program through its app screens and judges the saved pictures by colour. A test
 * prepares the data folder, starts a DesktopProcess with a script of steps or with --screenshot,
 * and waits for it to end. It then checks the exit code, reads the PNG and measures with Share how
 * much of a button's rectangle is orange. The data files must be written before the run, since
 * they decide which screen comes up first. The rectangles are pixel positions, valid only for a
 * 1280×720 window and the present layout.
 */
using Xunit.Abstractions;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>
/// The app shell's own screens in a real window at 1280×720: the settings menu over the start screen, the
/// rating prompt once its launch has come, and the terms dialog of a first start. The pictures stay in the
/// temporary folder after the run, to be looked at.
/// </summary>
[Collection(DisplayRequirement.Collection)]
public sealed class AppScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Lies outside the folder of the run, which is deleted when the DesktopProcess is disposed, so
    /// the pictures outlive the test.
    /// </summary>
    static readonly string shots = Path.Combine(Path.GetTempPath(), "cagebreak-desktop-tests", "app-screens");

    // Where the screens put their main buttons at 1280×720, inset a little so edges and captions stay out.
    static readonly (int Left, int Top, int Right, int Bottom) settingsClose = (530, 618, 750, 662);
    static readonly (int Left, int Top, int Right, int Bottom) promptStore = (330, 405, 610, 455);
    static readonly (int Left, int Top, int Right, int Bottom) termsAccept = (500, 490, 780, 542);
    static readonly (int Left, int Top, int Right, int Bottom) linkOk = (680, 432, 880, 476);
    static readonly (int Left, int Top, int Right, int Bottom) pauseResume = (470, 280, 810, 330);
    /// <summary>
    /// These two are looked at to prove that they are not bright, as they lie behind the open menu.
    /// </summary>
    static readonly (int Left, int Top, int Right, int Bottom)[] quickMatchButtons = [(220, 447, 460, 533), (820, 447, 1060, 533)];

    /// <summary>
    /// The script is written into the folder of the run and so disappears with it. The name only
    /// has to be unique within one run.
    /// </summary>
    static DesktopProcess.Result RunScript(DesktopProcess run, string name, string steps, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var script = Path.Combine(run.Folder, name + ".script");
        File.WriteAllText(script, steps);
        return run.Run(["--input-script", script], environment);
    }

    static string Shot(string name)
    {
        // Has to come before the delete, which accepts a missing file but throws when the folder
        // itself is missing.
        Directory.CreateDirectory(shots);
        var path = Path.Combine(shots, name + ".png");
        // The folder is shared by successive runs. Without this, a picture left by an earlier run
        // could pass for one that the program failed to take.
        File.Delete(path);
        return path;
    }

    /// <summary>
    /// Call this before the program starts. The prefs text is written as given and replaces the
    /// whole file, so it must include termsAccepted, or the terms dialog would come up instead of
    /// the screen under test.
    /// </summary>
    static void SavedName(DesktopProcess run, string prefs)
    {
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "Settings.json"), """{"UserName": "Tester"}""");
        File.WriteAllText(Path.Combine(run.DataDirectory, "prefs.json"), prefs);
    }

    [SkippableFact]
    public void The_settings_menu_opens_over_the_start_screen_with_the_app_buttons_and_the_players_settings()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        SavedName(run, """{"termsAccepted": 1}""");
        var path = Shot("settings-menu");

        // Each wait for a widget has a limit, so a screen that does not appear ends the script
        // instead of stalling it. The pauses between clicks and before the picture give the window
        // time to show the change.
        var result = RunScript(run, "settings", $"""
            until-widget UserScreen max 600
            click-widget Settings
            until-widget SettingsMenu max 60
            click-widget VolumeDown
            after 5 click-widget InvertLookToggle
            after 5 click-widget GraphicsToggle
            after 10 screenshot "{path}"
            exit
            """);

        output.WriteLine($"Screenshot in {path}");
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngImage.Read(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The rectangle is 220 by 44, or 9680 pixels, so more than 5808 must be orange. The
        // remainder leaves room for the caption.
        Assert.True(Share(image, settingsClose, Orange) > 0.6, "no orange Close button at the foot of the settings menu");
        // The shade dims the quick matches behind the menu.
        foreach (var button in quickMatchButtons)
            Assert.True(Share(image, button, Orange) < 0.05, $"the quick-match button at {button} shows through the menu");
        // What the clicks changed was stored for the next start.
        var prefs = File.ReadAllText(Path.Combine(run.DataDirectory, "prefs.json"));
        // The prefs file held no volume before the run, so the 90 can only come from the one click
        // on VolumeDown.
        Assert.Contains("\"masterVolume\": 90", prefs, StringComparison.Ordinal);
        Assert.Contains("\"invertLook\": 1", prefs, StringComparison.Ordinal);
        Assert.Contains("\"graphicsQuality\": 0", prefs, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_rating_prompt_asks_on_its_launch_and_offers_the_store_for_a_good_rating()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        // Two launches are stored and the reminder is set to 3, so the launch made by this run is
        // the one expected to bring the prompt.
        SavedName(run, """{"termsAccepted": 1, "gameOpenCounter": 2, "remindRating": 3}""");
        var before = Shot("rating-prompt");
        var rated = Shot("rating-prompt-rated");

        var result = RunScript(run, "rating", $"""
            until-widget RatePrompt max 600
            after 5 screenshot "{before}"
            click-widget Star5
            after 5 screenshot "{rated}"
            exit
            """);

        output.WriteLine($"Screenshots in {shots}");
        Assert.True(result.ExitCode == 0, result.ToString());
        var first = PngImage.Read(File.ReadAllBytes(before));
        var after = PngImage.Read(File.ReadAllBytes(rated));
        // The same rectangle is measured in both pictures. Its lack of orange here shows that the
        // later orange comes from the click on the fifth star.
        Assert.True(Share(first, promptStore, Orange) < 0.05, "the store button shows before any star was picked");
        Assert.True(Share(after, promptStore, Orange) > 0.6, "no orange store button after five stars");
    }

    [SkippableFact]
    public void A_first_start_shows_the_terms_dialog_and_nothing_of_the_start_screen()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        var path = Shot("terms");

        // SavedName is left out on purpose: with an empty data folder the program has no accepted
        // terms to find. No clicks are needed, so a plain screenshot after 20 frames replaces the
        // script.
        var result = run.Run(["--screenshot", path, "--after-frames", "20"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngImage.Read(File.ReadAllBytes(path));
        Assert.True(Share(image, termsAccept, Orange) > 0.6, "no orange Accept button on the terms dialog");
    }

    [SkippableFact]
    public void Escape_in_the_match_opens_the_pause_menu_instead_of_closing_the_game()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        SavedName(run, """{"termsAccepted": 1}""");
        var path = Shot("pause-menu");

        // Escape is pressed only once the match scene is up and has run for a moment. Had the key
        // closed the game, the steps after it could not produce the picture that is read below.
        var result = RunScript(run, "pause", $"""
            until-widget UserScreen max 600
            click-widget Solo
            until-scene 1 max 1200
            after 30 key Escape
            until-widget PauseMenu max 30
            after 5 screenshot "{path}"
            exit
            """);

        output.WriteLine($"Screenshot in {path}");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(Share(PngImage.Read(File.ReadAllBytes(path)), pauseResume, Orange) > 0.6, "no orange Resume button in the middle");
    }

    [SkippableFact]
    public void Rate_on_a_desktop_without_an_opener_shows_the_store_link_to_copy()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        SavedName(run, """{"termsAccepted": 1}""");
        var path = Shot("link-notice");
        // A search path with nothing on it: no opener, whatever this machine has installed.
        var empty = Directory.CreateDirectory(Path.Combine(run.Folder, "empty-path")).FullName;

        // PATH is replaced for the child process only; the test process keeps its own.
        var result = RunScript(run, "rate", $"""
            until-widget UserScreen max 600
            click-widget Settings
            until-widget SettingsMenu max 60
            click-widget Rate
            until-widget LinkNotice max 60
            after 5 screenshot "{path}"
            exit
            """, new Dictionary<string, string?> { ["PATH"] = empty });

        output.WriteLine($"Screenshot in {path}");
        Assert.True(result.ExitCode == 0, result.ToString());
        // Both streams are joined, so the notice counts whichever one it was written to.
        Assert.Contains("could not be opened", result.Output + result.Error, StringComparison.Ordinal);
        var image = PngImage.Read(File.ReadAllBytes(path));
        Assert.True(Share(image, linkOk, Orange) > 0.6, "no orange OK button at the foot of the link notice");
    }

    /// <summary>
    /// The limits are exclusive and alpha is ignored. A colour such as (230, 150, 40) passes, and
    /// white fails on green and blue. The same orange dimmed to half, (115, 75, 20), fails on red,
    /// which lets a shaded button count as not orange.
    /// </summary>
    static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 110 and < 190 && p.B < 90;

    /// <summary>
    /// Right and Bottom are exclusive, in the loops as in the area, so a fully matching rectangle
    /// gives exactly 1. The rectangle must lie inside the image and must not be empty: a zero area
    /// gives NaN, which fails any comparison with a threshold.
    /// </summary>
    static double Share(PngImage image, (int Left, int Top, int Right, int Bottom) r, Func<(byte R, byte G, byte B, byte A), bool> colour)
    {
        var hits = 0;
        for (var y = r.Top; y < r.Bottom; y++)
        {
            for (var x = r.Left; x < r.Right; x++)
            {
                if (colour(image[x, y]))
                    hits++;
            }
        }
        // The cast keeps this from being an integer division, which would give 0 for everything
        // short of a full match.
        return hits / (double)((r.Right - r.Left) * (r.Bottom - r.Top));
    }
}
