using Xunit.Abstractions;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>
/// A survivor using the facility in the real program: the keys announced, a chest opened with the pick-up
/// timer, the escape items announced, the exit door lit and held until the survivors win.
/// </summary>
[Collection(DisplayRequirement.Collection)]
public sealed class InteractionScreenshotTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_survivor_opens_a_chest_and_leaves_through_the_lit_exit_door()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        var shots = Path.Combine(Path.GetTempPath(), "cagebreak-desktop-tests", "interaction");
        Directory.CreateDirectory(shots);
        var holding = Path.Combine(shots, "chest-hold.png");
        var opening = Path.Combine(shots, "chest-open.png");
        var door = Path.Combine(shots, "exit-door.png");
        var won = Path.Combine(shots, "victory.png");
        foreach (var old in new[] { holding, opening, door, won })
            File.Delete(old);
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "Settings.json"), """{"UserName": "Annabel"}""");
        run.AcceptTerms();
        // Long enough that the clock still runs when the door is held.
        var settings = run.WriteTuning(300);
        var script = Path.Combine(run.Folder, "interaction.script");
        File.WriteAllText(script, $"""
            until-widget UserScreen max 600
            click-widget Solo
            until-scene 1 max 1200
            # The match clock runs once the countdown is over.
            until-text "04:5" max 2400
            announce "<color=#FF0000>Annabel</color> has picked up Red key"
            announce "<color=#FF0000>Annabel</color> has picked up Blue key"
            announce "<color=#FF0000>Annabel</color> has picked up Green key"
            after 5 place-before Item
            # From above and to one side, so the survivor does not hide the chest.
            orbit 40 45
            after 30 key P
            after 90 screenshot "{holding}"
            until-text "has picked up" max 600
            after 20 screenshot "{opening}"
            announce "<color=#FF0000>Annabel</color> has picked up Map"
            announce "<color=#FF0000>Annabel</color> has picked up Fuel"
            announce "<color=#FF0000>Annabel</color> has picked up Vehicle Key"
            after 5 place-before ExitDoor
            after 40 screenshot "{door}"
            key P
            until-text "VICTORY" max 1200
            after 20 screenshot "{won}"
            exit
            """);

        var result = run.Run(["--remote-settings", settings, "--input-script", script], timeout: TimeSpan.FromMinutes(3));

        output.WriteLine($"Screenshots in {shots}");
        Assert.True(result.ExitCode == 0, result.ToString());
        foreach (var shot in new[] { holding, opening, door, won })
            Assert.Contains($"Screenshot written to {shot}", result.Output, StringComparison.Ordinal);

        // The pick-up bar's green fill across the bottom middle while the survivor holds the chest.
        var hold = PngImage.Read(File.ReadAllBytes(holding));
        Assert.True(Share(hold, 440, 540, 840, 570, p => p.G > 170 && p.R < 140 && p.B < 140) > 0.15, "no pick-up bar while holding the chest");
        // The exit door's outline and glow make a lot of bright green in the middle of the picture.
        var lit = PngImage.Read(File.ReadAllBytes(door));
        Assert.True(Share(lit, 320, 120, 960, 600, p => p.G > 150 && p.G > p.R + 60 && p.G > p.B + 20) > 0.01, "the exit door is not lit");
        var victory = PngImage.Read(File.ReadAllBytes(won));
        Assert.True(Share(victory, 340, 170, 940, 290, p => p.G > 180 && p.R < 150) > 0.05, "no victory title");
    }

    static double Share(PngImage image, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B, byte A), bool> colour)
    {
        var hits = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                if (colour(image[x, y]))
                    hits++;
            }
        }
        return hits / (double)((right - left) * (bottom - top));
    }
}
