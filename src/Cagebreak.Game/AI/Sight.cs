using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.AI;

/// <summary>
/// The one look both AI brains take at a character. The facility's walls, floors, crates and pillars sit on
/// "Default", which each brain's <c>groundMask</c> leaves out: that mask says which characters and props a look
/// may end on, and on its own it let the AI see, chase and flee through walls. So a look is the ray on the brain's
/// mask (trigger volumes included: the other clients' copies of a character are trigger capsules) and is blocked
/// when a solid piece of the level stands nearer on the same ray. The level's trigger volumes (the water, the
/// fires' areas) are places, not things, and hide nobody.
/// </summary>
public static class Sight
{
    /// <summary>The layer of the level's solid geometry, which every look meets whatever the brain's own mask.</summary>
    public const int LevelMask = 1 << Layers.Default;

    /// <summary>
    /// The first collider on <paramref name="mask"/> along the ray from <paramref name="eye"/>, if no solid piece
    /// of the level stands before it; false when nothing is met or the level is in the way.
    /// </summary>
    public static bool Look(World world, Vector3 eye, Vector3 direction, float range, int mask, out RaycastHit hit)
    {
        var physics = world.Physics();
        if (!physics.Raycast(eye, direction, out hit, range, mask))
            return false;
        return !physics.Raycast(eye, direction, hit.Distance, LevelMask & ~mask, QueryTriggerInteraction.Ignore);
    }
}
