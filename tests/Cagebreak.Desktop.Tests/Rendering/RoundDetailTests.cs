using Cagebreak.Desktop.Rendering;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class RoundDetailTests
{
    [Fact]
    public void Every_coarser_level_keeps_its_outline_within_half_a_pixel_wherever_it_is_used()
    {
        for (var level = 1; level < RoundDetail.Levels.Length; level++)
        {
            var (segments, rings, below) = RoundDetail.Levels[level];
            // Around, a polygon of the segments; from pole to pole, one of four times the rings per half.
            var error = Math.Max(RoundDetail.OutlineError(segments, below), RoundDetail.OutlineError(4 * rings, below));
            Assert.True(error <= RoundDetail.MaxOutlineErrorPixels, $"level {level} is {error:0.00} px off at {below} px");
            Assert.True(below < RoundDetail.Levels[level - 1].BelowPixels, "levels go from fine to coarse");
            Assert.True(segments < RoundDetail.Levels[level - 1].Segments, "a coarser level has fewer corners");
        }
    }

    [Theory]
    [InlineData(1000f, 0)]
    [InlineData(14.01f, 0)]
    [InlineData(13.99f, 1)]
    [InlineData(6.01f, 1)]
    [InlineData(5.99f, 2)]
    [InlineData(0.5f, 2)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(float.NaN, 0)]
    public void A_shape_gets_the_coarsest_level_its_size_on_screen_allows(float radiusPixels, int level) =>
        Assert.Equal(level, RoundDetail.For(radiusPixels));

    [Theory]
    // A character's head (0.12 m) from the overview's 42 m, on a 720-pixel picture with a 60 degree view: under 2 px.
    [InlineData(0.12f, 42f, 60f, 720, 1.78f)]
    // A metre away it fills a good part of the picture.
    [InlineData(0.12f, 1f, 60f, 720, 74.82f)]
    // Half the picture's height, half the pixels.
    [InlineData(0.12f, 42f, 60f, 360, 0.89f)]
    public void The_size_on_screen_follows_the_distance_the_view_and_the_pictures_height(float radius, float distance, float fov, int height, float pixels) =>
        Assert.Equal(pixels, RoundDetail.PixelRadius(radius, distance, fov, height), 2);

    [Fact]
    public void A_camera_inside_the_sphere_sees_it_at_full_detail() =>
        Assert.Equal(0, RoundDetail.For(RoundDetail.PixelRadius(1f, 0.5f, 60f, 720)));
}
