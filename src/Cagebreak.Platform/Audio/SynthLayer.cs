namespace Cagebreak.Platform.Audio;

/// <summary>One clip in a mix: how loud and how many seconds after the start of the mix.</summary>
public readonly record struct SynthLayer(AudioClip Clip, float Gain = 1f, float Offset = 0f);
