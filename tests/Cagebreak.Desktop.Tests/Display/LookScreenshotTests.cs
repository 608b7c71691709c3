using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>
/// What high graphics quality adds to the picture, seen from straight above the player's own survivor standing in
/// the lobby: its contact shadow, the floor's tiles and a lamp's pool of light, and nothing of them at low quality,
/// which is also what the next start keeps.
/// </summary>
[Collection(DisplayRequirement.Collection)]
public sealed class LookScreenshotTests(ITestOutputHelper output)
{
    /// <summary>The camera's height above the survivor's feet, in metres.</summary>
    const float Height = 5f;

    /// <summary>Pixels a metre of floor spans from that height through the follow camera's 60° at 720 pixels high.</summary>
    static readonly float pixelsPerMetre = 720f / (2f * Height * MathF.Tan(MathF.PI / 6f));

    [SkippableFact]
    public void The_shadow_darkens_the_floor_round_the_survivors_feet_the_floor_shows_tiles_and_a_pool_of_light_and_low_quality_leaves_them_out_and_is_kept()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        var shots = Path.Combine(Path.GetTempPath(), "cagebreak-desktop-tests", "look");
        Directory.CreateDirectory(shots);
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "Settings.json"), """{"UserName": "Annabel"}""");
        run.AcceptTerms();
        var settings = run.WriteTuning(60);

        PngImage Shoot(string name, params string[] quality)
        {
            var path = Path.Combine(shots, name + ".png");
            File.Delete(path);
            var script = Path.Combine(run.Folder, name + ".script");
            File.WriteAllText(script, $"""
                until-widget UserScreen max 600
                click-widget Solo
                until-scene 1 max 1200
                after 60 view self {Height}
                after 5 screenshot "{path}"
                exit
                """);
            var result = run.Run(["--remote-settings", settings, "--input-script", script, .. quality], timeout: TimeSpan.FromMinutes(2));
            Assert.True(result.ExitCode == 0, result.ToString());
            return PngImage.Read(File.ReadAllBytes(path));
        }

        var high = Shoot("above-high", "--quality", "high");
        var low = Shoot("above-low", "--quality", "low");
        // No option: the stored choice, low since the run before. The launch count goes, or the third start asks for a rating.
        var prefs = Path.Combine(run.DataDirectory, "prefs.json");
        var stored = JsonNode.Parse(File.ReadAllText(prefs))!.AsObject();
        Assert.Equal(0, (int)stored["graphicsQuality"]!);
        stored.Remove("gameOpenCounter");
        File.WriteAllText(prefs, stored.ToJsonString());
        var kept = Shoot("above-kept");
        output.WriteLine($"Screenshots in {shots}");

        // The floor just round the figure (where the low picture shows floor, not figure) against the floor a
        // little farther out: the ratio cancels the light of any lamp nearby, which changes slowly over the floor,
        // and leaves the shadow, which fades within half a metre.
        var beyond = Ring(low, 0.65f, 0.8f);
        var near = Ring(low, 0.25f, 0.5f).Where(p => Close(low[p.X, p.Y], Mean(low, beyond))).ToList();
        Assert.True(near.Count > 300, $"only {near.Count} pixels of floor show round the figure");
        var shadowed = Brightness(high, near) / Brightness(high, beyond);
        var plain = Brightness(low, near) / Brightness(low, beyond);
        output.WriteLine($"Floor round the feet against the floor beyond: {shadowed:F2} at high quality, {plain:F2} at low ({near.Count} pixels)");
        Assert.True(shadowed < 0.85 * plain, $"the floor round the feet is {shadowed:F2} of the floor beyond at high quality and {plain:F2} at low: no shadow");
        // High quality's tiles: along a row of floor well away from the figure, high against low dips sharply at
        // the grout every metre (the ratio cancels the floor's own colour and light, which low shares).
        var grout = GroutLines(high, low, high.Height - 80, (high.Width / 2) - 100, (high.Width / 2) + 400);
        output.WriteLine($"Grout lines crossed at high quality: {string.Join(", ", grout.Select(g => $"{g.From}-{g.To}"))}");
        Assert.True(grout.Count >= 3, $"{grout.Count} grout lines over 4 m of floor at high quality: no tiles");
        Assert.All(grout, g => Assert.True(g.To - g.From < pixelsPerMetre / 6, $"a dark band from x {g.From} to {g.To} is wider than grout"));
        // A ceiling lamp's pool: somewhere on the floor well away from the figure (its shadow and ring), high is much
        // brighter than low, and it is a pool, not the whole floor made brighter: most of the floor is as low has it,
        // give or take the tiles' grime.
        // (Clear of the HUD: its counter and slots above, its buttons at the right.)
        var floor = Ring(low, 1.3f, 4f).Where(p => p.X % 3 == 0 && p.Y % 3 == 0 && p.Y > 170 && p.Y < low.Height - 10 && p.X > 60 && p.X < 1050).ToList();
        var lit = floor.Select(p => Brightness(high, [p]) / Math.Max(Brightness(low, [p]), 1.0)).Order().ToArray();
        var (brightest, usual) = (lit[^(lit.Length / 200)], lit[lit.Length / 2]);
        output.WriteLine($"Floor at high against low: {brightest:F2} where a lamp's pool lies, {usual:F2} as a rule ({lit.Length} pixels)");
        Assert.True(brightest > 1.4 * usual, $"the floor's brightest spot at high quality is {brightest:F2} of low against {usual:F2} as a rule: no pool of light");
        Assert.InRange(usual, 0.8, 1.1);
        // The figure's idle sway depends on when its avatar arrived, so the stored choice is judged by the floor.
        var keptPlain = Brightness(kept, near) / Brightness(kept, beyond);
        Assert.True(Math.Abs(keptPlain - plain) < 0.03, $"started without --quality after a low run, the floor round the feet is {keptPlain:F2} of the floor beyond, not {plain:F2} as at low");
    }

    /// <summary>The pixels between two distances (metres) from the middle of the picture.</summary>
    static List<(int X, int Y)> Ring(PngImage image, float inner, float outer)
    {
        var pixels = new List<(int X, int Y)>();
        var (cx, cy) = (image.Width / 2, image.Height / 2);
        var reach = (int)MathF.Ceiling(outer * pixelsPerMetre);
        for (var y = cy - reach; y <= cy + reach; y++)
        {
            for (var x = cx - reach; x <= cx + reach; x++)
            {
                var r = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / pixelsPerMetre;
                if (r >= inner && r <= outer)
                    pixels.Add((x, y));
            }
        }
        return pixels;
    }

    /// <summary>
    /// The runs of pixels (first and last x) in row <paramref name="y"/> between <paramref name="from"/> and
    /// <paramref name="to"/> where <paramref name="high"/> is darker against <paramref name="low"/> than the row's
    /// usual ratio by more than 15 %.
    /// </summary>
    static List<(int From, int To)> GroutLines(PngImage high, PngImage low, int y, int from, int to)
    {
        static double Lum((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3.0;
        var ratios = Enumerable.Range(from, to - from).Select(x => Lum(high[x, y]) / Math.Max(Lum(low[x, y]), 1.0)).ToArray();
        var usual = ratios.Order().ElementAt(ratios.Length / 2);
        var runs = new List<(int From, int To)>();
        for (var i = 0; i < ratios.Length; i++)
        {
            if (ratios[i] >= 0.85 * usual)
                continue;
            var start = i;
            while (i + 1 < ratios.Length && ratios[i + 1] < 0.85 * usual)
                i++;
            runs.Add((from + start, from + i));
        }
        return runs;
    }

    static double Brightness(PngImage image, List<(int X, int Y)> pixels) =>
        pixels.Average(p => (image[p.X, p.Y].R + image[p.X, p.Y].G + image[p.X, p.Y].B) / 3.0);

    static (double R, double G, double B) Mean(PngImage image, List<(int X, int Y)> pixels) =>
        (pixels.Average(p => (double)image[p.X, p.Y].R), pixels.Average(p => (double)image[p.X, p.Y].G), pixels.Average(p => (double)image[p.X, p.Y].B));

    static bool Close((byte R, byte G, byte B, byte A) p, (double R, double G, double B) floor) =>
        Math.Abs(p.R - floor.R) < 8 && Math.Abs(p.G - floor.G) < 8 && Math.Abs(p.B - floor.B) < 8;
}
