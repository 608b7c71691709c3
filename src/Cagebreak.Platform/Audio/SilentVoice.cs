namespace Cagebreak.Platform.Audio;

/// <summary>One voice of a <see cref="SilentAudioBackend"/>, as a test sees it.</summary>
public sealed class SilentVoice
{
    readonly SilentAudioBackend _backend;

    internal SilentVoice(SilentAudioBackend backend, AudioVoiceId id, AudioClip clip, AudioVoiceSettings settings, double startedAt)
    {
        _backend = backend;
        Id = id;
        Clip = clip;
        Settings = settings;
        StartedAt = startedAt;
    }

    public AudioVoiceId Id { get; }

    public AudioClip Clip { get; }

    /// <summary>The settings it was last given.</summary>
    public AudioVoiceSettings Settings { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; internal set; }

    /// <summary>Backend time at which it started, and at which it ended (NaN while it goes on).</summary>
    public double StartedAt { get; }

    public double EndedAt { get; internal set; } = double.NaN;

    public bool IsPaused { get; internal set; }

    public bool IsFinished { get; internal set; }

    /// <summary>Ended by a stop rather than by playing out.</summary>
    public bool WasStopped { get; internal set; }

    public bool IsPlaying => !IsFinished && !IsPaused;

    /// <summary>The volume the listener would hear now.</summary>
    public float Gain => AudioSpatializer.Gain(Settings, _backend.ListenerPosition);

    /// <summary>The side the listener would hear it from now (-1 left, 1 right).</summary>
    public float Pan => AudioSpatializer.Pan(Settings, _backend.ListenerPosition, _backend.ListenerRotation);

    public override string ToString() => $"{Clip.Name} #{Id.Value}{(IsFinished ? " (ended)" : IsPaused ? " (paused)" : "")}";
}
