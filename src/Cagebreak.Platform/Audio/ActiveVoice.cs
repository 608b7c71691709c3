using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Audio;

/// <summary>One sound the world has asked for, from a source or a sound group, with what the backend was last told.</summary>
internal sealed class ActiveVoice(AudioClip clip)
{
    public AudioClip Clip { get; } = clip;

    public AudioVoiceId Id;

    /// <summary>The source it plays on; null for a sound group's voice.</summary>
    public AudioSource? Source;

    /// <summary>Played with <see cref="AudioSource.PlayOneShot"/>: never loops, scaled by <see cref="VolumeScale"/>.</summary>
    public bool OneShot;

    /// <summary>The one-shot's volume scale, or the volume a sound group was played with.</summary>
    public float VolumeScale = 1f;

    public SoundGroup? Group;

    public float? PitchOverride;

    /// <summary>Whether a sound group's voice was given a place (at a position or following a transform).</summary>
    public bool Placed;

    public Transform? Follow;

    public Vector3 Position;

    public bool Paused;

    public bool Finished;

    /// <summary>Seconds into the clip.</summary>
    public double Time;

    public AudioVoiceSettings Pushed;
}
