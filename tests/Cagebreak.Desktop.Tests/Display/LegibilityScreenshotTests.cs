using Xunit.Abstractions;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>
/// What a survivor must see in the dim facility, in the real program: the enemy standing out from the corridor
/// behind it from 5 to 20 m, and the deadly pool looking like water in a hazard kerb.
/// </summary>
[Collection(DisplayRequirement.Collection)]
public sealed class LegibilityScreenshotTests(ITestOutputHelper output)
{
    static readonly int[] Distances = [5, 15, 20];

    [SkippableFact]
    public void The_enemy_stands_out_from_the_corridor_at_5_to_20_metres_and_the_pool_reads_as_water()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        var shots = Path.Combine(Path.GetTempPath(), "cagebreak-desktop-tests", "legibility");
        Directory.CreateDirectory(shots);
        string Shot(string name) => Path.Combine(shots, name + ".png");
        foreach (var old in Directory.GetFiles(shots, "*.png"))
            File.Delete(old);
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "Settings.json"), """{"UserName": "Annabel"}""");
        run.AcceptTerms();
        var script = Path.Combine(run.Folder, "legibility.script");
        // The same corridor with the enemy away and then at each distance, one frame after it is stood there,
        // a little to the right so the survivor's own figure does not hide it.
        var steps = string.Join("\n", Distances.Select(d => $"enemy-ahead {d} 1.2\nafter 1 screenshot \"{Shot($"enemy-{d:00}")}\""));
        File.WriteAllText(script, $"""
            until-widget UserScreen max 600
            click-widget Solo
            until-scene 1 max 1200
            until-text "09:5" max 2400
            after 60 place-at 10 -8 0
            orbit 0 8
            after 30 enemy-ahead 60
            after 30 screenshot "{Shot("corridor")}"
            {steps}
            place-at -21 -3 270
            orbit 0 12
            after 30 enemy-ahead 60
            after 2 screenshot "{Shot("pool")}"
            exit
            """);

        var result = run.Run(["--input-script", script], timeout: TimeSpan.FromMinutes(3));

        output.WriteLine($"Screenshots in {shots}");
        Assert.True(result.ExitCode == 0, result.ToString());
        var corridor = PngImage.Read(File.ReadAllBytes(Shot("corridor")));
        foreach (var d in Distances)
        {
            var (pixels, weber, distance) = Contrast(corridor, PngImage.Read(File.ReadAllBytes(Shot($"enemy-{d:00}"))));
            output.WriteLine($"{d} m: {pixels} pixels, {weber + 1:0.0} times as bright as the corridor behind, colour distance {distance:0}");
            Assert.True(pixels > 200, $"the enemy covers only {pixels} pixels at {d} m");
            // At least four times as bright as what is behind it, and in a colour far from it.
            Assert.True(weber >= 3, $"at {d} m the enemy is only {weber + 1:0.00} times as bright as the corridor behind it");
            Assert.True(distance >= 70, $"at {d} m the enemy's colour is only {distance:0} from the corridor's");
        }
        // The kerb's yellow hazard stripes and the pale crests on the water.
        var pool = PngImage.Read(File.ReadAllBytes(Shot("pool")));
        Assert.True(Count(pool, p => p.R > 170 && p.G > 120 && p.B < 90) > 300, "no hazard stripes round the pool");
        Assert.True(Count(pool, p => p.B > 200 && p.G > 180 && p.R > 120) > 150, "no crests on the water");
    }

    /// <summary>
    /// The enemy's pixels are those that differ from the picture without it (HUD and buttons left out, and
    /// lone pixels); compared with the same pixels without it: (L − Lb) / Lb of their mean relative luminance,
    /// and their mean distance in RGB.
    /// </summary>
    static (int Pixels, double Weber, double Distance) Contrast(PngImage empty, PngImage shot)
    {
        var w = empty.Width;
        var h = empty.Height;
        var changed = new bool[w * h];
        for (var y = 175; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var (a, b) = (empty[x, y], shot[x, y]);
                var hud = y >= 380 && x >= 1050;
                changed[(y * w) + x] = !hud && Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 12;
            }
        }
        double enemy = 0, behind = 0, distance = 0;
        var pixels = 0;
        for (var y = 176; y < h - 1; y++)
        {
            for (var x = 1; x < w - 1; x++)
            {
                if (!changed[(y * w) + x] || Neighbours(changed, w, x, y) < 6)
                    continue;
                var (a, b) = (empty[x, y], shot[x, y]);
                enemy += Luminance(b);
                behind += Luminance(a);
                distance += Math.Sqrt(Square(a.R - b.R) + Square(a.G - b.G) + Square(a.B - b.B));
                pixels++;
            }
        }
        return pixels == 0 ? (0, 0, 0) : (pixels, (enemy - behind) / Math.Max(behind, 1e-4), distance / pixels);
    }

    static int Neighbours(bool[] changed, int width, int x, int y)
    {
        var n = 0;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
                n += changed[((y + dy) * width) + x + dx] ? 1 : 0;
        }
        return n;
    }

    static double Square(int v) => v * (double)v;

    static double Luminance((byte R, byte G, byte B, byte A) p) =>
        (0.2126 * Linear(p.R)) + (0.7152 * Linear(p.G)) + (0.0722 * Linear(p.B));

    static double Linear(byte c)
    {
        var v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    static int Count(PngImage image, Func<(byte R, byte G, byte B, byte A), bool> colour)
    {
        var hits = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
                hits += colour(image[x, y]) ? 1 : 0;
        }
        return hits;
    }
}
