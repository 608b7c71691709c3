using Cagebreak.Game.Characters;

namespace Cagebreak.Game.Tests.Characters;

public sealed class IntervalTickerTests
{
    [Theory]
    // A single long frame from rest: −2.5, then −1.5, −0.5 and 0.5 after each call.
    [InlineData(1f, 2.5f, 1, 3)]
    // The next 2.5 s frame starts from 0.5: −2.0, −1.0, then 0.0, which is not below 0.
    [InlineData(1f, 2.5f, 2, 5)]
    // The first advance calls at once, then once per full step.
    [InlineData(2f, 0.25f, 1, 1)]
    [InlineData(2f, 0.25f, 8, 1)]
    [InlineData(2f, 0.25f, 9, 2)]
    [InlineData(0.5f, 0.5f, 4, 4)]
    [InlineData(1f, 0.5f, 4, 2)]
    // No frame time, no call: the accumulator is not below 0.
    [InlineData(0.5f, 0f, 3, 0)]
    public void The_handler_runs_once_per_step_of_accumulated_frame_time(float step, float frameTime, int frames, int calls)
    {
        var count = 0;
        var ticker = new IntervalTicker(step, _ => count++);
        for (var i = 0; i < frames; i++)
            ticker.Advance(frameTime);
        Assert.Equal(calls, count);
    }

    [Fact]
    public void A_long_frame_leaves_the_remainder_for_the_next()
    {
        var ticker = new IntervalTicker(1f, _ => { });
        ticker.Advance(2.5f);
        Assert.Equal(0.5f, ticker.Accumulator);
    }

    [Fact]
    public void The_handler_receives_the_step_and_a_step_below_the_minimum_is_raised_to_it()
    {
        var seen = new List<float>();
        new IntervalTicker(2f, seen.Add).Advance(0.1f);
        Assert.Equal([2f], seen);

        var tiny = new IntervalTicker(0f, _ => { });
        Assert.Equal(IntervalTicker.MinimumStep, tiny.Step);
        Assert.Equal(IntervalTicker.MinimumStep, new IntervalTicker(-3f, _ => { }).Step);
    }

    [Fact]
    public void A_broken_frame_time_does_not_silence_the_ticker()
    {
        var count = 0;
        var ticker = new IntervalTicker(1f, _ => count++);
        ticker.Advance(float.NaN);
        ticker.Advance(float.PositiveInfinity);
        ticker.Advance(0.1f);
        Assert.Equal(1, count);
    }
}
