using System.Buffers.Binary;

namespace Cagebreak.Platform.Audio;

/// <summary>
/// A sound as samples: interleaved floats from -1 to 1 at a sample rate, one or more channels. Clips are
/// immutable, so one clip may be played by many sources and many worlds at once.
/// </summary>
public sealed class AudioClip
{
    const int MaxChannels = 8;

    readonly float[] _samples;

    AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A clip needs a positive sample rate.");
        if (channels is < 1 or > MaxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"A clip has 1 to {MaxChannels} channels.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A clip of <paramref name="samples"/> (interleaved, -1 to 1; copied).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int sampleRate, int channels = 1) =>
        new(name, samples.ToArray(), sampleRate, channels);

    /// <summary>A clip of signed 16-bit samples (interleaved).</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        var floats = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            floats[i] = samples[i] / 32768f;
        return new AudioClip(name, floats, sampleRate, channels);
    }

    /// <summary>Takes <paramref name="samples"/> without copying; the caller gives the array up.</summary>
    internal static AudioClip Adopt(string name, float[] samples, int sampleRate, int channels = 1) => new(name, samples, sampleRate, channels);

    public string Name { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>The samples, interleaved by channel.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The samples as signed 16-bit values (clipped to the range, rounded to the nearest step).</summary>
    public short[] ToPcm16()
    {
        var result = new short[_samples.Length];
        for (var i = 0; i < _samples.Length; i++)
            result[i] = ToPcm16(_samples[i]);
        return result;
    }

    /// <summary>The clip as the bytes of a 16-bit PCM WAV file (RIFF, little-endian), as a sound device loads from memory.</summary>
    public byte[] ToWav()
    {
        const int headerSize = 44;
        var dataSize = _samples.Length * 2;
        var bytes = new byte[headerSize + dataSize];
        var span = bytes.AsSpan();
        WriteWavHeader(span, Channels, SampleRate, dataSize);
        for (var i = 0; i < _samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + (i * 2))..], ToPcm16(_samples[i]));
        return bytes;
    }

    /// <summary>The 44 bytes that open a 16-bit PCM WAV file of <paramref name="dataSize"/> bytes of samples.</summary>
    internal static void WriteWavHeader(Span<byte> span, int channels, int sampleRate, int dataSize)
    {
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
    }

    /// <summary>
    /// Reads a 16-bit PCM WAV file. Anything else (another encoding, a truncated or oversized chunk) is refused
    /// with <see cref="FormatException"/>, never read past the end.
    /// </summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException("Not a RIFF WAVE file.");
        int channels = 0, rate = 0, bits = 0;
        var offset = 12;
        while (offset + 8 <= wav.Length)
        {
            var id = wav.Slice(offset, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav[(offset + 4)..]);
            var body = offset + 8;
            if (size < 0 || size > wav.Length - body)
                throw new FormatException("A WAV chunk runs past the end of the file.");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw new FormatException("The WAV format chunk is too short.");
                var format = BinaryPrimitives.ReadInt16LittleEndian(wav[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + 14)..]);
                if (format != 1 || bits != 16)
                    throw new FormatException("Only 16-bit PCM WAV files are read.");
                if (channels is < 1 or > MaxChannels || rate <= 0)
                    throw new FormatException("The WAV file has an impossible channel count or sample rate.");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                    throw new FormatException("The WAV data comes before its format.");
                var count = size / 2;
                count -= count % channels;
                var samples = new short[count];
                for (var i = 0; i < count; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + (i * 2))..]);
                return FromPcm16(name, samples, rate, channels);
            }
            // Chunks are padded to an even size.
            offset = body + size + (size & 1);
        }
        throw new FormatException("The WAV file has no data chunk.");
    }

    internal static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample))
            return 0;
        return (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * 32767f);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
