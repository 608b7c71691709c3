using System.Numerics;

namespace Cagebreak.Platform.Audio;

/// <summary>
/// How loud and from which side a voice sounds to a listener, so every backend places sound the same way:
/// full volume within the minimum distance, then falling with the inverse of the distance down to its value at
/// the maximum distance, blended with the flat volume by the spatial blend.
/// </summary>
public static class AudioSpatializer
{
    /// <summary>The volume the listener hears, 0 to 1.</summary>
    public static float Gain(in AudioVoiceSettings voice, Vector3 listenerPosition)
    {
        var volume = Math.Clamp(voice.Volume, 0f, 1f);
        var blend = Math.Clamp(voice.SpatialBlend, 0f, 1f);
        if (blend <= 0f)
            return volume;
        var min = MathF.Max(voice.MinDistance, 1e-3f);
        var max = MathF.Max(voice.MaxDistance, min);
        var distance = Vector3.Distance(voice.Position, listenerPosition);
        var attenuation = distance <= min ? 1f : min / MathF.Min(distance, max);
        return volume * (1f - blend + (blend * attenuation));
    }

    /// <summary>From which side the voice comes: -1 fully left, 0 ahead or behind (or flat), 1 fully right.</summary>
    public static float Pan(in AudioVoiceSettings voice, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        var blend = Math.Clamp(voice.SpatialBlend, 0f, 1f);
        var offset = voice.Position - listenerPosition;
        var length = offset.Length();
        if (blend <= 0f || length < 1e-4f)
            return 0f;
        var local = Vector3.Transform(offset, Quaternion.Inverse(listenerRotation));
        return Math.Clamp(local.X / length, -1f, 1f) * blend;
    }
}
