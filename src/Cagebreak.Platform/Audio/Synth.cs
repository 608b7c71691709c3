namespace Cagebreak.Platform.Audio;

/// <summary>
/// Makes the game's sounds from nothing: tones with a frequency sweep, filtered noise bursts, envelopes,
/// mixes, sequences and repeats, as mono clips. Everything is deterministic: the same call gives the same
/// samples on every run, noise included (it comes from the seed it is given, never from the machine).
/// </summary>
public sealed class Synth
{
    public const int DefaultSampleRate = 22050;

    public Synth(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Samples of a sound lasting <paramref name="duration"/> seconds.</summary>
    public int FramesFor(float duration) =>
        float.IsNaN(duration) || duration <= 0 ? 0 : (int)Math.Round(duration * (double)SampleRate, MidpointRounding.AwayFromZero);

    /// <summary>
    /// A tone of <paramref name="frequency"/> Hz, gliding to <paramref name="endFrequency"/> (evenly in pitch,
    /// so each second multiplies the frequency by the same factor) when one is given, with peak
    /// <paramref name="volume"/>, shaped by <paramref name="envelope"/>.
    /// </summary>
    public AudioClip Tone(string name, Waveform waveform, float frequency, float duration, float volume = 1f, float? endFrequency = null, Envelope? envelope = null)
    {
        RequirePositive(frequency, nameof(frequency));
        var end = endFrequency ?? frequency;
        RequirePositive(end, nameof(endFrequency));
        var frames = FramesFor(duration);
        var samples = new float[frames];
        var ratio = Math.Log(end / (double)frequency);
        var phase = 0.0;
        for (var i = 0; i < frames; i++)
        {
            var progress = frames > 1 ? i / (double)(frames - 1) : 0;
            var f = frequency * Math.Exp(ratio * progress);
            samples[i] = volume * Shape(waveform, phase);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
        }
        Apply(samples, envelope);
        return AudioClip.Adopt(name, samples, SampleRate);
    }

    /// <summary>
    /// A burst of noise from <paramref name="seed"/>, through <paramref name="filter"/> with a cutoff that may
    /// sweep from <paramref name="cutoff"/> to <paramref name="endCutoff"/> Hz, scaled so its loudest sample is
    /// <paramref name="volume"/>, then shaped by <paramref name="envelope"/>.
    /// </summary>
    public AudioClip Noise(string name, float duration, int seed, NoiseFilter filter = NoiseFilter.None, float cutoff = 1000f, float? endCutoff = null, float volume = 1f, Envelope? envelope = null)
    {
        if (filter != NoiseFilter.None)
        {
            RequirePositive(cutoff, nameof(cutoff));
            RequirePositive(endCutoff ?? cutoff, nameof(endCutoff));
        }
        var frames = FramesFor(duration);
        var samples = new float[frames];
        var state = unchecked((uint)seed ^ 0x9E3779B9u);
        if (state == 0)
            state = 0x6D2B79F5u;
        var ratio = Math.Log((endCutoff ?? cutoff) / (double)cutoff);
        var low = 0.0;
        var peak = 0f;
        for (var i = 0; i < frames; i++)
        {
            // xorshift32: small, fast, and the same sequence everywhere.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = ((state >> 8) / 8388608.0) - 1.0;
            double value = white;
            if (filter != NoiseFilter.None)
            {
                var progress = frames > 1 ? i / (double)(frames - 1) : 0;
                var fc = cutoff * Math.Exp(ratio * progress);
                var a = 1.0 - Math.Exp(-2.0 * Math.PI * fc / SampleRate);
                low += a * (white - low);
                value = filter == NoiseFilter.LowPass ? low : white - low;
            }
            samples[i] = (float)value;
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }
        if (peak > 0)
        {
            var scale = volume / peak;
            for (var i = 0; i < frames; i++)
                samples[i] *= scale;
        }
        Apply(samples, envelope);
        return AudioClip.Adopt(name, samples, SampleRate);
    }

    public AudioClip Silence(string name, float duration) => AudioClip.Adopt(name, new float[FramesFor(duration)], SampleRate);

    /// <summary>The clips played together, each with its gain and start offset; as long as the layer that ends last.</summary>
    public static AudioClip Mix(string name, params SynthLayer[] layers)
    {
        var (rate, channels) = Common(layers.Select(l => l.Clip), nameof(layers));
        var offsets = layers.Select(l => (int)Math.Round(Math.Max(0f, l.Offset) * (double)rate) * channels).ToArray();
        var length = 0;
        for (var i = 0; i < layers.Length; i++)
            length = Math.Max(length, offsets[i] + layers[i].Clip.Samples.Length);
        var samples = new float[length];
        for (var i = 0; i < layers.Length; i++)
        {
            var source = layers[i].Clip.Samples;
            var gain = layers[i].Gain;
            for (var j = 0; j < source.Length; j++)
                samples[offsets[i] + j] += source[j] * gain;
        }
        return AudioClip.Adopt(name, samples, rate, channels);
    }

    /// <summary>The clips played together at full gain from the start.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips) => Mix(name, [.. clips.Select(c => new SynthLayer(c))]);

    /// <summary>The clips one after the other.</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        var (rate, channels) = Common(clips, nameof(clips));
        var samples = new float[clips.Sum(c => c.Samples.Length)];
        var at = 0;
        foreach (var c in clips)
        {
            c.Samples.CopyTo(samples.AsSpan(at));
            at += c.Samples.Length;
        }
        return AudioClip.Adopt(name, samples, rate, channels);
    }

