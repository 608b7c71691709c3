using System.Numerics;
using Cagebreak.Game.App;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content.Level;
using Cagebreak.Game.Content.Sounds;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Effects;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content;

/// <summary>
/// The facility, the level of every match: a dark 60 m × 60 m complex of nine rooms in a three-by-three grid,
/// separated by two corridors each way, every inner room side with a lit door onto a corridor.
/// North row: the lobby (west), the jail, a red chest with a survivor spawn and a release area (east).
/// Middle row: a blue chest with the pool, a survivor spawn and a release area (west), the central hall with a
/// green chest, an enemy spawn (east). South row: a green chest with a fire and a survivor spawn (west), a red
/// chest with an enemy spawn, a blue chest with a fire and the exit door in the east wall (east).
/// </summary>
public static class FacilityLevel
{
    public const float AgentRadius = 0.35f;

    /// <summary>Way points float this high, so a key placed on one drops onto the floor.</summary>
    public const float WayPointHeight = 1f;

    public static readonly NavBounds Bounds = new(-30, -30, 30, 30, 0, 0);

    const float OuterFace = 29.6f;
    const float OuterThickness = 0.4f;
    const float InnerThickness = 0.3f;
    const float ExitZ = -21f;
    const float ExitWidth = 2.4f;

    // Inner wall lines: the centre rooms lie within ±Near, the outer rooms beyond ±Far, corridors between.
    const float Near = 8f;
    const float Far = 12f;

    static readonly (float MinX, float MinZ, float MaxX, float MaxZ) Jail = (-3, 21, 3, 27);

    /// <summary>Builds the facility into <paramref name="world"/> and bakes its walkable grid once its colliders are in place.</summary>
    public static FacilityLayout Build(World world) => world.Construct(() => BuildLevel(world));

    /// <summary>(Re)bakes the walkable grid from the world's static colliders over the facility's ground.</summary>
    public static NavMesh Bake(World world, FacilityLayout layout) =>
        world.Navigation().BakeFromStaticColliders(layout.NavigationBounds, layout.AgentRadius);

    static FacilityLayout BuildLevel(World world)
    {
        ChestBuilder.RegisterDisplayTemplates(world);
        KeyTemplates.RegisterTemplates(world);
        Light(world.Lighting);

        var root = new GameObject(world, "Facility");
        var level = new LevelBuilder(root);

        Structure(level);
        Corridors(level);
        Rooms(level);
        var lobby = Lobby(level);
        var (cageSpawn, cageKey) = JailBuilder.Build(level, Jail.MinX, Jail.MinZ, Jail.MaxX, Jail.MaxZ, new Vector3(0, 0, 17.6f));
        var chests = Chests(level);
        var water = Water(level);
        List<Collider> fires = [Fire(level, "Fire south west", new Vector3(-16, 0, -26)), Fire(level, "Fire south east", new Vector3(15.5f, 0, -26.5f))];
        var exit = ExitDoor(level);

        List<Collider> survivors =
        [
            Area(level, "Survivor spawn north east", 16, 16, 4, 4, "PlayerSpawn", FacilityPalette.SurvivorSpawn),
            Area(level, "Survivor spawn west", -18, -4, 4, 4, "PlayerSpawn", FacilityPalette.SurvivorSpawn),
            Area(level, "Survivor spawn south west", -22, -16, 4, 4, "PlayerSpawn", FacilityPalette.SurvivorSpawn),
        ];
        List<Collider> enemies =
        [
            Area(level, "Enemy spawn south", 0, -18, 6, 4, "EnemySpawn", FacilityPalette.EnemySpawn),
            Area(level, "Enemy spawn east", 24.5f, 0, 5, 4, "EnemySpawn", FacilityPalette.EnemySpawn),
        ];
        List<Collider> respawns =
        [
            Area(level, "Release north east", 26, 16, 3.5f, 3.5f, "Respawn", FacilityPalette.Release),
            Area(level, "Release west", -18, 4, 4, 3, "Respawn", FacilityPalette.Release),
        ];

        var layout = new FacilityLayout
        {
            LobbySpawnPoint = lobby,
            PlayerSpawnPoints = survivors,
            EnemySpawnPoints = enemies,
            WayPoints = WayPoints(level),
            ChestManagers = chests,
            CageSpawn = cageSpawn,
            CageKey = cageKey,
            RespawnAreas = respawns,
            ExitDoor = exit,
            Water = water,
            Fires = fires,
            NavigationBounds = Bounds,
        };
        Soundscape.Create(root, SoundZones());
        // Last, so that it is enabled after every collider of the level.
        root.AddComponent<FacilityRoot>().Layout = layout;
        return layout;
    }

