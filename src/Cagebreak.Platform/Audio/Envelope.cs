namespace Cagebreak.Platform.Audio;

/// <summary>
/// An attack-decay-sustain-release envelope: the gain rises from 0 to 1 over <see cref="Attack"/> seconds,
/// falls to <see cref="Sustain"/> over <see cref="Decay"/>, holds, and falls to 0 over the last
/// <see cref="Release"/> seconds of the sound. A sound shorter than the four parts releases from wherever it got to.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full gain throughout.</summary>
    public static Envelope Flat => new(0, 0, 1, 0);

    /// <summary>A quick rise and a fall over the whole sound, for hits and clicks.</summary>
    public static Envelope Percussive(float attack = 0.005f) => new(attack, 0, 1, float.PositiveInfinity);

    /// <summary>The gain at <paramref name="time"/> seconds of a sound lasting <paramref name="length"/> seconds.</summary>
    public float GainAt(float time, float length)
    {
        if (time < 0 || time > length)
            return 0f;
        // An endless release fades from the end of the attack and decay across the rest of the sound (a
        // percussive hit); a finite one takes the last Release seconds, cutting a long attack short if need be.
        var releaseStart = float.IsPositiveInfinity(Release)
            ? MathF.Min(MathF.Max(Attack, 0f) + MathF.Max(Decay, 0f), length)
            : length - MathF.Min(MathF.Max(Release, 0f), length);
        var release = length - releaseStart;
        if (time < releaseStart || release <= 0f)
            return Held(time);
        return Held(releaseStart) * ((length - time) / release);
    }

    float Held(float time)
    {
        var sustain = Math.Clamp(Sustain, 0f, 1f);
        var attack = MathF.Max(Attack, 0f);
        if (time < attack)
            return time / attack;
        var decay = MathF.Max(Decay, 0f);
        if (time < attack + decay)
            return 1f - ((1f - sustain) * ((time - attack) / decay));
        return sustain;
    }
}
