/*
 * Checks the mixing backend by the samples it produces, either read back from the WAV it writes
 * into a MemoryStream or taken from its LastBlock. Clips are short ramps, so a sample's value
 * tells which clip frame it came from. In the recording tests, Update calls decide how much sound
 * is written, and the mixer is disposed before the stream is read.
 */
using System.Numerics;
using Cagebreak.Platform.Audio;

namespace Cagebreak.Platform.Tests.Audio;

public sealed class MixdownAudioBackendTests
{
    /// <summary>
    /// At 1000 frames a second one frame is a millisecond, so Update(0.1f) stands for 100 frames.
    /// </summary>
    const int Rate = 1000;

    /// <summary>A ramp of 0.01, 0.02 … so every frame can be told apart.</summary>
    static AudioClip Ramp(int frames) => AudioClip.FromSamples("ramp", [.. Enumerable.Range(1, frames).Select(i => i / 100f)], Rate);

    /// <summary>
    /// Called after the mixer is disposed. The tests pass ownsOutput: false and keep hold of the
    /// stream themselves.
    /// </summary>
    static AudioClip ReadBack(MemoryStream file) => AudioClip.FromWav("recording", file.ToArray());

    [Fact]
    public void A_flat_voice_is_written_at_its_volume_into_both_channels_and_ends_with_its_clip()
    {
        var file = new MemoryStream();
        var mixer = new MixdownAudioBackend(file, Rate, ownsOutput: false);
        var id = mixer.Play(Ramp(50), new AudioVoiceSettings { Volume = 0.5f });

        // Sixty frames of a sixtieth of a second: exactly one second, the fractions carried from call to call.
        for (var i = 0; i < 60; i++)
            mixer.Update(1 / 60f);
        // Asked before Dispose, so a False here comes from the 50-frame clip running out within
        // the second, not from the mixer being closed.
        var playing = mixer.IsPlaying(id);
        mixer.Dispose();

        Assert.False(playing);
        var recording = ReadBack(file);
        Assert.Equal(2, recording.Channels);
        Assert.Equal(Rate, recording.FrameCount);
        var s = recording.Samples;
        for (var frame = 0; frame < 50; frame++)
        {
            Assert.Equal(0.5f * (frame + 1) / 100f, s[2 * frame], 3);
            Assert.Equal(s[2 * frame], s[(2 * frame) + 1]);
        }
        // Samples are interleaved in stereo, so the clip's 50 frames fill indexes 0 to 99 and
        // silence starts at 100.
        Assert.All(s[100..].ToArray(), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_loop_runs_from_its_last_frame_into_its_first_until_it_is_stopped()
    {
        var file = new MemoryStream();
        var mixer = new MixdownAudioBackend(file, Rate, ownsOutput: false);
        var id = mixer.Play(Ramp(40), new AudioVoiceSettings { Loop = true });

        mixer.Update(0.1f);
        var playing = mixer.IsPlaying(id);
        mixer.Stop(id);
        // Time goes on being written with no voice left: 50 silent frames follow the 100 looped
        // ones, giving the 150 expected below.
        mixer.Update(0.05f);
        mixer.Dispose();

        Assert.True(playing);
        // Even indexes are the left channel. The expected ramp wraps with the 40-frame clip: frame
        // 39 is 0.40 and frame 40 is 0.01 again.
        var left = ReadBack(file).Samples.ToArray().Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(150, left.Length);
        for (var frame = 0; frame < 100; frame++)
            Assert.Equal(((frame % 40) + 1) / 100f, left[frame], 3);
        Assert.All(left[100..], x => Assert.Equal(0f, x));
    }

    public static TheoryData<string, Vector3, bool> Sides => new()
    {
        // name, where the voice sounds (the listener at the origin facing +Z), louder on the right
        { "to the right", new Vector3(3, 0, 0), true },
        { "to the left", new Vector3(-3, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_placed_voice_sounds_from_its_side_and_quieter_with_distance(string name, Vector3 at, bool right)
    {
        // With a null output there is no file to read back, so the result is taken from LastBlock.
        var near = new MixdownAudioBackend(null, Rate);
        var far = new MixdownAudioBackend(null, Rate);
        var settings = new AudioVoiceSettings { Loop = true, SpatialBlend = 1, Position = at, MinDistance = 1, MaxDistance = 100 };
        near.Play(Ramp(10), settings);
        far.Play(Ramp(10), settings with { Position = at * 4 });

        near.Update(0.01f);
        far.Update(0.01f);

        // The block holds 10 stereo frames, so indexes 8 and 9 are left and right of the fifth
        // frame, where the ramp is 0.05.
        var (l, r) = (near.LastBlock[8], near.LastBlock[9]);
        Assert.True(right ? r > l : l > r, name);
        // Distance goes from 3 to 12, both between MinDistance and MaxDistance. Gain falls as one
        // over distance, so four times as far is a quarter as loud.
        Assert.Equal(MathF.Max(l, r) / 4, MathF.Max(far.LastBlock[8], far.LastBlock[9]), 4);
    }
}