    // Dim cold light and dark fog: the glowing trims, door lights and floor guides are what lead the eye.
    static void Light(SceneLighting lighting)
    {
        lighting.LightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.2f));
        lighting.LightColor = new Color(0.72f, 0.78f, 0.95f);
        lighting.LightIntensity = 0.6f;
        lighting.Ambient = new Color(0.17f, 0.18f, 0.23f);
        lighting.FogEnabled = true;
        lighting.FogColor = new Color(0.04f, 0.05f, 0.07f);
        lighting.FogDensity = 0.03f;
    }

    static void Structure(LevelBuilder level)
    {
        var outer = OuterFace + (OuterThickness / 2);
        level.Solid("Ground", new Vector3(0, -0.25f, 0), new Vector3(2 * (outer + (OuterThickness / 2)), 0.5f, 2 * (outer + (OuterThickness / 2))), FacilityPalette.Ground);

        level.WallAlongX("Outer wall north", outer, -outer - (OuterThickness / 2), outer + (OuterThickness / 2), OuterThickness);
        level.WallAlongX("Outer wall south", -outer, -outer - (OuterThickness / 2), outer + (OuterThickness / 2), OuterThickness);
        level.WallAlongZ("Outer wall west", -outer, -OuterFace, OuterFace, OuterThickness);
        level.WallAlongZWithGap("Outer wall east", outer, -OuterFace, OuterFace, OuterThickness, ExitWidth, ExitZ);

        // Each inner wall line runs in three pieces, one per room it bounds, broken where the corridors cross.
        var half = InnerThickness / 2;
        (float From, float To)[] spans = [(-OuterFace, -Far + half), (-Near - half, Near + half), (Far - half, OuterFace)];
        foreach (var line in (float[])[-Far, -Near, Near, Far])
        {
            foreach (var (from, to) in spans)
            {
                level.WallAlongZ($"Wall x{line} z{from:0}", line, from, to, InnerThickness, (from + to) / 2);
                level.WallAlongX($"Wall z{line} x{from:0}", line, from, to, InnerThickness, (from + to) / 2);
            }
        }
    }

    // Glowing guide lines down the middle of every corridor and a row of ceiling lamps above them.
    static void Corridors(LevelBuilder level)
    {
        var middle = (Near + Far) / 2;
        var width = Far - Near - InnerThickness;
        var length = 2 * OuterFace;
        foreach (var side in (float[])[-middle, middle])
        {
            level.Visual("Corridor floor", new Vector3(side, LevelBuilder.FloorHeight(0), 0), new Vector3(width, 0.008f, length), FacilityPalette.CorridorFloor);
            level.Visual("Corridor floor", new Vector3(0, LevelBuilder.FloorHeight(0), side), new Vector3(length, 0.008f, width), FacilityPalette.CorridorFloor);
            level.Visual("Corridor guide", new Vector3(side, LevelBuilder.FloorHeight(1), 0), new Vector3(0.12f, 0.01f, length - 1), FacilityPalette.Guide, FacilityPalette.GuideGlow);
            level.Visual("Corridor guide", new Vector3(0, LevelBuilder.FloorHeight(1), side), new Vector3(length - 1, 0.01f, 0.12f), FacilityPalette.Guide, FacilityPalette.GuideGlow);
            for (var t = -OuterFace + 3; t < OuterFace; t += 6)
            {
                LevelBuilder.Pool(level.Visual("Corridor lamp", new Vector3(side, LevelBuilder.WallHeight - 0.1f, t), new Vector3(0.9f, 0.08f, 0.3f), FacilityPalette.Trim, FacilityPalette.TrimGlow), FacilityPalette.CorridorPool, 2.2f, 0.3f);
                LevelBuilder.Pool(level.Visual("Corridor lamp", new Vector3(t, LevelBuilder.WallHeight - 0.1f, side), new Vector3(0.3f, 0.08f, 0.9f), FacilityPalette.Trim, FacilityPalette.TrimGlow), FacilityPalette.CorridorPool, 2.2f, 0.3f);
            }
        }
    }

    // Room floors in slightly different tints, and cover: crates and pillars away from doors and way points.
    static void Rooms(LevelBuilder level)
    {
        var a = Far + (InnerThickness / 2);
        var b = Near - (InnerThickness / 2);
        level.FloorPlate("Floor north", -b, a, b, OuterFace, new Color(0.14f, 0.13f, 0.14f), tier: 0);
        level.FloorPlate("Floor north east", a, a, OuterFace, OuterFace, new Color(0.13f, 0.14f, 0.17f), tier: 0);
        level.FloorPlate("Floor west", -OuterFace, -b, -a, b, new Color(0.12f, 0.15f, 0.17f), tier: 0);
        level.FloorPlate("Floor centre", -b, -b, b, b, new Color(0.15f, 0.15f, 0.16f), tier: 0);
        level.FloorPlate("Floor east", a, -b, OuterFace, b, new Color(0.16f, 0.13f, 0.13f), tier: 0);
        level.FloorPlate("Floor south west", -OuterFace, -OuterFace, -a, -a, new Color(0.15f, 0.13f, 0.11f), tier: 0);
        level.FloorPlate("Floor south", -b, -OuterFace, b, -a, new Color(0.15f, 0.12f, 0.12f), tier: 0);
        level.FloorPlate("Floor south east", a, -OuterFace, OuterFace, -a, new Color(0.14f, 0.13f, 0.11f), tier: 0);

        // Hanging lamps over every room, so a room's floor and furniture read from its doorway.
        var rooms = (float[])[-(a + OuterFace) / 2, 0, (a + OuterFace) / 2];
        foreach (var x in rooms)
        {
            foreach (var z in rooms)
            {
                foreach (var (dx, dz) in ((float, float)[])[(-4, -4), (4, -4), (-4, 4), (4, 4)])
                    LevelBuilder.Pool(level.Visual("Room lamp", new Vector3(x + dx, LevelBuilder.WallHeight - 0.15f, z + dz), new Vector3(1.2f, 0.06f, 0.4f), FacilityPalette.Lamp, FacilityPalette.LampGlow), FacilityPalette.Lamp, 3.2f, 0.22f);
            }
        }

        var crate = new Vector3(1.2f, 1.2f, 1.2f);
        foreach (var (x, z) in ((float, float)[])[(4, 4), (-4, 4), (4, -4), (-4, -4), (27, 6), (27, -6), (6, -26), (-6, -26), (27.5f, 27.5f)])
            level.Solid("Crate", new Vector3(x, crate.Y / 2, z), crate, FacilityPalette.Crate);
        level.Solid("Crate", new Vector3(27, crate.Y * 1.5f, 6), crate * 0.9f, FacilityPalette.Crate);
        foreach (var (x, z) in ((float, float)[])[(-14, 28), (-28, 14)])
            level.Solid("Pillar", new Vector3(x, LevelBuilder.WallHeight / 2, z), new Vector3(0.8f, LevelBuilder.WallHeight, 0.8f), FacilityPalette.WallDark);
    }

    static BoxCollider Lobby(LevelBuilder level)
    {
        level.FloorPlate("Lobby floor", -OuterFace, Far + (InnerThickness / 2), -Far - (InnerThickness / 2), OuterFace, FacilityPalette.LobbyFloor, tier: 0);
        // A glowing frame on the floor round the area where everybody waits, and a sign on the north wall.
        level.FloorPlate("Lobby frame", -26.2f, 15.8f, -15.8f, 16.1f, FacilityPalette.LobbyGlow, FacilityPalette.LobbyGlow);
        level.FloorPlate("Lobby frame", -26.2f, 25.9f, -15.8f, 26.2f, FacilityPalette.LobbyGlow, FacilityPalette.LobbyGlow);
        level.FloorPlate("Lobby frame", -26.2f, 15.8f, -25.9f, 26.2f, FacilityPalette.LobbyGlow, FacilityPalette.LobbyGlow);
        level.FloorPlate("Lobby frame", -16.1f, 15.8f, -15.8f, 26.2f, FacilityPalette.LobbyGlow, FacilityPalette.LobbyGlow);
        level.Visual("Lobby sign", new Vector3(-21, 2.1f, OuterFace - 0.03f), new Vector3(5f, 0.8f, 0.05f), FacilityPalette.LobbyGlow, FacilityPalette.LobbyGlow);
        level.Solid("Lobby bench", new Vector3(-24.5f, 0.225f, 28.8f), new Vector3(3.5f, 0.45f, 0.7f), FacilityPalette.Metal);
        level.Solid("Lobby bench", new Vector3(-17.5f, 0.225f, 28.8f), new Vector3(3.5f, 0.45f, 0.7f), FacilityPalette.Metal);
        return level.Trigger("Lobby", new Vector3(-21, 0.3f, 21), new Vector3(10, 0.5f, 10), "Lobby", Layers.IgnoreRaycast);
    }

    static List<ChestManager> Chests(LevelBuilder level)
    {
        var sound = ChestBuilder.OpeningSound();
        var againstOuter = OuterFace - ChestBuilder.HalfDepth - 0.05f;
        var againstInner = Near - (InnerThickness / 2) - ChestBuilder.HalfDepth - 0.05f;
        // Door colours: 1 red, 2 blue, 3 green, two chests each, no two of a colour in one room.
        (string Name, Vector3 Position, float Yaw, int Door)[] chests =
        [
            ("Chest north east", new Vector3(21, 0, againstOuter), 180, 1),
            ("Chest south", new Vector3(0, 0, -againstOuter), 0, 1),
            ("Chest west", new Vector3(-27, 0, againstInner), 180, 2),
            ("Chest south east", new Vector3(24, 0, -againstOuter), 0, 2),
            ("Chest centre", new Vector3(-5, 0, -againstInner), 0, 3),
            ("Chest south west", new Vector3(-againstOuter, 0, -26), 90, 3),
        ];
        var list = new List<ChestManager>(chests.Length);
        for (var i = 0; i < chests.Length; i++)
        {
            var (name, position, yaw, door) = chests[i];
            list.Add(ChestBuilder.Build(level, name, position, yaw, door, SceneViewIds.Chest(i), sound));
        }
        return list;
    }

    static BoxCollider Water(LevelBuilder level)
    {
        var center = new Vector3(-27.4f, 0, -5.5f);
        var size = new Vector3(3.8f, 0, 4f);
        level.Visual("Pool basin", center with { Y = LevelBuilder.FloorHeight(1) }, new Vector3(size.X + 0.3f, 0.012f, size.Z + 0.3f), FacilityPalette.WallDark);
        level.Visual("Pool water", center with { Y = 0.06f }, new Vector3(size.X, 0.1f, size.Z), FacilityPalette.Water, FacilityPalette.WaterGlow);
        // Short crests in staggered rows, like ripples, so it reads as water and not as a mark on the floor.
        const int Rows = 7;
        for (var row = 0; row < Rows; row++)
        {
            var z = center.Z - (size.Z / 2) + 0.3f + (row * (size.Z - 0.6f) / (Rows - 1));
            for (var x = -(size.X / 2) + 0.25f + (row % 3 * 0.35f); x < (size.X / 2) - 0.7f; x += 1.25f)
                level.Visual("Pool crest", new Vector3(center.X + x + 0.3f, 0.115f, z), new Vector3(0.6f - (row % 2 * 0.2f), 0.01f, 0.05f), FacilityPalette.WaterCrest, FacilityPalette.WaterCrestGlow);
        }
        // A low kerb round it (seen, not felt: the pool's edge stays walkable) with hazard stripes on top.
        const float Kerb = 0.16f;
        const float KerbHeight = 0.18f;
        var outerX = (size.X / 2) + (Kerb / 2);
        var outerZ = (size.Z / 2) + (Kerb / 2);
        level.Visual("Pool kerb", new Vector3(center.X, KerbHeight / 2, center.Z - outerZ), new Vector3(size.X + (2 * Kerb), KerbHeight, Kerb), FacilityPalette.Kerb);
        level.Visual("Pool kerb", new Vector3(center.X, KerbHeight / 2, center.Z + outerZ), new Vector3(size.X + (2 * Kerb), KerbHeight, Kerb), FacilityPalette.Kerb);
        level.Visual("Pool kerb", new Vector3(center.X - outerX, KerbHeight / 2, center.Z), new Vector3(Kerb, KerbHeight, size.Z), FacilityPalette.Kerb);
        level.Visual("Pool kerb", new Vector3(center.X + outerX, KerbHeight / 2, center.Z), new Vector3(Kerb, KerbHeight, size.Z), FacilityPalette.Kerb);
        var stripe = new Vector3(0.22f, 0.012f, Kerb - 0.04f);
        for (var t = -(size.X / 2) + 0.1f; t < size.X / 2; t += 0.5f)
        {
            foreach (var side in (float[])[-outerZ, outerZ])
                level.Visual("Pool hazard", new Vector3(center.X + t + (stripe.X / 2), KerbHeight + (stripe.Y / 2), center.Z + side), stripe, FacilityPalette.Hazard, FacilityPalette.HazardGlow);
        }
        for (var t = -(size.Z / 2) + 0.1f; t < size.Z / 2; t += 0.5f)
        {
            foreach (var side in (float[])[-outerX, outerX])
                level.Visual("Pool hazard", new Vector3(center.X + side, KerbHeight + (stripe.Y / 2), center.Z + t + (stripe.X / 2)), new Vector3(stripe.Z, stripe.Y, stripe.X), FacilityPalette.Hazard, FacilityPalette.HazardGlow);
        }
        return level.Trigger("Water", center with { Y = 0.1f }, new Vector3(size.X, 0.6f, size.Z), "Water", Layers.Default);
    }

    static BoxCollider Fire(LevelBuilder level, string name, Vector3 at)
    {
        var area = level.Trigger(name, at with { Y = 1f }, new Vector3(3, 2, 3), "Fire", Layers.Default);
        var barrel = level.Object("Burning barrel", at, area.GameObject);
        barrel.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
        barrel.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.5f, 0);
        LevelBuilder.Look(barrel, Shape.Cylinder, new Vector3(0.8f, 1f, 0.8f), FacilityPalette.Barrel, offset: new Vector3(0, 0.5f, 0));
        LevelBuilder.Look(barrel, Shape.Cone, new Vector3(0.7f, 0.9f, 0.7f), FacilityPalette.FireCore, FacilityPalette.FireGlow, new Vector3(0, 1.4f, 0));
        LevelBuilder.Look(barrel, Shape.Cone, new Vector3(0.4f, 0.6f, 0.4f), new Color(1f, 0.85f, 0.3f), new Color(1f, 0.7f, 0.2f), new Vector3(0.12f, 1.3f, 0.1f));
        LevelBuilder.Look(barrel, Shape.Cone, new Vector3(0.35f, 0.5f, 0.35f), FacilityPalette.FireCore, FacilityPalette.FireGlow, new Vector3(-0.15f, 1.25f, -0.08f));
        level.Visual("Fire glow", at with { Y = LevelBuilder.FloorHeight(1) }, new Vector3(3, 0.01f, 3), FacilityPalette.FireGlow.WithAlpha(0.35f), new Color(0.35f, 0.15f, 0.02f), area.GameObject, Shape.Cylinder);
        return area;
    }

    static GameObject ExitDoor(LevelBuilder level)
    {
        var x = OuterFace + (OuterThickness / 2);
        var door = level.Object("ExitDoor", new Vector3(x, 0, ExitZ));
        door.Tag = "ExitDoor";
        door.Layer = Layers.Interactable;
        var box = door.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1.25f, 0);
        box.Size = new Vector3(OuterThickness, 2.7f, ExitWidth);
        // Two heavy leaves with a seam and push bars, in a frame that glows green.
        LevelBuilder.Look(door, Shape.Box, new Vector3(OuterThickness * 0.8f, 2.6f, ExitWidth), FacilityPalette.ExitDoor, offset: new Vector3(0, 1.3f, 0));
        // The seam stops short of the leaves' top, so the two tops do not share a plane.
        LevelBuilder.Look(door, Shape.Box, new Vector3((OuterThickness * 0.8f) + 0.02f, 2.6f - (2 * LevelBuilder.FaceGap), 0.04f), FacilityPalette.WallDark, offset: new Vector3(0, 1.3f - LevelBuilder.FaceGap, 0));
        LevelBuilder.Look(door, Shape.Box, new Vector3(0.08f, 0.08f, ExitWidth - 0.4f), FacilityPalette.Metal, offset: new Vector3(-(OuterThickness / 2) - 0.04f, 1.05f, 0));
        LevelBuilder.Look(door, Shape.Box, new Vector3(OuterThickness + 0.06f, 0.1f, ExitWidth + 0.2f), FacilityPalette.ExitGlow, FacilityPalette.ExitGlow, new Vector3(0, 2.65f, 0));
        // The posts stand two centimetres into the opening, past the wall's ends and the skirting that runs a
        // centimetre beyond them: flush with either, their faces would share a plane with it.
        const float PostDepth = 0.1f;
        var post = (ExitWidth / 2) + (PostDepth / 2) - (2 * LevelBuilder.FaceGap);
        foreach (var side in new[] { post, -post })
            LevelBuilder.Look(door, Shape.Box, new Vector3(OuterThickness + 0.06f, 2.7f, PostDepth), FacilityPalette.ExitGlow, FacilityPalette.ExitGlow, new Vector3(0, 1.35f, side));
        door.AddComponent<OutlineMarker>().Enabled = false;
        // Lights the outline once the survivors hold all three escape items.
        door.AddComponent<ExitDoorManager>();

        level.Solid("Exit lintel", new Vector3(x, 2.85f, ExitZ), new Vector3(OuterThickness, 0.3f, ExitWidth), FacilityPalette.Wall);
        level.Visual("Exit sign", new Vector3(OuterFace - 0.05f, 2.85f, ExitZ), new Vector3(0.06f, 0.25f, 1.2f), FacilityPalette.ExitGlow, FacilityPalette.ExitGlow);
        // Green light spilling into the room from the frame, so the way out reads from across the room.
        LevelBuilder.Pool(level.Object("Exit light", new Vector3(OuterFace - 1.2f, 0, ExitZ)), FacilityPalette.ExitGlow, 3.2f, 0.4f);
        level.FloorPlate("Exit mat", OuterFace - 1.6f, ExitZ - (ExitWidth / 2), OuterFace, ExitZ + (ExitWidth / 2), FacilityPalette.WallDark, new Color(0.05f, 0.25f, 0.1f));
        return door;
    }

    /// <summary>A flat trigger area over [x ± w/2] × [z ± d/2], marked faintly on the floor; off the ray layers.</summary>
    static BoxCollider Area(LevelBuilder level, string name, float x, float z, float width, float depth, string tag, Color mark)
    {
        var area = level.Trigger(name, new Vector3(x, 0.3f, z), new Vector3(width, 0.5f, depth), tag, Layers.IgnoreRaycast);
        var faint = new Color(mark.R * 0.25f, mark.G * 0.25f, mark.B * 0.25f);
        level.Visual($"{name} mark", new Vector3(x, LevelBuilder.FloorHeight(1), z), new Vector3(width, 0.01f, depth), faint, new Color(mark.R * 0.12f, mark.G * 0.12f, mark.B * 0.12f), area.GameObject);
        return area;
    }

    static Transform[] WayPoints(LevelBuilder level)
    {
        var parent = level.Object("WayPoints", Vector3.Zero);
        (float X, float Z)[] points =
        [
            // Rooms (none in the lobby: keys are not to be found before the match starts).
            (21, 21), (-5, 16), (-22, 0), (0, 0), (18, 0), (-21, -21), (-4, -22), (21, -19),
            // Corridor crossings, corridor middles and corridor ends.
            (-10, -10), (-10, 10), (10, -10), (10, 10),
            (0, 10), (0, -10), (10, 0), (-10, 0),
            (-10, 22), (10, -22), (22, -10), (-22, 10),
        ];
        var result = new Transform[points.Length];
        for (var i = 0; i < points.Length; i++)
            result[i] = level.Object($"WayPoint {i + 1}", new Vector3(points[i].X, WayPointHeight, points[i].Z), parent).Transform;
        return result;
    }

    /// <summary>
    /// The areas as they sound: the corridors are metal walkways with a far-off rumble, the rooms concrete with
    /// the hum of their lamps, the pool's room drips, the jail's room carries the corridors' metal and its cage
    /// is a metal floor.
    /// </summary>
    static IEnumerable<SoundZone> SoundZones()
    {
        yield return new SoundZone("Corridors", -OuterFace, -OuterFace, OuterFace, OuterFace, Ambience.DistantMetal, FloorSurface.Metal);
        (string Name, float Min, float Max)[] bands = [("west", -OuterFace, -Far), ("middle", -Near, Near), ("east", Far, OuterFace)];
        (string Name, float Min, float Max)[] rows = [("south", -OuterFace, -Far), ("middle", -Near, Near), ("north", Far, OuterFace)];
        foreach (var row in rows)
        {
            foreach (var band in bands)
            {
                var ambience = (row.Name, band.Name) switch
                {
                    ("middle", "west") => Ambience.Drips,
                    ("north", "middle") => Ambience.DistantMetal,
                    _ => Ambience.Hum,
                };
                yield return new SoundZone($"Room {row.Name} {band.Name}", band.Min, row.Min, band.Max, row.Max, ambience, FloorSurface.Concrete);
            }
        }
        yield return new SoundZone("Jail", Jail.MinX, Jail.MinZ, Jail.MaxX, Jail.MaxZ, Ambience.DistantMetal, FloorSurface.Metal);
    }
}
