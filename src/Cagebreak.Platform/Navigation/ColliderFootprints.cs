using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Navigation;

/// <summary>Turns a scene's static colliders into the footprints the walkable grid is baked from.</summary>
public static class ColliderFootprints
{
    // A capsule within this angle of vertical is an upright cylinder; anything more tilted is boxed.
    static readonly float UprightCosine = MathF.Cos(2f * Angles.Deg2Rad);

    /// <summary>Footprints of the colliders that block: trigger volumes are left out.</summary>
    public static List<NavFootprint> From(IEnumerable<Collider> colliders)
    {
        var footprints = new List<NavFootprint>();
        foreach (var c in colliders)
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled)
                continue;
            footprints.Add(Of(c.Geometry));
        }
        return footprints;
    }

    /// <summary>
    /// The footprint of one shape. A sphere blocks the disc of its widest circle over its height; a tilted capsule
    /// blocks the box around it, which covers a little more than the capsule does.
    /// </summary>
    public static NavFootprint Of(ColliderGeometry g)
    {
        switch (g.Kind)
        {
            case ColliderKind.Sphere:
                return NavFootprint.Cylinder(g.Center, g.Radius, g.Center.Y - g.Radius, g.Center.Y + g.Radius);
            case ColliderKind.Capsule:
                var half = MathF.Max(g.Height / 2, g.Radius);
                if (MathF.Abs(g.Up.Y) >= UprightCosine)
                    return NavFootprint.Cylinder(g.Center, g.Radius, g.Center.Y - half, g.Center.Y + half);
                return NavFootprint.Box(g.Center, new Vector3(g.Radius, half, g.Radius), g.Rotation);
            default:
                return NavFootprint.Box(g.Center, g.Size / 2, g.Rotation);
        }
    }
}

/// <summary>Baking a world's grid from its physics scene.</summary>
public static class NavMeshSystemPhysicsExtensions
{
    /// <summary>
    /// Bakes the grid from the world's static colliders (those no rigid body carries), trigger volumes left out, and
    /// puts it in use. Call it once the scene's static geometry is in place; moving a static collider later does
    /// not re-bake.
    /// </summary>
    public static NavMesh BakeFromStaticColliders(this NavMeshSystem navigation, NavBounds bounds, NavBakeSettings settings) =>
        navigation.Bake(bounds, ColliderFootprints.From(navigation.World.Physics().StaticColliders()), settings);

    /// <inheritdoc cref="BakeFromStaticColliders(NavMeshSystem, NavBounds, NavBakeSettings)"/>
    public static NavMesh BakeFromStaticColliders(this NavMeshSystem navigation, NavBounds bounds, float agentRadius) =>
        navigation.BakeFromStaticColliders(bounds, new NavBakeSettings { AgentRadius = agentRadius });
}
