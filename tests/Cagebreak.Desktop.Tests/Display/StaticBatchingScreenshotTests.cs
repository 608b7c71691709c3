using Cagebreak.Desktop.Rendering;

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

        var (differing, visibly, _) = DemoFrames.Compare(merged, all, tolerance: 8);
        // Vertices moved to the world on the CPU round a hair differently from the GPU: a shade here and there, no more.
        Assert.True(visibly == 0, $"{visibly} pixels differ visibly");
        Assert.True(differing <= merged.Width * merged.Height / 2000, $"{differing} pixels differ");
    }

    static (PngImage First, PngImage Second) DrawDemo(Dictionary<string, string?> first, Dictionary<string, string?> second) =>
        DemoFrames.Draw(new(first), new(second));
}
