/*
 * Checks that LoopFeed repeats a clip seamlessly across buffer boundaries and, once looping is
 * switched off, ends it in silence, telling the clip's end (Finished) from the device having
 * played it (PlayedOut).
 */
using Cagebreak.Desktop.Audio;
using Cagebreak.Platform.Audio;

namespace Cagebreak.Desktop.Tests.Audio;

public sealed class LoopFeedTests
{
    /// <summary>
    /// Samples count up from 0.001, so none is zero and silence or a skipped sample shows.
    /// </summary>
    static AudioClip Ramp(int frames, int channels = 1) =>
        AudioClip.FromSamples("ramp", [.. Enumerable.Range(1, frames * channels).Select(i => i / 1000f)], 22050, channels);

    /// <summary>
    /// The last case has a buffer longer than the clip, so one fill wraps several times.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1)]
    [InlineData(5, 4, 2)]
    [InlineData(3, 16, 1)]
    public void A_loop_read_in_buffers_of_any_size_is_the_clip_over_and_over_with_nothing_between(int frames, int bufferFrames, int channels)
    {
        var clip = Ramp(frames, channels);
        var feed = new LoopFeed(clip);
        var heard = new List<float>();
        var buffer = new float[bufferFrames * channels];
        for (var i = 0; i < 9; i++)
        {
            feed.Fill(buffer);
            heard.AddRange(buffer);
        }
        var source = clip.Samples.ToArray();
        Assert.Equal(Enumerable.Range(0, heard.Count).Select(i => source[i % source.Length]), heard);
        Assert.False(feed.Finished);
        Assert.False(feed.PlayedOut);
        // Position counts frames, not samples: 9 fills of 3 over 7 frames give 27 % 7 = 6.
        Assert.Equal(9 * bufferFrames % frames, feed.Position);
    }

    [Fact]
    public void A_loop_switched_off_plays_to_the_end_of_the_clip_then_gives_silence_and_is_finished()
    {
        var clip = Ramp(5);
        var feed = new LoopFeed(clip);
        var buffer = new float[4];
        feed.Fill(buffer);
        feed.Loop = false;
        // The first fill took four of the five frames, leaving one before the silence.
        feed.Fill(buffer);
        Assert.Equal([0.005f, 0, 0, 0], buffer);
        Assert.True(feed.Finished);
        // The device still holds the buffer with the clip's end and the one before it: played out only once
        // it has asked for two more.
        feed.Fill(buffer);
        Assert.Equal([0f, 0, 0, 0], buffer);
        Assert.False(feed.PlayedOut);
        feed.Fill(buffer);
        Assert.True(feed.PlayedOut);
    }
}
