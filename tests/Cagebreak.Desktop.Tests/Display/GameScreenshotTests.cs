/*
 * Starts the real program in a window and checks which of its start screens appears: name entry,
 * quick matches or connection error. Each test prepares the data folder, runs the program until it
 * has saved a picture, and then reads both the picture and the console output. AssertMostly and
 * AssertHardly compare fixed regions with an expected colour, so a screen is recognised by the
 * parts it shows and by those it must not show. The regions have to be moved together with the
 * layout.
 */
namespace Cagebreak.Desktop.Tests.Display;

/// <summary>
/// The game's start screen in a real window (under Xvfb on CI), at the 1280×720 it is laid out for: the name
/// entry for a first-time player, the quick matches once a saved name has connected.
/// </summary>
[Collection(DisplayRequirement.Collection)]
public sealed class GameScreenshotTests
{
    // Where the start screen puts its parts at 1280×720, inset a little so edges and captions stay out.
    static readonly Region nameField = new(600, 390, 860, 440);
    static readonly Region continueButton = new(515, 480, 765, 538);
    static readonly Region[] quickMatchButtons = [new(220, 447, 460, 533), new(520, 447, 760, 533), new(820, 447, 1060, 533)];

    // Solo and Squad: the middle one shares its place with the name entry's Continue and the error box's Retry.
    static readonly Region[] outerQuickMatchButtons = [quickMatchButtons[0], quickMatchButtons[2]];
    /// <summary>
    /// Overlaps the middle quick-match button between y 447 and 469, so orange there would not tell
    /// the two apart.
    /// </summary>
    static readonly Region retryButton = new(525, 411, 755, 469);

    [SkippableFact]
    public void A_first_start_shows_the_name_entry_and_does_not_connect()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        // Without this the terms dialog would come up in place of the start screen.
        run.AcceptTerms();
        var path = Path.Combine(run.Folder, "name.png");

        var result = run.Run(["--screenshot", path, "--after-frames", "30"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngImage.Read(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // A frame that was never drawn has one or very few colours, so this fails with a clearer
        // message than the region checks would give.
        Assert.True(DistinctColours(image) > 100, $"only {DistinctColours(image)} distinct colours: a blank frame");
        AssertMostly(image, nameField, Bright, "the name field");
        AssertMostly(image, continueButton, Orange, "the Continue button");
        foreach (var button in outerQuickMatchButtons)
            AssertHardly(image, button, Orange, "a quick-match button");
        // Nobody connects before the player has a name.
        Assert.DoesNotContain("Connected to", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Connecting", result.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void With_a_saved_name_the_start_screen_connects_and_offers_the_quick_matches()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        // The saved name and the accepted terms go into separate files of the same folder, so
        // neither write replaces the other. Both must be there before the program starts.
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "Settings.json"), """{"UserName": "Tester"}""");
        run.AcceptTerms();
        var path = Path.Combine(run.Folder, "user.png");

        var result = run.Run(["--screenshot", path, "--after-frames", "30"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // The built-in server on the loopback address, reached by the start screen under the saved name.
        Assert.Matches(@"Connected to 127\.0\.0\.1:[1-9][0-9]*", result.Output);
        // The name is followed by four hash signs and a number that differs between runs, so a
        // pattern is used.
        Assert.Matches(@"Tester####[0-9]{1,4}", result.Output);
        var image = PngImage.Read(File.ReadAllBytes(path));
        Assert.True(DistinctColours(image) > 100, $"only {DistinctColours(image)} distinct colours: a blank frame");
        foreach (var button in quickMatchButtons)
            AssertMostly(image, button, Orange, "a quick-match button");
        // The middle button shares its place with Continue, so the missing name field is what
        // rules out the name entry.
        AssertHardly(image, nameField, Bright, "the name field");
    }

    [SkippableFact]
    public void A_server_of_another_version_is_refused_and_the_start_screen_says_so()
    {
        DisplayRequirement.Require();
        // This server runs inside the test process, and the program is sent to its port. It is
        // declared before the run, so it is disposed after it and stays up for as long as the
        // program needs it.
        using var server = Cagebreak.Server.Hosting.EmbeddedServer.Start(new Cagebreak.Server.RoomServerOptions { AppVersion = "0.9" });
        using var run = new DesktopProcess();
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "Settings.json"), """{"UserName": "Tester"}""");
        run.AcceptTerms();
        var path = Path.Combine(run.Folder, "refused.png");

        var result = run.Run(["--server", $"127.0.0.1:{server.Port}", "--screenshot", path, "--after-frames", "30"]);

        // Being refused is not a crash: the program still saves its picture and exits with 0, and
        // the reason goes to the error output.
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Disconnected: the server runs another version of the game", result.Error, StringComparison.Ordinal);
        var image = PngImage.Read(File.ReadAllBytes(path));
        AssertMostly(image, retryButton, Orange, "the Retry button");
        foreach (var button in outerQuickMatchButtons)
            AssertHardly(image, button, Orange, "a quick-match button");
    }

    /// <summary>
    /// All three channels must be high, which separates the near-white field from the orange
    /// buttons, whose blue is below 90.
    /// </summary>
    static bool Bright((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 220 && p.B > 220;

    static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 110 and < 190 && p.B < 90;

    /// <summary>
    /// The limit of 0.6 leaves room for a caption or typed text inside the region, whose pixels
    /// have another colour.
    /// </summary>
    static void AssertMostly(PngImage image, Region region, Func<(byte R, byte G, byte B, byte A), bool> colour, string what)
    {
        var share = region.Share(image, colour);
        Assert.True(share > 0.6, $"{what} at {region} is {share:P0} its colour, expected most of it");
    }

    /// <summary>
    /// Allows a few stray pixels of the colour. A share between 0.05 and 0.6 fails both this check
    /// and AssertMostly, so a half-drawn part passes as neither present nor absent.
    /// </summary>
    static void AssertHardly(PngImage image, Region region, Func<(byte R, byte G, byte B, byte A), bool> colour, string what)
    {
        var share = region.Share(image, colour);
        Assert.True(share < 0.05, $"{what} at {region} is {share:P0} its colour, expected it absent");
    }

    /// <summary>
    /// Packs each pixel into one int, so that the set compares plain numbers: (255, 128, 0) becomes
    /// 0xFF8000. Alpha is left out, so pixels that differ only in it count as one colour.
    /// </summary>
    static int DistinctColours(PngImage image)
    {
        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                colours.Add((r << 16) | (g << 8) | b);
            }
        }
        return colours.Count;
    }

    /// <summary>A rectangle of pixels, right and bottom edges excluded.</summary>
    sealed record Region(int Left, int Top, int Right, int Bottom)
    {
        /// <summary>
        /// Counts the matching pixels and divides by the area, as a double so that the fraction is
        /// kept. The name field is 260 by 50, or 13000 pixels, and needs more than 7800 bright ones
        /// to pass AssertMostly. The region must have an area, since zero divided by zero gives
        /// NaN.
        /// </summary>
        public double Share(PngImage image, Func<(byte R, byte G, byte B, byte A), bool> colour)
        {
            var hits = 0;
            for (var y = Top; y < Bottom; y++)
            {
                for (var x = Left; x < Right; x++)
                {
                    if (colour(image[x, y]))
                        hits++;
                }
            }
            return hits / (double)((Right - Left) * (Bottom - Top));
        }
    }
}
