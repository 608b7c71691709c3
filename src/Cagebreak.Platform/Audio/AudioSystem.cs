using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Audio;

/// <summary>
/// A world's sound: the backend that plays it (silent until the host sets a device's), the listener, the voices
/// of audio sources and of the sound manager's groups. Voices run on real time, as a sound device does, so a
/// paused game (time scale 0) still finishes its sounds. At the start of each frame the backend hears how much
/// time has passed and voices that played out end; after the late-frame callbacks the listener follows the
/// <see cref="AudioListener"/> (or the main camera) and moving voices follow their sources.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    readonly List<ActiveVoice> _voices = [];
    readonly List<ActiveVoice> _voiceScratch = [];
    readonly List<AudioListener> _listeners = [];
    readonly List<ActiveVoice> _heldByPause = [];
    IAudioBackend _backend = new SilentAudioBackend();
    float _volume = 1f;
    bool? _nobodyListens;

    public AudioSystem(World world) : base(world)
    {
        Sounds = new SoundManager(this);
        // Apart from the sound manager's own numbers, and from the world's, whatever those draw.
        Random = new GameRandom(unchecked((world.Random.Seed * 7919) + 23));
    }

    /// <summary>
    /// The random numbers of what only makes noise (a footstep's clip and loudness), seeded from the world's seed.
    /// They are kept apart from <see cref="World.Random"/>, which the game's rules and the AI draw from, so a sound
    /// played or skipped never changes what the game does next.
    /// </summary>
    public GameRandom Random { get; }

    /// <summary>
    /// What plays the sound. Replacing it ends every voice of the old one; what plays from then on goes to the new one.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            if (ReferenceEquals(_backend, value))
                return;
            StopAll();
            _backend = value ?? new SilentAudioBackend();
        }
    }

    /// <summary>The backend when it is the silent one (always so headless), for tests to look at.</summary>
    public SilentAudioBackend? Silent => _backend as SilentAudioBackend;

    /// <summary>
    /// Whether nobody hears this world, so that what only makes noise may skip the work it does for it (footsteps
    /// their ground test). By default nobody does while the backend is the silent one: bots, benchmarks, dedicated
    /// and headless clients, a desktop without a sound device. A test that listens to the silent backend's steps
    /// sets it to false; setting it stays until it is set again, whatever the backend.
    /// </summary>
    public bool NobodyListens
    {
        get => _nobodyListens ?? _backend is SilentAudioBackend;
        set => _nobodyListens = value;
    }

    /// <summary>The sound manager: named sound groups played at positions or following objects.</summary>
    public SoundManager Sounds { get; }

    /// <summary>Master volume of everything the world plays, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the ears were put after the last frame's late callbacks.</summary>
    public Vector3 ListenerPosition { get; private set; }

    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Voices playing or paused.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Whether <see cref="HoldAll"/> holds the voices now.</summary>
    public bool AllHeld { get; private set; }

    /// <summary>
    /// Holds every voice sounding now where it is (the game paused), or lets exactly those go on again. Voices
    /// started while held play as usual (a menu's own clicks), and a voice its source paused stays paused.
    /// </summary>
    public void HoldAll(bool hold)
    {
        if (AllHeld == hold)
            return;
        AllHeld = hold;
        if (hold)
        {
            foreach (var v in _voices)
            {
                if (!v.Paused)
                {
                    SetPaused(v, true);
                    _heldByPause.Add(v);
                }
            }
            return;
        }
        foreach (var v in _heldByPause)
            SetPaused(v, false);
        _heldByPause.Clear();
    }

    /// <summary>Ends every voice: those of audio sources and those of sound groups.</summary>
    public void StopAll()
    {
        foreach (var v in _voices.ToArray())
            Stop(v);
    }

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    internal IEnumerable<ActiveVoice> VoicesOf(SoundGroup? group) => _voices.Where(v => v.Group is not null && (group is null || v.Group == group));

    internal bool Start(ActiveVoice voice)
    {
        var settings = SettingsOf(voice);
        try
        {
            voice.Id = _backend.Play(voice.Clip, settings);
        }
        catch (Exception e)
        {
            World.Log.Fault($"the sound backend failed to play '{voice.Clip.Name}'", e);
            voice.Finished = true;
            return false;
        }
        voice.Pushed = settings;
        _voices.Add(voice);
        return true;
    }

    internal void Stop(ActiveVoice? voice)
    {
        if (voice is null || voice.Finished)
            return;
        voice.Finished = true;
        _voices.Remove(voice);
        Guard(static (backend, id) => backend.Stop(id), voice.Id, "stop");
    }

    internal void SetPaused(ActiveVoice voice, bool paused)
    {
        if (voice.Finished || voice.Paused == paused)
            return;
        voice.Paused = paused;
        Guard(static (backend, state) => backend.SetPaused(state.Id, state.Paused), (voice.Id, Paused: paused), "pause");
    }

    internal bool IsPlaying(ActiveVoice? voice) =>
        voice is { Finished: false, Paused: false } && _backend.IsPlaying(voice.Id);

    protected internal override void BeforeFrame()
    {
        var dt = World.Clock.UnscaledDeltaTime;
        Guard(static (backend, dt) => backend.Update(dt), dt, "update");
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Paused)
                continue;
            if (!_backend.IsPlaying(v.Id))
            {
                v.Finished = true;
                _voices.RemoveAt(i);
                continue;
            }
            var length = (double)v.Clip.Length;
            var time = v.Time + (dt * Math.Max(0f, v.Pushed.Pitch));
            v.Time = v.Pushed.Loop && length > 0 ? time % length : Math.Min(time, length);
        }
    }

    protected internal override void AfterLateUpdate()
    {
        var ears = FindListener();
        if (ears is not null)
        {
            ListenerPosition = ears.Position;
            ListenerRotation = ears.Rotation;
        }
        Guard(static (backend, pose) => backend.SetListener(pose.Position, pose.Rotation), (Position: ListenerPosition, Rotation: ListenerRotation), "place the listener");
        // A copy, since a voice whose source is gone stops (and leaves the list) on the way.
        _voiceScratch.Clear();
        _voiceScratch.AddRange(_voices);
        foreach (var v in _voiceScratch)
        {
            if ((v.Follow is not null && v.Follow.GameObject.IsDestroyed) || (v.Source is not null && v.Source.IsDestroyed))
            {
                Stop(v);
                continue;
            }
            var settings = SettingsOf(v);
            if (settings == v.Pushed)
                continue;
            v.Pushed = settings;
            Guard(static (backend, state) => backend.SetVoice(state.Id, state.Settings), (v.Id, Settings: settings), "update a voice");
        }
        _voiceScratch.Clear();
    }

    protected internal override void Shutdown() => StopAll();

    protected internal override void SceneUnloading() => HoldAll(false);

    Transform? FindListener()
    {
        foreach (var l in _listeners)
        {
            if (l.IsActiveAndEnabled)
                return l.Transform;
        }
        return World.MainCamera?.Transform;
    }

    AudioVoiceSettings SettingsOf(ActiveVoice v)
    {
        if (v.Source is { } s)
        {
            return new AudioVoiceSettings
            {
                Volume = s.Mute ? 0f : Clamp01(s.Volume * v.VolumeScale * _volume),
                Pitch = Math.Max(0f, s.Pitch),
                Loop = !v.OneShot && s.Loop,
                SpatialBlend = Clamp01(s.SpatialBlend),
                Position = s.IsDestroyed ? v.Pushed.Position : s.Transform.Position,
                MinDistance = s.MinDistance,
                MaxDistance = s.MaxDistance,
            };
        }
        var g = v.Group!;
        var position = v.Follow is { } follow && !follow.GameObject.IsDestroyed ? follow.Position : v.Position;
        return new AudioVoiceSettings
        {
            Volume = Clamp01(g.Volume * v.VolumeScale * _volume),
            Pitch = Math.Max(0f, v.PitchOverride ?? g.Pitch),
            Loop = g.Loop,
            SpatialBlend = v.Placed && g.Spatial ? 1f : 0f,
            Position = position,
            MinDistance = g.MinDistance,
            MaxDistance = g.MaxDistance,
        };
    }

    static float Clamp01(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);

    // The calls pass their arguments as state to static lambdas: the listener and every voice are set each frame,
    // and a lambda that captured them was a closure and a delegate allocated per call.
    void Guard<TState>(Action<IAudioBackend, TState> call, TState state, string what)
    {
        try
        {
            call(_backend, state);
        }
        catch (Exception e)
        {
            World.Log.Fault($"the sound backend failed to {what}", e);
        }
    }
}
