using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Characters;

/// <summary>One footstep of any character: the humans' step counter and both AI brains' walking animations play it.</summary>
internal static class FootstepAudio
{
    /// <summary>
    /// Plays any clip of <paramref name="clips"/> but the one at index 0, the one played last, and moves it to the
    /// front, so no clip sounds twice in a row; the floor where the source stands picks that clip's variation.
    /// With <paramref name="volume"/> the step's loudness is drawn from that range, otherwise it is full. A source
    /// missing or destroyed with its character plays nothing.
    /// </summary>
    public static void Play(World world, AudioSource? source, AudioClip[] clips, (float Min, float Max)? volume = null)
    {
        if (source is null || source.IsDestroyed || clips.Length == 0)
            return;
        var loudness = volume is var (min, max) ? world.Random.Range(min, max) : 1f;
        if (clips.Length == 1)
        {
            source.PlayOneShot(OnFloor(world, source, clips[0]), loudness);
            return;
        }
        var j = world.Random.Range(1, clips.Length);
        source.PlayOneShot(OnFloor(world, source, clips[j]), loudness);
        (clips[j], clips[0]) = (clips[0], clips[j]);
    }

    // The rotation runs over the character's own clips; the floor only swaps the one drawn for its variation,
    // so no step repeats on metal either.
    static AudioClip OnFloor(World world, AudioSource source, AudioClip step) =>
        FootstepSurfaces.Of(world)?.StepAt(source.Transform.Position, step) ?? step;
}
