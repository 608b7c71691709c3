/*
 * Checks generated sound from its samples up: clip lengths, repeatable tones and noise, envelopes,
 * the joining and looping of clips, and the way to WAV bytes and back. Pitch is judged by counting
 * zero crossings and loudness by the largest absolute sample. Expected figures are worked out by
 * hand from the sample rate, so changing a rate or length means working them out again.
 */
using System.Buffers.Binary;
using Cagebreak.Platform.Audio;

namespace Cagebreak.Platform.Tests.Audio;

public sealed class SynthTests
{
    /// <summary>
    /// Counts sign changes between neighbours, with zero taken as positive. A pass from -0.1
    /// through 0 to 0.1 therefore counts once, and fewer than two samples give 0.
    /// </summary>
    static int ZeroCrossings(ReadOnlySpan<float> samples)
    {
        var count = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if ((samples[i - 1] < 0) != (samples[i] < 0))
                count++;
        }
        return count;
    }

    /// <summary>
    /// A length that falls between frames is rounded: 22050 × 0.25 is 5512.5 and gives 5513, a half
    /// going up. Zero seconds gives an empty clip, not an error.
    /// </summary>
    [Theory]
    [InlineData(22050, 1f, 22050)]
    [InlineData(22050, 0.25f, 5513)]
    [InlineData(44100, 6f, 264600)]
    [InlineData(8000, 0f, 0)]
    public void Clips_last_as_long_as_asked(int rate, float seconds, int frames)
    {
        var synth = new Synth(rate);

        var tone = synth.Tone("t", Waveform.Square, 200, seconds);
        var noise = synth.Noise("n", seconds, seed: 3, NoiseFilter.LowPass, 800);
        var silence = synth.Silence("s", seconds);

        Assert.All(new[] { tone, noise, silence }, c =>
        {
            Assert.Equal(frames, c.FrameCount);
            Assert.Equal(rate, c.SampleRate);
            Assert.Equal(1, c.Channels);
            // Compared to three decimals because rounding to whole frames shifts the length a
            // little: 5513 / 22050 is 0.25002.
            Assert.Equal(seconds, c.Length, 3);
        });
    }

    [Fact]
    public void The_same_call_gives_the_same_samples_and_noise_depends_only_on_its_seed()
    {
        // Two separate synths, so equal samples show that nothing carried inside an instance
        // affects the sound.
        var a = new Synth();
        var b = new Synth();

        Assert.True(a.Noise("n", 0.5f, seed: 42, NoiseFilter.HighPass, 2000).Samples
            .SequenceEqual(b.Noise("n", 0.5f, seed: 42, NoiseFilter.HighPass, 2000).Samples));
        Assert.False(a.Noise("n", 0.5f, seed: 42).Samples.SequenceEqual(a.Noise("n", 0.5f, seed: 43).Samples));
        Assert.True(a.Tone("t", Waveform.Saw, 300, 0.5f, endFrequency: 90).Samples
            .SequenceEqual(b.Tone("t", Waveform.Saw, 300, 0.5f, endFrequency: 90).Samples));
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void A_tone_has_its_frequency_and_its_volume(Waveform waveform)
    {
        // 441 Hz at 22050 is exactly 50 samples a period, and 441 periods make about 882
        // crossings.
        var clip = new Synth(22050).Tone("a", waveform, 441, 1f, volume: 0.5f);

        // Two zero crossings per period (a saw crosses once at its jump and once on its ramp).
        Assert.InRange(ZeroCrossings(clip.Samples), 878, 884);
        var peak = clip.Samples.ToArray().Max(MathF.Abs);
        // Samples need not land on the very crest of the wave, so the peak may fall slightly short
        // of 0.5 but may not pass it.
        Assert.InRange(peak, 0.49f, 0.5f);
    }

    [Fact]
    public void A_sweep_glides_from_its_start_to_its_end_frequency()
    {
        var clip = new Synth(22050).Tone("whoop", Waveform.Sine, 200, 1f, endFrequency: 800);
        var samples = clip.Samples;

        // 2205 samples are a tenth of a second, so crossings divided by 0.2 give the mean
        // frequency there: 43 crossings are 215 Hz.
        var firstTenth = ZeroCrossings(samples[..2205]);
        var lastTenth = ZeroCrossings(samples[^2205..]);

        Assert.InRange(firstTenth, 38, 48);     // ~ 2 × 0.1 s × 214 Hz
        Assert.InRange(lastTenth, 140, 165);    // ~ 2 × 0.1 s × 750 Hz
    }

    [Fact]
    public void Low_pass_noise_rumbles_and_high_pass_noise_hisses_both_at_their_peak_volume()
    {
        var synth = new Synth(22050);

        // The three sounds share seed 9, so the differences in crossings come from the filters.
        var low = synth.Noise("low", 1f, seed: 9, NoiseFilter.LowPass, 300, volume: 0.8f);
        var white = synth.Noise("white", 1f, seed: 9);
        var high = synth.Noise("high", 1f, seed: 9, NoiseFilter.HighPass, 5000, volume: 0.8f);

        Assert.True(ZeroCrossings(low.Samples) < ZeroCrossings(white.Samples) / 2);
        Assert.True(ZeroCrossings(high.Samples) > ZeroCrossings(white.Samples));
        // Filtering changes how loud raw noise is, so a peak of exactly 0.8 after either filter
        // means the level is set on the filtered result.
        Assert.Equal(0.8f, low.Samples.ToArray().Max(MathF.Abs), 4);
        Assert.Equal(0.8f, high.Samples.ToArray().Max(MathF.Abs), 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.15f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 0.25f)]
    [InlineData(1f, 0f)]
    public void An_envelope_attacks_decays_sustains_and_releases(float time, float gain)
    {
        // Over one second the gain rises to 1 at 0.1, falls to 0.5 at 0.2, holds until 0.8 and
        // reaches 0 at 1. So 0.15 is halfway from 1 to 0.5, giving 0.75, and 0.9 is halfway from
        // 0.5 to 0, giving 0.25.
        var adsr = new Envelope(Attack: 0.1f, Decay: 0.1f, Sustain: 0.5f, Release: 0.2f);

        Assert.Equal(gain, adsr.GainAt(time, length: 1f), 4);
    }

    /// <summary>
    /// After the 0.01 s rise, the fade takes the remaining 0.99 s in a straight line, so its
    /// midpoint, 0.01 + 0.495 = 0.505, has gain 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 0.5f)]
    [InlineData(0.01f, 1f)]
    [InlineData(0.505f, 0.5f)]
    [InlineData(1f, 0f)]
    public void A_percussive_envelope_rises_then_fades_over_the_rest_of_the_sound(float time, float gain) =>
        Assert.Equal(gain, Envelope.Percussive(0.01f).GainAt(time, length: 1f), 3);

    [Fact]
    public void A_sound_shorter_than_its_envelope_releases_from_where_it_got_to()
    {
        // The release takes the last 0.1 s of 0.15, so it starts at 0.05, when the attack has
        // reached 0.05 / 0.2 = 0.25. Halfway through the release, at 0.1, half of that is left:
        // 0.125.
        var adsr = new Envelope(Attack: 0.2f, Decay: 0, Sustain: 1, Release: 0.1f);

        Assert.Equal(0.25f, adsr.GainAt(0.05f, length: 0.15f), 4);
        Assert.Equal(0.125f, adsr.GainAt(0.1f, length: 0.15f), 4);
    }

    [Fact]
    public void Mixes_layer_clips_at_their_offsets_and_sequences_play_them_in_turn()
    {
        var synth = new Synth(1000);
        var one = AudioClip.FromSamples("one", [1f, 1f, 1f], 1000);
        var half = AudioClip.FromSamples("half", [0.5f, 0.5f], 1000);

        // An offset of 0.002 s is 2 frames at this rate, and half's samples become 0.25. They
        // overlap the third frame of one, 1 + 0.25, and run one frame past it. The sum is kept
        // above 1 and not clipped.
        var mix = Synth.Mix("mix", new SynthLayer(one), new SynthLayer(half, Gain: 0.5f, Offset: 0.002f));
        var seq = Synth.Concat("seq", one, half);
        var loop = Synth.Repeat("loop", half, 3);

        Assert.Equal([1f, 1f, 1.25f, 0.25f], mix.Samples.ToArray());
        Assert.Equal([1f, 1f, 1f, 0.5f, 0.5f], seq.Samples.ToArray());
        Assert.Equal(6, loop.FrameCount);
        Assert.Equal(0.006f, loop.Length, 5);
        // Clips of different rates cannot be joined and are refused, not resampled.
        Assert.Throws<ArgumentException>(() => Synth.Concat("bad", one, new Synth(2000).Silence("s", 0.1f)));
        // With no peak given, the loudest sample is brought to 0.9, here down from 1.25.
        Assert.Equal(0.9f, Synth.Normalize(mix).Samples.ToArray().Max(), 5);
        Assert.Equal(0.003f, synth.Silence("s", 0.003f).Length, 5);
    }

    [Fact]
    public void A_clip_becomes_a_sixteen_bit_wav_that_reads_back_as_the_same_sound()
    {
        var clip = new Synth(11025).Tone("beep", Waveform.Triangle, 660, 0.3f, volume: 0.7f, envelope: Envelope.Percussive());

        var wav = clip.ToWav();

        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        // The RIFF size leaves out the 8 bytes of its own tag and size field. The offsets that
        // follow are those of a plain 44-byte header: format 1 (PCM) at 20, channels at 22, rate
        // at 24 and bits per sample at 34.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(11025, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(44 + (clip.FrameCount * 2), wav.Length);

        var back = AudioClip.FromWav("beep", wav);
        Assert.Equal(clip.FrameCount, back.FrameCount);
        // The tolerance is about two steps of 16-bit sound, which leaves room for rounding on the
        // way out and back.
        for (var i = 0; i < clip.FrameCount; i++)
            Assert.Equal(clip.Samples[i], back.Samples[i], 1f / 16000);
    }

    [Fact]
    public void Loud_samples_are_clipped_rather_than_wrapped_in_the_wav()
    {
        var clip = AudioClip.FromSamples("hot", [1.5f, -2f, 0.5f], 8000);

        // Scaling is by 32767 on both sides, so -2 stops at -32767, not -32768. 0.5 becomes
        // 16383.5 and rounds to 16384.
        Assert.Equal(new short[] { 32767, -32767, 16384 }, clip.ToPcm16());
    }

    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(47)]
    public void A_truncated_or_lying_wav_is_refused_rather_than_read_past_its_end(int keep)
    {
        // 80 silent frames make 160 data bytes after the 44-byte header. Keeping 10 bytes cuts the
        // RIFF header, 30 cuts the format chunk, and 47 leaves 3 of the 160 data bytes.
        var wav = new Synth(8000).Silence("s", 0.01f).ToWav();

        Assert.Throws<FormatException>(() => AudioClip.FromWav("cut", wav.AsSpan(0, keep)));

        // Works on a copy that is complete but whose data size, at offset 40, claims far more
        // bytes than follow.
        var lying = wav.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(lying.AsSpan(40), int.MaxValue);
        Assert.Throws<FormatException>(() => AudioClip.FromWav("lying", lying));
    }

    [Fact]
    public void A_loop_starts_where_its_sound_would_go_on_after_its_end_and_keeps_the_rest_as_it_was()
    {
        var synth = new Synth(1000);
        var noise = synth.Noise("bed", 1.2f, seed: 5, NoiseFilter.LowPass, cutoff: 100);
        // A 1 s loop with a 0.1 s fade draws on 1.1 s of the noise: frames 1000 onward are faded
        // into the loop's first 100. The last frame, source[999], is then followed on the turn by
        // roughly source[1000].
        var loop = Synth.Loop(noise, 1f, 0.1f, "bed loop");

        Assert.Equal("bed loop", loop.Name);
        Assert.Equal(1000, loop.FrameCount);
        var s = loop.Samples;
        var source = noise.Samples;
        // Past the fade the loop is the sound itself; at its start it is what came after its end.
        Assert.Equal(source[100..1000].ToArray(), s[100..].ToArray());
        Assert.Equal(source[1000], s[0], 2);
        // The largest step between neighbours inside the loop is the yardstick: the turn from last
        // sample to first may not jump further than that.
        var largest = 0f;
        for (var i = 1; i < s.Length; i++)
            largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largest, $"the turn jumps by {MathF.Abs(s[0] - s[^1])}, the largest step inside is {largest}");

        // 1.15 s plus the 0.1 s fade needs 1.25 s, more than the 1.2 s there is.
        Assert.Throws<ArgumentException>(() => Synth.Loop(noise, 1.15f, 0.1f));
    }
}
