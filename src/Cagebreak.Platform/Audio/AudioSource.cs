using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Audio;

/// <summary>
/// Plays clips from an object: one main clip (<see cref="Play"/>, which may loop) and any number of one-shots on
/// top (<see cref="PlayOneShot"/>). A spatial blend above 0 places the sound at the object, following it as it
/// moves. Disabling or destroying the source ends its sounds. Changes to volume, pitch and the rest take
/// effect on the sounds already playing, at the end of the frame.
/// </summary>
public sealed class AudioSource : Component
{
    readonly List<ActiveVoice> _oneShots = [];
    ActiveVoice? _main;
    bool _paused;

    /// <summary>The main clip, played by <see cref="Play"/>.</summary>
    public AudioClip? Clip;

    /// <summary>0 to 1.</summary>
    public float Volume = 1f;

    /// <summary>Playback speed and pitch; 1 is the clip as recorded.</summary>
    public float Pitch = 1f;

    /// <summary>The main clip starts over at its end until stopped; one-shots never loop.</summary>
    public bool Loop;

    public bool Mute;

    /// <summary>0 plays flat (2-D), 1 fully at the object's position (3-D).</summary>
    public float SpatialBlend;

    /// <summary>Within this distance of the listener the sound is at full volume.</summary>
    public float MinDistance = 1f;

    /// <summary>Beyond this distance the sound gets no quieter.</summary>
    public float MaxDistance = 500f;

    /// <summary>Plays the main clip whenever the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake;

    /// <summary>True while the main clip or a one-shot sounds (false while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (IsDestroyed)
                return false;
            var audio = World.Audio();
            if (audio.IsPlaying(_main))
                return true;
            foreach (var v in _oneShots)
            {
                if (audio.IsPlaying(v))
                    return true;
            }
            return false;
        }
    }

    public bool IsPaused => _paused;

    /// <summary>Seconds into the main clip (0 when it is not playing).</summary>
    public float Time => _main is { Finished: false } main ? (float)main.Time : 0f;

    /// <summary>Plays the main clip from its beginning, restarting it if it plays. Without a clip nothing happens.</summary>
    public void Play()
    {
        if (!CanPlay(nameof(Play)) || Clip is null)
            return;
        var audio = World.Audio();
        audio.Stop(_main);
        Resume(audio);
        _main = new ActiveVoice(Clip) { Source = this };
        audio.Start(_main);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at <paramref name="volumeScale"/> times the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(nameof(PlayOneShot)))
            return;
        if (clip is null)
        {
            World.Log.Fault($"{Name}: AudioSource.PlayOneShot was given no clip");
            return;
        }
        var audio = World.Audio();
        _oneShots.RemoveAll(v => v.Finished);
        Resume(audio);
        var voice = new ActiveVoice(clip) { Source = this, OneShot = true, VolumeScale = Math.Max(0f, volumeScale) };
        if (audio.Start(voice))
            _oneShots.Add(voice);
    }

    /// <summary>Ends the main clip and every one-shot.</summary>
    public void Stop()
    {
        _paused = false;
        if (_main is null && _oneShots.Count == 0)
            return;
        var audio = World.Audio();
        audio.Stop(_main);
        _main = null;
        foreach (var v in _oneShots)
            audio.Stop(v);
        _oneShots.Clear();
    }

    /// <summary>Holds every sound of the source where it is; <see cref="UnPause"/> lets them go on.</summary>
    public void Pause()
    {
        if (_paused || IsDestroyed)
            return;
        _paused = true;
        var audio = World.Audio();
        if (_main is not null)
            audio.SetPaused(_main, true);
        foreach (var v in _oneShots)
            audio.SetPaused(v, true);
    }

    public void UnPause()
    {
        if (_paused && !IsDestroyed)
            Resume(World.Audio());
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null)
            Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    void Resume(AudioSystem audio)
    {
        if (!_paused)
            return;
        _paused = false;
        if (_main is not null)
            audio.SetPaused(_main, false);
        foreach (var v in _oneShots)
            audio.SetPaused(v, false);
    }

    bool CanPlay(string what)
    {
        if (IsActiveAndEnabled)
            return true;
        if (!IsDestroyed)
            World.Log.Fault($"{Name}: AudioSource.{what} on a source that is disabled or on an inactive object plays nothing");
        return false;
    }
}
