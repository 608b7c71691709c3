using System.Numerics;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Characters;

/// <summary>What the floor under a step is made of.</summary>
public enum FloorSurface
{
    Concrete,
    Metal,
}

/// <summary>Knows the floors of a level: which clip a step makes where a character puts its foot down.</summary>
public interface IFootstepSurfaces
{
    /// <summary>The clip to play for <paramref name="step"/> (a character's own step clip) at <paramref name="position"/>.</summary>
    AudioClip StepAt(Vector3 position, AudioClip step);
}

/// <summary>
/// The floors of the level a world has loaded. Every character's step goes through them, the humans' step
/// counter and both AI brains' walking animations alike, so all of them sound the same on the same floor.
/// Without a level every step keeps the character's own clip.
/// </summary>
public static class FootstepSurfaces
{
    static readonly WorldLocal<IFootstepSurfaces?> current = new();

    public static IFootstepSurfaces? Of(World world) => current.For(world);

    /// <summary>Makes <paramref name="surfaces"/> the world's floors (null: none).</summary>
    public static void Set(World world, IFootstepSurfaces? surfaces) => current.Set(world, surfaces);
}
