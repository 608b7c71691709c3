using System.Numerics;

namespace Cagebreak.Platform.Audio;

/// <summary>
/// Plays nothing, but keeps track of what would be playing: each voice runs for its clip's length at its pitch
/// on the real time it is given, a looping voice until it is stopped. Used headless, in tests (which assert on
/// <see cref="Voices"/> and <see cref="History"/>) and on machines without a sound device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    // A voice whose clip has all but played out counts as done; float frame times would otherwise keep a
    // one-second clip alive for a frame after sixty frames of 1/60 s.
    const double Slack = 1e-6;

    readonly Dictionary<int, SilentVoice> _byId = [];
    readonly List<SilentVoice> _voices = [];
    readonly List<SilentVoice> _history = [];
    int _nextId;

    /// <summary>Voices playing or paused, oldest first.</summary>
    public IReadOnlyList<SilentVoice> Voices => _voices;

    /// <summary>Every voice started, oldest first; the oldest drop out beyond <see cref="HistoryLimit"/>.</summary>
    public IReadOnlyList<SilentVoice> History => _history;

    public int HistoryLimit { get; set; } = 1024;

    public Vector3 ListenerPosition { get; private set; }

    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Real seconds given to <see cref="Update"/> so far.</summary>
    public double Time { get; private set; }

    /// <summary>Whether a voice of the clip called <paramref name="clipName"/> is playing.</summary>
    public bool IsPlaying(string clipName) => _voices.Exists(v => v.IsPlaying && v.Clip.Name == clipName);

    public AudioVoiceId Play(AudioClip clip, in AudioVoiceSettings settings)
    {
        var id = new AudioVoiceId(++_nextId);
        var voice = new SilentVoice(this, id, clip, settings, Time);
        _byId[id.Value] = voice;
        _voices.Add(voice);
        _history.Add(voice);
        if (_history.Count > Math.Max(1, HistoryLimit))
            _history.RemoveAt(0);
        return id;
    }

    public void SetVoice(AudioVoiceId voice, in AudioVoiceSettings settings)
    {
        if (_byId.TryGetValue(voice.Value, out var v))
            v.Settings = settings;
    }

    public void SetPaused(AudioVoiceId voice, bool paused)
    {
        if (_byId.TryGetValue(voice.Value, out var v))
            v.IsPaused = paused;
    }

    public void Stop(AudioVoiceId voice)
    {
        if (_byId.TryGetValue(voice.Value, out var v))
            End(v, stopped: true);
    }

    public bool IsPlaying(AudioVoiceId voice) => _byId.TryGetValue(voice.Value, out var v) && v.IsPlaying;

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        ListenerPosition = position;
        ListenerRotation = rotation;
    }

    public void Update(float realDeltaSeconds)
    {
        var dt = Math.Max(0f, realDeltaSeconds);
        Time += dt;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.IsPaused)
                continue;
            var length = (double)v.Clip.Length;
            var time = v.Time + (dt * Math.Max(0f, v.Settings.Pitch));
            if (v.Settings.Loop)
            {
                v.Time = length > 0 ? time % length : 0;
                continue;
            }
            v.Time = Math.Min(time, length);
            if (time + Slack >= length)
                End(v, stopped: false);
        }
    }

    void End(SilentVoice v, bool stopped)
    {
        if (v.IsFinished)
            return;
        v.IsFinished = true;
        v.WasStopped = stopped;
        v.EndedAt = Time;
        _byId.Remove(v.Id.Value);
        _voices.Remove(v);
    }
}
