using System.Buffers.Binary;
using System.Numerics;

namespace Cagebreak.Platform.Audio;

/// <summary>
/// Mixes the world's voices into stereo samples itself instead of handing them to a sound device: what a
/// player would hear, frame by frame, on the time the world gives <see cref="Update"/>. Each voice is placed
/// by <see cref="AudioSpatializer"/> like on the device, read at its pitch (linearly between samples), looped
/// or ended at its clip's end; the sum goes to the output stream as 16-bit PCM of a WAV file, or is only
/// counted when there is none. Recording a headless match with it is how the game's sound can be listened
/// to and measured on a machine without a sound card.
/// </summary>
public sealed class MixdownAudioBackend : IAudioBackend, IDisposable
{
    const int HeaderSize = 44;
    const int Channels = 2;

    readonly Dictionary<int, Voice> _voices = [];
    readonly List<int> _ended = [];
    readonly Stream? _output;
    readonly bool _ownsOutput;
    float[] _mix = [];
    byte[] _bytes = [];
    Vector3 _listenerPosition;
    Quaternion _listenerRotation = Quaternion.Identity;
    double _owedFrames;
    long _framesWritten;
    int _lastBlockLength;
    int _nextId;
    bool _disposed;

    /// <summary>
    /// A mixer writing a WAV file to <paramref name="output"/> (seekable, so the header's sizes can be put in when
    /// it is closed), or only mixing when it is null.
    /// </summary>
    public MixdownAudioBackend(Stream? output, int sampleRate = Synth.DefaultSampleRate, bool ownsOutput = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (output is { CanSeek: false } or { CanWrite: false })
            throw new ArgumentException("The recording needs a stream it can write and seek.", nameof(output));
        SampleRate = sampleRate;
        _output = output;
        _ownsOutput = ownsOutput;
        if (_output is not null)
        {
            _output.SetLength(0);
            _output.Write(Header(0, sampleRate));
        }
    }

    /// <summary>A mixer writing the WAV file at <paramref name="path"/>, which it replaces.</summary>
    public static MixdownAudioBackend ToFile(string path) => new(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read));

    public int SampleRate { get; }

    /// <summary>Frames (left and right sample pairs) mixed so far.</summary>
    public long FramesMixed => _framesWritten;

    /// <summary>Seconds mixed so far.</summary>
    public double Seconds => _framesWritten / (double)SampleRate;

    /// <summary>The last block mixed, interleaved left and right, before its conversion to 16 bits.</summary>
    public ReadOnlySpan<float> LastBlock => _mix.AsSpan(0, _lastBlockLength);

    public int VoiceCount => _voices.Count;

    public AudioVoiceId Play(AudioClip clip, in AudioVoiceSettings settings)
    {
        var id = new AudioVoiceId(++_nextId);
        if (!_disposed && clip.FrameCount > 0)
            _voices[id.Value] = new Voice(clip, settings);
        return id;
    }

    public void SetVoice(AudioVoiceId voice, in AudioVoiceSettings settings)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
            v.Settings = settings;
    }

    public void SetPaused(AudioVoiceId voice, bool paused)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
            v.Paused = paused;
    }

    public void Stop(AudioVoiceId voice) => _voices.Remove(voice.Value);

    public bool IsPlaying(AudioVoiceId voice) => _voices.TryGetValue(voice.Value, out var v) && !v.Paused;

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        _listenerPosition = position;
        _listenerRotation = rotation;
    }

    /// <summary>Mixes the next <paramref name="realDeltaSeconds"/> of sound (whole frames; the rest is owed to the next call).</summary>
    public void Update(float realDeltaSeconds)
    {
        if (_disposed || !(realDeltaSeconds > 0) || float.IsInfinity(realDeltaSeconds))
            return;
        _owedFrames += realDeltaSeconds * (double)SampleRate;
        var frames = (int)Math.Floor(_owedFrames);
        _owedFrames -= frames;
        if (frames == 0)
            return;
        if (_mix.Length < frames * Channels)
            _mix = new float[frames * Channels];
        var mix = _mix.AsSpan(0, frames * Channels);
        mix.Clear();
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Paused)
                continue;
            if (!MixVoice(v, mix))
                _ended.Add(id);
        }
        foreach (var id in _ended)
            _voices.Remove(id);
        _lastBlockLength = mix.Length;
        Write(mix);
        _framesWritten += frames;
    }

    /// <summary>Adds the voice to <paramref name="mix"/>; false once its clip has played out (never for a loop).</summary>
    bool MixVoice(Voice v, Span<float> mix)
    {
        var s = v.Settings;
        var gain = AudioSpatializer.Gain(s, _listenerPosition);
        var pan = AudioSpatializer.Pan(s, _listenerPosition, _listenerRotation);
        // Full level on the near side, the far side fading out as the sound moves across.
        var left = gain * MathF.Min(1f, 1f - pan);
        var right = gain * MathF.Min(1f, 1f + pan);
        var clip = v.Clip;
        var samples = clip.Samples;
        var frames = clip.FrameCount;
        var channels = clip.Channels;
        var step = Math.Max(0f, float.IsNaN(s.Pitch) ? 1f : s.Pitch) * clip.SampleRate / (double)SampleRate;
        var at = v.Position;
        for (var i = 0; i < mix.Length; i += Channels)
        {
            if (at >= frames)
            {
                if (!s.Loop)
                {
                    v.Position = at;
                    return false;
                }
                at %= frames;
            }
            var index = (int)at;
            var t = (float)(at - index);
            var next = index + 1 < frames ? index + 1 : s.Loop ? 0 : index;
            var l = Lerp(samples[index * channels], samples[next * channels], t);
            var r = channels > 1 ? Lerp(samples[(index * channels) + 1], samples[(next * channels) + 1], t) : l;
            mix[i] += l * left;
            mix[i + 1] += r * right;
            at += step;
        }
        v.Position = at;
        return s.Loop || at < frames;
    }

    static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    void Write(ReadOnlySpan<float> mix)
    {
        if (_output is null)
            return;
        if (_bytes.Length < mix.Length * 2)
            _bytes = new byte[mix.Length * 2];
        for (var i = 0; i < mix.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), AudioClip.ToPcm16(mix[i]));
        _output.Write(_bytes, 0, mix.Length * 2);
    }

    static byte[] Header(long dataBytes, int rate)
    {
        var size = (int)Math.Min(dataBytes, int.MaxValue - HeaderSize);
        var header = new byte[HeaderSize];
        AudioClip.WriteWavHeader(header, Channels, rate, size);
        return header;
    }

    /// <summary>Puts the sizes into the WAV header and closes the file; the recording is complete afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _voices.Clear();
        if (_output is null)
            return;
        _output.Flush();
        _output.Position = 0;
        _output.Write(Header(_framesWritten * Channels * 2, SampleRate));
        _output.Flush();
        if (_ownsOutput)
            _output.Dispose();
    }

    sealed class Voice(AudioClip clip, AudioVoiceSettings settings)
    {
        public AudioClip Clip { get; } = clip;

        public AudioVoiceSettings Settings { get; set; } = settings;

        public bool Paused { get; set; }

        /// <summary>Frames into the clip, with the fraction between two of them.</summary>
        public double Position { get; set; }
    }
}
