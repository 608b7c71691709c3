using Cagebreak.Server.Hosting;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>The renderer demo in a real window (under Xvfb on CI): what it draws, as a player would see it.</summary>
[Collection(DisplayRequirement.Collection)]
public sealed class ScreenshotTests
{
    [SkippableFact]
    public void A_screenshot_of_the_demo_is_a_png_of_the_window_showing_the_scene_the_right_way_round()
    {
        DisplayRequirement.Require();
        using var run = new DesktopProcess();
        var path = Path.Combine(run.Folder, "shots", "demo.png");

        var result = run.Run(["--demo", "--screenshot", path, "--after-frames", "20", "--size", "640x360"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Screenshot written to", result.Output, StringComparison.Ordinal);
        // With no server named, the program starts its own on the loopback address and plays on it.
        Assert.Matches(@"Connected to 127\.0\.0\.1:[1-9][0-9]*", result.Output);
        var image = PngImage.Read(File.ReadAllBytes(path));
        Assert.Equal((640, 360), (image.Width, image.Height));

        var colours = new HashSet<int>();
        int redLeft = 0, redRight = 0, blueLeft = 0, blueRight = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                colours.Add((r << 16) | (g << 8) | b);
                var right = x >= image.Width / 2;
                if (r > 140 && g < 90 && b < 90)
                {
                    if (right)
                        redRight++;
                    else
                        redLeft++;
                }
                if (b > 120 && r < 90 && g < 130 && b > r + 60)
                {
                    if (right)
                        blueRight++;
                    else
                        blueLeft++;
                }
            }
        }

        // A flat image (a cleared window, a black frame) has one colour; a lit, fogged scene has thousands.
        Assert.True(colours.Count > 500, $"only {colours.Count} distinct colours");
        // The demo puts a red box on the camera's right and a blue one on its left: a mirrored view swaps them.
        Assert.True(redRight > 200 && redRight > 10 * redLeft, $"red pixels: {redLeft} left, {redRight} right");
        Assert.True(blueLeft > 100 && blueLeft > 10 * blueRight, $"blue pixels: {blueLeft} left, {blueRight} right");
    }

    [SkippableFact]
    public void On_a_named_server_the_same_screenshot_command_draws_the_same_picture()
    {
        DisplayRequirement.Require();
        using var server = EmbeddedServer.Start();
        using var run = new DesktopProcess();
        var first = Path.Combine(run.Folder, "a.png");
        var second = Path.Combine(run.Folder, "b.png");
        var address = $"127.0.0.1:{server.Port}";

        var a = run.Run(["--demo", "--server", address, "--screenshot", first, "--after-frames", "45", "--size", "320x200"]);
        var b = run.Run(["--demo", "--server", address, "--screenshot", second, "--after-frames", "45", "--size", "320x200"]);

        Assert.True(a.ExitCode == 0, a.ToString());
        Assert.True(b.ExitCode == 0, b.ToString());
        Assert.Contains($"Connected to {address}", a.Output, StringComparison.Ordinal);
        Assert.Contains($"Connected to {address}", b.Output, StringComparison.Ordinal);
        Assert.Equal(PngImage.Read(File.ReadAllBytes(first)).Rgba, PngImage.Read(File.ReadAllBytes(second)).Rgba);
    }
}
