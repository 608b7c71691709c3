using System.Numerics;
using Cagebreak.Platform.Audio;
using Raylib_cs;

namespace Cagebreak.Desktop.Audio;

/// <summary>
/// Plays the world's voices on the sound device. Each clip is uploaded once; each voice is an alias of it
/// (raylib plays one instance per sound, and aliases share the samples), placed by
/// <see cref="AudioSpatializer"/> from the listener the world reports. Without a device the host uses the
/// silent backend instead (see <see cref="Create"/>).
/// </summary>
sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    const float MinPitch = 0.05f;
    const float MaxPitch = 8f;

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
        var source = Upload(clip);
        if (source.FrameCount == 0)
            return id;
        var voice = new Voice(Raylib.LoadSoundAlias(source), settings);
        _voices[id.Value] = voice;
        Apply(voice);
        Raylib.PlaySound(voice.Sound);
        return id;
    }

    public void SetVoice(AudioVoiceId voice, in AudioVoiceSettings settings)
    {
        if (!_voices.TryGetValue(voice.Value, out var v))
            return;
        v.Settings = settings;
        Apply(v);
    }

    public void SetPaused(AudioVoiceId voice, bool paused)
    {
        if (!_voices.TryGetValue(voice.Value, out var v) || v.Paused == paused)
            return;
        v.Paused = paused;
        if (paused)
            Raylib.PauseSound(v.Sound);
        else
            Raylib.ResumeSound(v.Sound);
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
        Raylib.SetSoundVolume(v.Sound, AudioSpatializer.Gain(s, _listenerPosition));
        Raylib.SetSoundPitch(v.Sound, Math.Clamp(float.IsNaN(s.Pitch) ? 1f : s.Pitch, MinPitch, MaxPitch));
        Raylib.SetSoundPan(v.Sound, ToRaylibPan(AudioSpatializer.Pan(s, _listenerPosition, _listenerRotation)));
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

    sealed class Voice(Sound sound, AudioVoiceSettings settings)
    {
        public Sound Sound { get; } = sound;

        public AudioVoiceSettings Settings { get; set; } = settings;

        public bool Paused { get; set; }
    }
}
