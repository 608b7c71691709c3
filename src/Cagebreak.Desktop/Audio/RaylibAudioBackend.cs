using System.Numerics;
using Cagebreak.Platform.Audio;
using Raylib_cs;

namespace Cagebreak.Desktop.Audio;

/// <summary>
/// Plays the world's voices on the sound device. Each clip is uploaded once; each voice that plays once is an
/// alias of it (raylib plays one instance per sound, and aliases share the samples); each voice that loops is
/// a stream of its own that <see cref="LoopFeed"/> keeps filled, so the loop turns inside the device's
/// buffers without a gap. Voices are placed by <see cref="AudioSpatializer"/> from the listener the world
/// reports. Without a device the host uses the silent backend instead (see <see cref="Create"/>).
/// </summary>
sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    const float MinPitch = 0.05f;
    const float MaxPitch = 8f;

    /// <summary>
    /// Frames in each of a loop stream's two buffers: while one plays, the frame loop refills the other, so a
    /// frame may take this long (about 0.19 s at the game's sample rate) before the loop runs dry.
    /// </summary>
    const int LoopBufferFrames = 4096;

    readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> _voices = [];
    readonly List<int> _ended = [];
    Vector3 _listenerPosition;
    Quaternion _listenerRotation = Quaternion.Identity;
    int _nextId;
    bool _disposed;

    RaylibAudioBackend()
    {
    }

    /// <summary>
    /// The sound device's backend, or — on a machine with none — a silent one that still keeps track of
    /// what would be playing. The second is no error: servers, CI and some laptops have no sound.
    /// </summary>
    public static IAudioBackend Create(TextWriter log)
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
            return new RaylibAudioBackend();
        log.WriteLine("No sound device found; the game runs without sound.");
        return new SilentAudioBackend();
    }

    /// <summary>Clips uploaded to the device so far.</summary>
    public int ClipCount => _clips.Count;

    public AudioVoiceId Play(AudioClip clip, in AudioVoiceSettings settings)
    {
        var id = new AudioVoiceId(++_nextId);
        if (_disposed)
            return id;
        if (clip.FrameCount == 0)
            return id;
        var voice = settings.Loop ? StreamVoice(clip, settings) : new Voice(Raylib.LoadSoundAlias(Upload(clip)), settings);
        _voices[id.Value] = voice;
        Apply(voice);
        if (voice.Feed is not null)
        {
            Refill(voice);
            Raylib.PlayAudioStream(voice.Stream);
        }
        else
        {
            Raylib.PlaySound(voice.Sound);
        }
        return id;
    }

    public void SetVoice(AudioVoiceId voice, in AudioVoiceSettings settings)
    {
        if (!_voices.TryGetValue(voice.Value, out var v))
            return;
        v.Settings = settings;
        if (v.Feed is not null)
            v.Feed.Loop = settings.Loop;
        Apply(v);
    }

    public void SetPaused(AudioVoiceId voice, bool paused)
    {
        if (!_voices.TryGetValue(voice.Value, out var v) || v.Paused == paused)
            return;
        v.Paused = paused;
        if (v.Feed is not null)
        {
            if (paused)
                Raylib.PauseAudioStream(v.Stream);
            else
                Raylib.ResumeAudioStream(v.Stream);
        }
        else if (paused)
        {
            Raylib.PauseSound(v.Sound);
        }
        else
        {
            Raylib.ResumeSound(v.Sound);
        }
    }

    public void Stop(AudioVoiceId voice)
    {
        if (_voices.Remove(voice.Value, out var v))
            Release(v);
    }

    public bool IsPlaying(AudioVoiceId voice) => _voices.TryGetValue(voice.Value, out var v) && !v.Paused;

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        _listenerPosition = position;
        _listenerRotation = rotation;
        foreach (var v in _voices.Values)
        {
            if (v.Settings.IsSpatial)
                Apply(v);
        }
    }

    public void Update(float realDeltaSeconds)
    {
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Feed is not null)
            {
                if (!v.Paused)
                    Refill(v);
                // A loop switched off plays to the clip's end; a stream never stops by itself.
                if (v.Feed.PlayedOut)
                    _ended.Add(id);
                continue;
            }
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound))
                continue;
            if (v.Settings.Loop)
                Raylib.PlaySound(v.Sound);
            else
                _ended.Add(id);
        }
        foreach (var id in _ended)
        {
            if (_voices.Remove(id, out var v))
                Release(v);
        }
    }

    void Apply(Voice v)
    {
        var s = v.Settings;
        var gain = AudioSpatializer.Gain(s, _listenerPosition);
        var pitch = Math.Clamp(float.IsNaN(s.Pitch) ? 1f : s.Pitch, MinPitch, MaxPitch);
        var pan = ToRaylibPan(AudioSpatializer.Pan(s, _listenerPosition, _listenerRotation));
        if (v.Feed is not null)
        {
            Raylib.SetAudioStreamVolume(v.Stream, gain);
            Raylib.SetAudioStreamPitch(v.Stream, pitch);
            Raylib.SetAudioStreamPan(v.Stream, pan);
            return;
        }
        Raylib.SetSoundVolume(v.Sound, gain);
        Raylib.SetSoundPitch(v.Sound, pitch);
        Raylib.SetSoundPan(v.Sound, pan);
    }

    static Voice StreamVoice(AudioClip clip, in AudioVoiceSettings settings)
    {
        // The size is raylib's setting for the next stream it makes; put back so other streams keep theirs.
        Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        return new Voice(stream, new LoopFeed(clip), new float[LoopBufferFrames * clip.Channels], settings);
    }

    /// <summary>Fills every buffer of the stream that the device has finished with.</summary>
    static unsafe void Refill(Voice v)
    {
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            v.Feed!.Fill(v.Buffer);
            fixed (float* data = v.Buffer)
                Raylib.UpdateAudioStream(v.Stream, data, LoopBufferFrames);
        }
    }

    /// <summary>
    /// The game's pan runs from -1 (left) to 1 (right); raylib's from 1 (left) to 0 (right), centred at 0.5
    /// (it weighs the left channel by the pan value).
    /// </summary>
    public static float ToRaylibPan(float pan) => 0.5f - (0.5f * Math.Clamp(float.IsNaN(pan) ? 0f : pan, -1f, 1f));

    Sound Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound))
            return sound;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        try
        {
            sound = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
        _clips[clip] = sound;
        return sound;
    }

    static void Release(Voice v)
    {
        if (v.Feed is not null)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
            return;
        }
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var v in _voices.Values)
            Release(v);
        _voices.Clear();
        foreach (var s in _clips.Values)
            Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>A voice: a sound alias played once, or a stream fed by <see cref="Feed"/> when it loops.</summary>
    sealed class Voice
    {
        public Voice(Sound sound, AudioVoiceSettings settings)
        {
            Sound = sound;
            Settings = settings;
            Buffer = [];
        }

        public Voice(AudioStream stream, LoopFeed feed, float[] buffer, AudioVoiceSettings settings)
        {
            Stream = stream;
            Feed = feed;
            Buffer = buffer;
            Settings = settings;
        }

        public Sound Sound { get; }

        public AudioStream Stream { get; }

        public LoopFeed? Feed { get; }

        public float[] Buffer { get; }

        public AudioVoiceSettings Settings { get; set; }

        public bool Paused { get; set; }
    }
}
