using Cagebreak.Desktop.Rendering;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>What makes a frame cheaper on a software renderer must leave the picture as a player sees it.</summary>
[Collection(DisplayRequirement.Collection)]
public sealed class SceneLookScreenshotTests
{
    [SkippableFact]
    public void Light_worked_out_per_vertex_looks_as_light_worked_out_per_pixel()
    {
        var (vertex, pixel) = DemoFrames.Draw(new([]), new(new() { [LitShader.PerPixelVariable] = "1" }));

        var (differing, beyond, largest) = DemoFrames.Compare(vertex, pixel, tolerance: 8);
        // Flat faces come out the same; the demo's big round shapes, close up, differ by a few shades where the
        // light turns away, far less than the step between two neighbouring faces of a box.
        Assert.True(differing > 0, "the two ways drew the same picture: the per-pixel reference did not take");
        Assert.True(largest <= 24, $"a pixel differs by {largest}/255");
        Assert.True(beyond <= vertex.Width * vertex.Height / 2000, $"{beyond} of {differing} differing pixels differ by more than 8/255");
    }

    [SkippableFact]
    public void A_scene_drawn_at_a_lower_render_scale_fills_the_window_with_the_same_picture_a_little_softer()
    {
        var (scaled, full) = DemoFrames.Draw(new([], ["--render-scale", "0.5"]), new([]));

        // Averaged over blocks of 16 by 16 pixels the two agree: nothing moved, nothing is missing, no border.
        const int block = 16;
        var worst = 0.0;
        for (var by = 0; by + block <= full.Height; by += block)
        {
            for (var bx = 0; bx + block <= full.Width; bx += block)
            {
                for (var c = 0; c < 3; c++)
                {
                    var (a, b) = (0, 0);
                    for (var y = by; y < by + block; y++)
                    {
                        for (var x = bx; x < bx + block; x++)
                        {
                            var i = (((y * full.Width) + x) * 4) + c;
                            (a, b) = (a + scaled.Rgba[i], b + full.Rgba[i]);
                        }
                    }
                    worst = Math.Max(worst, Math.Abs(a - b) / (double)(block * block));
                }
            }
        }
        var (differing, _, _) = DemoFrames.Compare(scaled, full, tolerance: 8);
        Assert.True(differing > full.Width * full.Height / 100, $"only {differing} pixels differ: the scene was not drawn smaller");
        Assert.True(worst <= 24, $"a block of the picture differs by {worst:0.0}/255 on average");
    }
}
