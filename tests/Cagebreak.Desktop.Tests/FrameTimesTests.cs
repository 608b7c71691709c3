/*
 * Checks how a fixed number of frame times is collected and summed up as percentiles. Each test
 * fills its own FrameTimes through Add and then reads Percentile, IsFull or Describe.
 */
namespace Cagebreak.Desktop.Tests;

public sealed class FrameTimesTests
{
    /// <summary>
    /// The rank is the fraction times ten, rounded up: 0.11 gives 1.1 and so the second smallest,
    /// 0.99 gives 9.9 and so the tenth. Fraction 0 reads as the smallest.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(0.9f, 9f)]
    [InlineData(0.99f, 10f)]
    [InlineData(1f, 10f)]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.11f, 2f)]
    public void Percentiles_are_the_nearest_rank_of_the_sorted_frames(float fraction, float expected)
    {
        var times = new FrameTimes(10);
        // Out of order on purpose: the figures must not depend on arrival order.
        foreach (var t in new[] { 7f, 3f, 10f, 1f, 5f, 9f, 2f, 8f, 6f, 4f })
            times.Add(t);
        Assert.Equal(expected, times.Percentile(fraction));
    }

    [Fact]
    public void Frames_beyond_the_capacity_are_not_counted()
    {
        var times = new FrameTimes(3);
        times.Add(0.010f);
        times.Add(0.010f);
        Assert.False(times.IsFull);
        times.Add(0.010f);
        // Were this fourth time counted, Percentile(1f) below would give 5 instead of 0.010.
        times.Add(5f);
        Assert.True(times.IsFull);
        Assert.Equal(0.010f, times.Percentile(1f));
        Assert.StartsWith("frames 3 at 640x480, 7 renderers: median 10.00 ms (100 fps), p99 10.00 ms", times.Describe(640, 480, 7), StringComparison.Ordinal);
    }

    [Fact]
    public void No_frames_read_as_zero_rather_than_failing() => Assert.Equal(0f, new FrameTimes(4).Percentile(0.99f));
}
