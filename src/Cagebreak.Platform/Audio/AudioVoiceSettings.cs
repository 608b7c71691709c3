using System.Numerics;

namespace Cagebreak.Platform.Audio;

/// <summary>
/// How a backend should play one voice. <see cref="Volume"/> already holds every volume of the game (source or
/// sound group, call, master); distance attenuation and panning are the backend's, from the listener it is given
/// (<see cref="AudioSpatializer"/> computes both the way every backend should).
/// </summary>
public readonly record struct AudioVoiceSettings
{
    public AudioVoiceSettings()
    {
    }

    /// <summary>0 (silent) to 1 (full), before distance attenuation.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Playback speed and pitch: 2 plays an octave higher in half the time.</summary>
    public float Pitch { get; init; } = 1f;

    /// <summary>A looping voice sounds until it is stopped.</summary>
    public bool Loop { get; init; }

    /// <summary>0 plays the voice flat (2-D, no position); 1 places it fully at <see cref="Position"/>.</summary>
    public float SpatialBlend { get; init; }

    /// <summary>Where the voice sounds in the world when <see cref="SpatialBlend"/> is above 0.</summary>
    public Vector3 Position { get; init; }

    /// <summary>Within this distance the voice is at full volume.</summary>
    public float MinDistance { get; init; } = 1f;

    /// <summary>Beyond this distance the voice gets no quieter.</summary>
    public float MaxDistance { get; init; } = 500f;

    public bool IsSpatial => SpatialBlend > 0f;
}
