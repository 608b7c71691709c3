namespace Cagebreak.Platform.Audio;

/// <summary>
/// A named sound of the sound manager: one or more variations (clips) of it, with the volume, pitch, looping
/// and 3-D settings they play with. Content builds groups once; the sound manager of each world keeps its own
/// choice of the next variation, so one group may serve many worlds.
/// </summary>
public sealed class SoundGroup
{
    public SoundGroup(string name, params AudioClip[] variations)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("A sound group needs a name.", nameof(name));
        Name = name;
        Variations = [.. variations];
    }

    public string Name { get; }

    public List<AudioClip> Variations { get; }

    /// <summary>0 to 1; multiplied with the volume each play is asked for.</summary>
    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    /// <summary>A looping group plays until its sound is stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Played at a position (or following an object), the sound is placed in 3-D; otherwise, or when false, it plays flat.</summary>
    public bool Spatial { get; set; } = true;

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 50f;

    public VariationMode Mode { get; set; } = VariationMode.Random;

    public override string ToString() => Name;
}
