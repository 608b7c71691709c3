using Cagebreak.Desktop.Rendering;
using Cagebreak.Server.Hosting;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>The renderer demo's frame drawn twice by the real program, for comparing two ways of drawing it.</summary>
static class DemoFrames
{
    /// <summary>One side of a comparison: the environment it runs with and any options of its own.</summary>
    public sealed record Way(Dictionary<string, string?> Environment, string[] Options)
    {
        public Way(Dictionary<string, string?> environment)
            : this(environment, [])
        {
        }
    }

    /// <summary>The demo's frame drawn twice on one server (so even the address shown is the same), each its own way.</summary>
    public static (PngImage First, PngImage Second) Draw(Way first, Way second)
    {
        DisplayRequirement.Require();
        using var server = EmbeddedServer.Start();
        using var run = new DesktopProcess();
        var a = Path.Combine(run.Folder, "a.png");
        var b = Path.Combine(run.Folder, "b.png");
        var address = $"127.0.0.1:{server.Port}";
        // Long enough after the start for the still pieces to have merged.
        string[] frames = ["--after-frames", $"{StaticBatcher.SettleFrames + 60}", "--size", "1280x720"];

        var x = run.Run(["--demo", "--server", address, "--screenshot", a, .. frames, .. first.Options], first.Environment);
        var y = run.Run(["--demo", "--server", address, "--screenshot", b, .. frames, .. second.Options], second.Environment);

        Assert.True(x.ExitCode == 0, x.ToString());
        Assert.True(y.ExitCode == 0, y.ToString());
        var images = (PngImage.Read(File.ReadAllBytes(a)), PngImage.Read(File.ReadAllBytes(b)));
        Assert.Equal((images.Item1.Width, images.Item1.Height), (images.Item2.Width, images.Item2.Height));
        return images;
    }

    /// <summary>Pixels that differ at all, and those that differ by more than <paramref name="tolerance"/> shades in some channel.</summary>
    public static (int Differing, int Beyond, int Largest) Compare(PngImage a, PngImage b, int tolerance)
    {
        var (differing, beyond, largest) = (0, 0, 0);
        for (var i = 0; i < a.Rgba.Length; i += 4)
        {
            var most = 0;
            for (var c = 0; c < 3; c++)
                most = Math.Max(most, Math.Abs(a.Rgba[i + c] - b.Rgba[i + c]));
            differing += most > 0 ? 1 : 0;
            beyond += most > tolerance ? 1 : 0;
            largest = Math.Max(largest, most);
        }
        return (differing, beyond, largest);
    }
}
