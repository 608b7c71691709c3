using Xunit.Abstractions;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>
/// A whole Solo match in the real program, played by an input script: from the start screen into the
/// facility, through a short match to the defeat screen, past the interstitial and back to the start screen.
/// </summary>
[Collection(DisplayRequirement.Collection)]
public sealed class ScriptedMatchTests(ITestOutputHelper output)
{
    // Where the start screen puts its quick-match buttons at 1280×720, inset so edges and captions stay out.
    static readonly (int Left, int Top, int Right, int Bottom)[] quickMatchButtons = [(220, 447, 460, 533), (520, 447, 760, 533), (820, 447, 1060, 533)];
    static readonly (int Left, int Top, int Right, int Bottom) nameField = (600, 390, 860, 440);

    /// <summary>Seconds of the Solo match: long enough to see the HUD, short enough to end in time.</summary>
    const float ShortSoloGameTime = 5;

    static readonly TimeSpan MatchTimeout = TimeSpan.FromMinutes(3);

    [SkippableFact]
    public void A_scripted_solo_match_runs_from_the_start_screen_to_defeat_and_back()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        // Kept after the run (its scratch folder goes), so the pictures can be looked at.
        var shots = Path.Combine(Path.GetTempPath(), "cagebreak-desktop-tests", "scripted-solo-match");
        Directory.CreateDirectory(shots);
        var hud = Path.Combine(shots, "hud.png");
        var defeat = Path.Combine(shots, "defeat.png");
        var start = Path.Combine(shots, "start.png");
        foreach (var old in new[] { hud, defeat, start })
            File.Delete(old);
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "Settings.json"), """{"UserName": "Annabel"}""");
        run.AcceptTerms();
        var settings = run.WriteTuning(ShortSoloGameTime);
        var script = Path.Combine(run.Folder, "solo.script");
        File.WriteAllText(script, $"""
            # Connected under the saved name: the quick matches are up.
            until-widget UserScreen max 600
            click-widget Solo
            until-scene 1 max 1200
            after 90 screenshot "{hud}"
            until-text "DEFEAT" max 3000
            after 20 screenshot "{defeat}"
            click-widget Leave
            until-widget Skip max 600
            click-widget Skip
            until-scene 0 max 1200
            until-widget UserScreen max 1200
            after 10 screenshot "{start}"
            exit
            """);

        // Some 750 software-rendered frames: about half a minute on a debug build, so more room than a screenshot gets.
        var result = run.Run(["--remote-settings", settings, "--input-script", script], timeout: MatchTimeout);

        output.WriteLine($"Screenshots in {shots}");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("The input script ended the run", result.Output, StringComparison.Ordinal);
        foreach (var shot in new[] { hud, defeat, start })
            Assert.Contains($"Screenshot written to {shot}", result.Output, StringComparison.Ordinal);

        var hudImage = PngImage.Read(File.ReadAllBytes(hud));
        var defeatImage = PngImage.Read(File.ReadAllBytes(defeat));
        var startImage = PngImage.Read(File.ReadAllBytes(start));
        foreach (var (image, what) in new[] { (hudImage, "the HUD"), (defeatImage, "the defeat screen"), (startImage, "the start screen") })
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = DistinctColours(image);
            Assert.True(colours > 100, $"{what} has only {colours} distinct colours: a blank frame");
        }
        var changed = ChangedShare(hudImage, defeatImage);
        Assert.True(changed > 0.2, $"the defeat screen differs from the HUD in only {changed:P0} of its pixels");
        // The defeat screen darkens the match and puts its red title in the middle.
        Assert.True(Share(defeatImage, (440, 200, 840, 280), p => p.R > 200 && p.G < 110 && p.B < 110) > 0.15, "no red DEFEAT title in the middle of the defeat screen");
        // Back on the start screen, connected: the quick matches, not the name entry.
        foreach (var button in quickMatchButtons)
            Assert.True(Share(startImage, button, Orange) > 0.6, $"the quick-match button at {button} is not showing");
        Assert.True(Share(startImage, nameField, Bright) < 0.05, "the name entry is showing");
    }

    [Fact]
    public void A_script_with_a_mistake_stops_the_program_before_any_window_with_the_line_of_the_mistake()
    {
        using var run = new DesktopProcess();
        var script = Path.Combine(run.Folder, "broken.script");
        File.WriteAllText(script, "until-widget UserScreen max 600\n\nclick-widgit Solo\n");

        // No display on purpose: the script is read before a window would open.
        var result = run.Run(["--input-script", script], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains($"Cannot use the input script '{script}': line 3: unknown command 'click-widgit'", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("needs a display", result.Error, StringComparison.Ordinal);
    }

    static bool Bright((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 220 && p.B > 220;

    static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 110 and < 190 && p.B < 90;

    static double Share(PngImage image, (int Left, int Top, int Right, int Bottom) region, Func<(byte R, byte G, byte B, byte A), bool> colour)
    {
        var hits = 0;
        for (var y = region.Top; y < region.Bottom; y++)
        {
            for (var x = region.Left; x < region.Right; x++)
            {
                if (colour(image[x, y]))
                    hits++;
            }
        }
        return hits / (double)((region.Right - region.Left) * (region.Bottom - region.Top));
    }

    static double ChangedShare(PngImage a, PngImage b)
    {
        var changed = 0;
        for (var i = 0; i < a.Rgba.Length; i += 4)
        {
            var d = Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
            if (d > 30)
                changed++;
        }
        return changed / (double)(a.Width * a.Height);
    }

    static int DistinctColours(PngImage image)
    {
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Rgba.Length; i += 4)
            colours.Add((image.Rgba[i] << 16) | (image.Rgba[i + 1] << 8) | image.Rgba[i + 2]);
        return colours.Count;
    }
}
