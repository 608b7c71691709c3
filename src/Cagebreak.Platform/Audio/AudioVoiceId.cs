namespace Cagebreak.Platform.Audio;

/// <summary>A backend's name for one sound it plays; <see cref="None"/> (0) names nothing.</summary>
public readonly record struct AudioVoiceId(int Value)
{
    public static AudioVoiceId None => default;

    public bool IsNone => Value == 0;
}
