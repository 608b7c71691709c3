namespace Cagebreak.Platform.Audio;

/// <summary>The filter a noise burst goes through.</summary>
public enum NoiseFilter
{
    /// <summary>White noise.</summary>
    None,

    /// <summary>Keeps what lies below the cutoff: rumble, wind, fire.</summary>
    LowPass,

    /// <summary>Keeps what lies above the cutoff: hiss, clicks, jingles.</summary>
    HighPass,
}
