/*
 * Builds the two levels the engine benchmarks run on: a physics World full of colliders, and a set
 * of footprints baked into a NavMesh. Each builder creates its own Random from Seed, so a layout
 * depends only on the order of the draws; one draw added or moved shifts the pieces placed after
 * it. Navigation callers first get a region number from MainRegion and then pass it to
 * WalkablePoint for their start and end points. The World that Physics returns belongs to the
 * caller, who disposes it.
 */
using System.Numerics;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Benchmarks.Engine;

/// <summary>
/// The test levels of the engine benchmarks, 100 m × 100 m, built from a fixed seed so every run measures the
/// same geometry.
/// </summary>
public static class EngineLevels
{
    public const float Size = 100;
    public const float Half = Size / 2;
    public const int Seed = 20240601;

    /// <summary>
    /// A physics level: the ground, four outer walls, 70 inner walls, 80 rotated boxes, 70 crates, 30 pillars,
    /// 50 trigger volumes (boxes and spheres) and <paramref name="bodies"/> dynamic bodies on an open square in the
    /// middle. Returns the world and the bodies.
    /// </summary>
    public static (World World, Rigidbody[] Bodies) Physics(int bodies = 20)
    {
        // With the default 20 bodies the level gets 5 + 70 + 80 + 70 + 30 + 50 + 20 = 325
        // colliders. PhysicsBenchmarks throws below 300, so removing pieces has little room.
        var world = new World();
        var random = new Random(Seed);
        // Centred half its height below zero, so the floor's surface is y = 0. The other pieces
        // take their heights from that: a box of height h is centred at h / 2.
        Box(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(Size, 1, Size), 0);
        Box(world, "WallN", new Vector3(0, 2, Half), new Vector3(Size, 4, 0.5f), 0);
        Box(world, "WallS", new Vector3(0, 2, -Half), new Vector3(Size, 4, 0.5f), 0);
        Box(world, "WallE", new Vector3(Half, 2, 0), new Vector3(0.5f, 4, Size), 0);
        Box(world, "WallW", new Vector3(-Half, 2, 0), new Vector3(0.5f, 4, Size), 0);
        for (var i = 0; i < 70; i++)
        {
            var along = random.Next(2) == 0;
            var length = 4 + (random.NextSingle() * 10);
            var size = along ? new Vector3(length, 3, 0.3f) : new Vector3(0.3f, 3, length);
            Box(world, $"Wall{i}", new Vector3(OffCentre(random), 1.5f, OffCentre(random)), size, 0);
        }
        for (var i = 0; i < 80; i++)
        {
            var size = new Vector3(0.5f + (random.NextSingle() * 2.5f), 0.5f + (random.NextSingle() * 2), 0.5f + (random.NextSingle() * 2.5f));
            Box(world, $"Rotated{i}", new Vector3(OffCentre(random), size.Y / 2, OffCentre(random)), size, random.NextSingle() * 360);
        }
        for (var i = 0; i < 70; i++)
            Box(world, $"Crate{i}", new Vector3(OffCentre(random), 0.4f, OffCentre(random)), new Vector3(0.8f), 0);
        for (var i = 0; i < 30; i++)
        {
            var o = new GameObject(world, $"Pillar{i}");
            o.Transform.Position = new Vector3(OffCentre(random), 2, OffCentre(random));
            o.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 4 });
        }
        for (var i = 0; i < 50; i++)
        {
            var o = new GameObject(world, $"Trigger{i}") { Layer = i % 2 == 0 ? Layers.Water : Layers.Default };
            o.Transform.Position = new Vector3(OffCentre(random), 1, OffCentre(random));
            // The two kinds use up a different number of draws, two for a box and one for a
            // sphere, so changing which index gets which kind also moves the later triggers.
            if (i % 2 == 0)
                o.AddComponent(new BoxCollider { Size = new Vector3(2 + (random.NextSingle() * 4), 2, 2 + (random.NextSingle() * 4)), IsTrigger = true });
            else
                o.AddComponent(new SphereCollider { Radius = 1 + random.NextSingle(), IsTrigger = true });
        }

        var result = new Rigidbody[bodies];
        for (var i = 0; i < bodies; i++)
        {
            var o = new GameObject(world, $"Body{i}");
            // Rows of five, 2 m apart: body 0 stands at (-4, -3) and body 19 at (4, 3) in x and z.
            // More bodies add rows towards +Z, so body 25 would stand at z = 7.
            o.Transform.Position = new Vector3(-4 + ((i % 5) * 2), 0.6f, -3 + ((i / 5) * 2));
            if (i % 2 == 0)
                o.AddComponent(new BoxCollider { Size = new Vector3(0.6f) });
            else
                o.AddComponent(new SphereCollider { Radius = 0.3f });
            result[i] = o.AddComponent(new Rigidbody { Mass = 2 });
        }
        return (world, result);
    }

    /// <summary>
    /// A navigation level of 200 obstacles: 40 walls, 60 rotated boxes, 60 chests and 40 round pillars, on a
    /// 0.25 m grid for agents of radius 0.35 m.
    /// </summary>
    public static NavFootprint[] NavigationObstacles()
    {
        var random = new Random(Seed + 1);
        var list = new List<NavFootprint>(200);
        for (var i = 0; i < 40; i++)
        {
            var along = random.Next(2) == 0;
            // Half a wall's length, from 2 to just under 7 m, which gives the same 4 to 14 m range
            // as the inner walls of the physics level.
            var half = 2 + (random.NextSingle() * 5);
            var extents = along ? new Vector3(half, 1.5f, 0.15f) : new Vector3(0.15f, 1.5f, half);
            list.Add(NavFootprint.Box(new Vector3(Anywhere(random), 1.5f, Anywhere(random)), extents));
        }
        for (var i = 0; i < 60; i++)
        {
            var extents = new Vector3(0.3f + random.NextSingle(), 1, 0.3f + random.NextSingle());
            list.Add(NavFootprint.Box(new Vector3(Anywhere(random), 1, Anywhere(random)), extents, Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau)));
        }
        for (var i = 0; i < 60; i++)
            list.Add(NavFootprint.Box(new Vector3(Anywhere(random), 0.4f, Anywhere(random)), new Vector3(0.4f)));
        for (var i = 0; i < 40; i++)
            list.Add(NavFootprint.Cylinder(new Vector3(Anywhere(random), 0, Anywhere(random)), 0.3f + (random.NextSingle() * 0.5f), 0, 3));
        return [.. list];
    }

    /// <summary>
    /// AgentScene.Build bakes with the same bounds, radius and cell size, and NavigationBenchmarks
    /// uses a region number found on this mesh with that one. Change the settings in both places,
    /// or the number may name a different region there.
    /// </summary>
    public static NavMesh NavigationMesh() =>
        NavMesh.Bake(NavBounds.Centred(Size), NavigationObstacles(), new NavBakeSettings { AgentRadius = 0.35f, CellSize = 0.25f });

    /// <summary>A random walkable point of <paramref name="mesh"/> in its largest region.</summary>
    public static Vector3 WalkablePoint(NavMesh mesh, Random random, int region)
    {
        // Draws again until a point fits, so the number of draws varies and the loop never ends
        // for a region without walkable points in the sampled area. Pass a number obtained from
        // MainRegion.
        while (true)
        {
            var p = new Vector3(Anywhere(random), 0, Anywhere(random));
            if (mesh.IsWalkable(p) && mesh.RegionOf(p) == region)
                return p;
        }
    }

    /// <summary>The region holding most of 2,000 random walkable points: the level's open floor.</summary>
    public static int MainRegion(NavMesh mesh)
    {
        // A separate generator, so that finding the region does not advance the sequence a caller
        // picks its points from.
        var random = new Random(Seed + 2);
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < 2000; i++)
        {
            var p = new Vector3(Anywhere(random), 0, Anywhere(random));
            if (mesh.IsWalkable(p))
                counts[mesh.RegionOf(p)] = counts.GetValueOrDefault(mesh.RegionOf(p)) + 1;
        }
        // Points fall evenly over the level, so the count estimates a region's area. If none of
        // the 2,000 points were walkable, the dictionary would be empty and MaxBy would throw.
        return counts.MaxBy(kv => kv.Value).Key;
    }

    /// <summary>
    /// From -49 up to 49: a draw of 0 gives -49 and 0.75 gives 24.5. Only the centre is kept a
    /// metre inside the edge; a long piece can still reach past it.
    /// </summary>
    static float Anywhere(Random random) => (random.NextSingle() - 0.5f) * (Size - 2);

    // Keeps the middle 12 m × 12 m clear for the dynamic bodies.
    static float OffCentre(Random random)
    {
        // Both x and z are drawn this way, so centres land in the four corner areas. A 14 m wall
        // centred near x = 8 reaches back to about x = 1, but its z is still beyond 8, which keeps
        // the middle open. About one draw in six is rejected.
        while (true)
        {
            var v = Anywhere(random);
            if (MathF.Abs(v) > 8)
                return v;
        }
    }

    /// <summary>
    /// Takes full sizes, unlike the extents given to the navigation footprints, and turns the box
    /// about the vertical axis only, so its bottom stays level.
    /// </summary>
    static void Box(World world, string name, Vector3 position, Vector3 size, float yawDegrees)
    {
        var o = new GameObject(world, name);
        o.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180));
        o.AddComponent(new BoxCollider { Size = size });
    }
}
