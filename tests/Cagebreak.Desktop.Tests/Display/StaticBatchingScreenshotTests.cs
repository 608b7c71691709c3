using Cagebreak.Desktop.Rendering;
using Cagebreak.Server.Hosting;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>Culling and merging must not change what a player sees: the same frame drawn with and without them.</summary>
[Collection(DisplayRequirement.Collection)]
public sealed class StaticBatchingScreenshotTests
{
    [SkippableFact]
    public void Culling_what_the_camera_cannot_see_leaves_the_picture_exactly_as_drawing_everything()
    {
        var (culled, all) = DrawDemo(new() { [SceneRenderer.MergeVariable] = "0" }, new() { [SceneRenderer.DrawAllVariable] = "1" });

        Assert.Equal(all.Rgba, culled.Rgba);
    }

    [SkippableFact]
    public void The_demo_looks_the_same_with_its_still_pieces_merged_as_with_every_piece_drawn_on_its_own()
    {
        // Merging is what the program does when nothing says otherwise.
        var (merged, all) = DrawDemo([], new() { [SceneRenderer.DrawAllVariable] = "1" });

        var (differing, visibly) = (0, 0);
        for (var i = 0; i < merged.Rgba.Length; i += 4)
        {
            var most = 0;
            for (var c = 0; c < 3; c++)
                most = Math.Max(most, Math.Abs(merged.Rgba[i + c] - all.Rgba[i + c]));
            differing += most > 0 ? 1 : 0;
            visibly += most > 8 ? 1 : 0;
        }
        // Vertices moved to the world on the CPU round a hair differently from the GPU: a shade here and there, no more.
        Assert.True(visibly == 0, $"{visibly} pixels differ visibly");
        Assert.True(differing <= merged.Width * merged.Height / 2000, $"{differing} pixels differ");
    }

    /// <summary>The demo's frame drawn twice on one server (so even the address shown is the same), each with its own environment.</summary>
    static (PngImage First, PngImage Second) DrawDemo(Dictionary<string, string?> first, Dictionary<string, string?> second)
    {
        DisplayRequirement.Require();
        using var server = EmbeddedServer.Start();
        using var run = new DesktopProcess();
        var a = Path.Combine(run.Folder, "a.png");
        var b = Path.Combine(run.Folder, "b.png");
        var address = $"127.0.0.1:{server.Port}";
        // Long enough after the start for the still pieces to have merged.
        string[] frames = ["--after-frames", $"{StaticBatcher.SettleFrames + 60}", "--size", "1280x720"];

        var x = run.Run(["--demo", "--server", address, "--screenshot", a, .. frames], first);
        var y = run.Run(["--demo", "--server", address, "--screenshot", b, .. frames], second);

        Assert.True(x.ExitCode == 0, x.ToString());
        Assert.True(y.ExitCode == 0, y.ToString());
        var images = (PngImage.Read(File.ReadAllBytes(a)), PngImage.Read(File.ReadAllBytes(b)));
        Assert.Equal((images.Item1.Width, images.Item1.Height), (images.Item2.Width, images.Item2.Height));
        return images;
    }
}