    /// <summary><paramref name="clip"/> played <paramref name="times"/> times in a row.</summary>
    public static AudioClip Repeat(string name, AudioClip clip, int times)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        return Concat(name, [.. Enumerable.Repeat(clip, times)]);
    }

    /// <summary><paramref name="clip"/> shaped by <paramref name="envelope"/> over its whole length.</summary>
    public static AudioClip Shape(AudioClip clip, Envelope envelope, string? name = null)
    {
        var samples = clip.Samples.ToArray();
        Apply(samples, envelope, clip.SampleRate, clip.Channels);
        return AudioClip.Adopt(name ?? clip.Name, samples, clip.SampleRate, clip.Channels);
    }

    /// <summary><paramref name="clip"/> with every sample multiplied by <paramref name="gain"/>.</summary>
    public static AudioClip Gain(AudioClip clip, float gain, string? name = null)
    {
        var samples = clip.Samples.ToArray();
        for (var i = 0; i < samples.Length; i++)
            samples[i] *= gain;
        return AudioClip.Adopt(name ?? clip.Name, samples, clip.SampleRate, clip.Channels);
    }

    /// <summary>
    /// <paramref name="clip"/> made into a loop of <paramref name="length"/> seconds: what it has beyond that length
    /// is faded into its start over <paramref name="crossfade"/> seconds (at equal power, for noise), so its last
    /// sample runs on into its first as the sound itself would. The clip must last the two together.
    /// </summary>
    public static AudioClip Loop(AudioClip clip, float length, float crossfade, string? name = null)
    {
        var rate = clip.SampleRate;
        var channels = clip.Channels;
        var frames = (int)Math.Round(length * (double)rate);
        var fade = (int)Math.Round(crossfade * (double)rate);
        if (frames <= 0 || fade < 0 || frames + fade > clip.FrameCount)
            throw new ArgumentException($"'{clip.Name}' lasts {clip.Length:0.###} s: a loop of {length} s with a crossfade of {crossfade} s needs both.", nameof(clip));
        var source = clip.Samples;
        var samples = source[..(frames * channels)].ToArray();
        for (var i = 0; i < fade; i++)
        {
            var t = (i + 0.5) / fade;
            var head = (float)Math.Sin(t * Math.PI / 2);
            var tail = (float)Math.Cos(t * Math.PI / 2);
            for (var c = 0; c < channels; c++)
                samples[(i * channels) + c] = (source[(i * channels) + c] * head) + (source[((frames + i) * channels) + c] * tail);
        }
        return AudioClip.Adopt(name ?? clip.Name, samples, rate, channels);
    }

    /// <summary><paramref name="clip"/> scaled so its loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public static AudioClip Normalize(AudioClip clip, float peak = 0.9f, string? name = null)
    {
        var loudest = 0f;
        foreach (var s in clip.Samples)
            loudest = MathF.Max(loudest, MathF.Abs(s));
        return loudest <= 0 ? clip : Gain(clip, peak / loudest, name);
    }

    static float Shape(Waveform waveform, double phase) => waveform switch
    {
        Waveform.Sine => (float)Math.Sin(2.0 * Math.PI * phase),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Saw => (float)((2.0 * phase) - 1.0),
        Waveform.Triangle => (float)(1.0 - (4.0 * Math.Abs(phase - 0.5))),
        _ => throw new ArgumentOutOfRangeException(nameof(waveform), waveform, null),
    };

    void Apply(float[] samples, Envelope? envelope)
    {
        if (envelope is { } e)
            Apply(samples, e, SampleRate, 1);
    }

    static void Apply(float[] samples, Envelope envelope, int rate, int channels)
    {
        var frames = samples.Length / channels;
        var length = frames / (float)rate;
        for (var i = 0; i < frames; i++)
        {
            var gain = envelope.GainAt(i / (float)rate, length);
            for (var c = 0; c < channels; c++)
                samples[(i * channels) + c] *= gain;
        }
    }

    static (int Rate, int Channels) Common(IEnumerable<AudioClip> clips, string parameter)
    {
        int? rate = null, channels = null;
        foreach (var c in clips)
        {
            rate ??= c.SampleRate;
            channels ??= c.Channels;
            if (c.SampleRate != rate || c.Channels != channels)
                throw new ArgumentException($"'{c.Name}' has {c.SampleRate} Hz × {c.Channels}, the others {rate} Hz × {channels}: clips combine only at one rate and channel count.", parameter);
        }
        return (rate ?? DefaultSampleRate, channels ?? 1);
    }

    static void RequirePositive(float value, string parameter)
    {
        if (!(value > 0) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(parameter, value, "Frequencies must be positive and finite.");
    }
}
