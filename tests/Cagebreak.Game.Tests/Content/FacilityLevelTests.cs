/*
 * Checks the facility that FacilityLevel.Build makes: what it holds, its tags and layers, its
 * walkable grid, the jail, the lighting and the placing of its visible boxes. FacilityFixture
 * builds one world and its layout, and xUnit hands that same fixture to a fresh FacilityLevelTests
 * for each test, so a test must leave the shared world as it found it. Tests that tick the world
 * or build a second facility make a World of their own. Questions of reach start at LobbyCentre
 * and are answered by the baked mesh, through paths or by comparing region numbers.
 */
using System.Numerics;
using Cagebreak.Game.Content;
using Cagebreak.Game.Content.Level;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Effects;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.Content;

/// <summary>The facility, built once for all these tests: they only look at it.</summary>
public sealed class FacilityFixture : IDisposable
{
    public FacilityFixture()
    {
        World = new World();
        Layout = FacilityLevel.Build(World);
    }

    public World World { get; }

    public FacilityLayout Layout { get; }

    /// <summary>
    /// Present only because the constructor has already run Build on this world; a bare World is
    /// not expected to have a mesh.
    /// </summary>
    public NavMesh Mesh => World.Navigation().Mesh!;

    /// <summary>
    /// Y is set to 0 so that path and region queries start at floor level, whatever the height of
    /// the lobby's volume.
    /// </summary>
    public Vector3 LobbyCentre => Layout.LobbySpawnPoint.Bounds.Center with { Y = 0 };

    public void Dispose() => World.Dispose();
}

public sealed class FacilityLevelTests(FacilityFixture facility) : IClassFixture<FacilityFixture>
{
    FacilityLayout Layout => facility.Layout;

    World World => facility.World;

    /// <summary>
    /// Samples the footprint of an area every step metres, at the height of its centre. The 1e-4
    /// keeps the far edge in when repeated adding overshoots it slightly: a side of 1 m gives five
    /// samples, 0 to 1. A side that is no multiple of the step ends short of its edge, so 1.1 m
    /// also stops at 1.
    /// </summary>
    static IEnumerable<Vector3> Grid(Collider area, float step = 0.25f)
    {
        var b = area.Bounds;
        for (var x = b.Min.X; x <= b.Max.X + 1e-4f; x += step)
        {
            for (var z = b.Min.Z; z <= b.Max.Z + 1e-4f; z += step)
                yield return new Vector3(x, b.Center.Y, z);
        }
    }

    [Fact]
    public void The_level_holds_enough_of_everything_the_match_needs()
    {
        Assert.True(Layout.WayPoints.Length >= 12);
        Assert.True(Layout.ChestManagers.Count >= 6);
        // Two chests for each door type, and the next line fixes the types as 1, 2 and 3, so
        // together they demand exactly six chests.
        Assert.Equal([2, 2, 2], Layout.ChestManagers.GroupBy(c => c.DoorType).OrderBy(g => g.Key).Select(g => g.Count()));
        Assert.Equal([1, 2, 3], Layout.ChestManagers.Select(c => c.DoorType).Distinct().Order());
        Assert.Equal(3, Layout.PlayerSpawnPoints.Count);
        Assert.Equal(2, Layout.EnemySpawnPoints.Count);
        Assert.True(Layout.RespawnAreas.Count >= 2);
        Assert.Equal(2, Layout.Fires.Count);

        // The characters find these by tag, so the tags must be on exactly these objects.
        Assert.Same(Layout.CageSpawn.GameObject, Assert.Single(World.FindGameObjectsWithTag("CageSpawn")));
        Assert.Same(Layout.CageKey, Assert.Single(World.FindGameObjectsWithTag("CageKey")));
        Assert.Same(Layout.ExitDoor, Assert.Single(World.FindGameObjectsWithTag("ExitDoor")));
        // Sequences are compared in order, so the tag search must return the objects in the order
        // in which the layout lists them. The same goes for the fires and the chests below.
        Assert.Equal(Layout.RespawnAreas.Select(r => r.GameObject), World.FindGameObjectsWithTag("Respawn"));
        Assert.Equal(Layout.Fires.Select(f => f.GameObject), World.FindGameObjectsWithTag("Fire"));
        Assert.Same(Layout.Water.GameObject, Assert.Single(World.FindGameObjectsWithTag("Water")));
        Assert.Equal(Layout.ChestManagers.Select(c => c.GameObject), World.FindGameObjectsWithTag("Item"));
    }

    [Fact]
    public void Areas_are_trigger_volumes_and_interactable_things_are_on_the_interactable_layer()
    {
        IEnumerable<Collider> areas = [Layout.LobbySpawnPoint, .. Layout.PlayerSpawnPoints, .. Layout.EnemySpawnPoints, .. Layout.RespawnAreas, Layout.CageSpawn, Layout.Water, .. Layout.Fires];
        Assert.All(areas, a => Assert.True(a.IsTrigger, a.Name));
        // No area is untagged: a key dropped through one must not stop in mid-air.
        Assert.All(areas, a => Assert.NotEqual(Tags.Untagged, a.Tag));
        Assert.Equal(Layers.Jail, Layout.CageSpawn.GameObject.Layer);

        Assert.Equal(Layers.Interactable, Layout.CageKey.Layer);
        Assert.Equal(Layers.Interactable, Layout.ExitDoor.Layer);
        Assert.False(Layout.CageKey.GetComponent<Collider>()!.IsTrigger);
        Assert.False(Layout.ExitDoor.GetComponent<Collider>()!.IsTrigger);
        // The outline has to exist but start switched off, because lighting it is the signal that
        // the escape items are held.
        var outline = Layout.ExitDoor.GetComponent<OutlineMarker>();
        Assert.NotNull(outline);
        Assert.False(outline.Enabled);

        // The counterpart of the rule for areas: a dropped key must stop here, so the ground stays
        // untagged.
        var ground = World.Find("Ground")!;
        Assert.Equal(Tags.Untagged, ground.Tag);
        Assert.Equal(Layers.Default, ground.Layer);
    }

    [Fact]
    public void Every_chest_is_a_networked_scene_object_with_a_lid_a_glow_a_sound_and_the_display_models()
    {
        // View ids address network messages, so two chests sharing one could not be told apart.
        // Both ends of the range below are allowed, and 0 is refused.
        var ids = Layout.ChestManagers.Select(c => c.GetComponent<NetworkView>()!.ViewId).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.All(ids, id => Assert.InRange(id, 1, 999));

        foreach (var chest in Layout.ChestManagers)
        {
            Assert.Equal("Item", chest.Tag);
            Assert.Equal(Layers.Interactable, chest.GameObject.Layer);
            Assert.False(chest.GetComponent<Collider>()!.IsTrigger);
            Assert.NotNull(chest.GetComponent<Platform.Audio.AudioSource>());
            Assert.NotNull(chest.doorOpen);
            Assert.Equal(90, chest.targetRotation);
            Assert.Equal(0.5f, chest.duration);
            Assert.Equal("chestLid", chest.chestLid!.Name);
            Assert.Same(chest.Transform, chest.chestLid.Transform.Parent);
            Assert.Same(chest.Transform, chest.bloom!.Transform.Parent);
            Assert.Contains(chest.bloom.GetComponents<Renderer>(), r => r.Emission != Color.Black);
            // These three are template names, not objects. Only Build has run on this world, so
            // the names must already be known to it by then.
            Assert.All(new[] { chest.map, chest.oilCan, chest.goldKey }, t => Assert.True(World.Templates.Contains(t), t));
        }
        // One colour per door colour, each clearly its own.
        var bodies = Layout.ChestManagers.GroupBy(c => c.DoorType).Select(g => g.First().GetComponent<Renderer>()!.Color).ToArray();
        Assert.Equal(3, bodies.Distinct().Count());
    }

    [Fact]
    public void The_walkable_grid_is_baked_over_the_whole_level()
    {
        var mesh = facility.Mesh;
        Assert.Equal(FacilityLevel.AgentRadius, mesh.AgentRadius);
        Assert.Equal(Layout.NavigationBounds, mesh.Bounds);
        // Walls and furniture block: a fair share of the floor, but far from all of it, stays walkable.
        Assert.InRange(mesh.WalkableCellCount, mesh.Width * mesh.Height / 2, mesh.Width * mesh.Height * 9 / 10);
        // Two probes along the same wall, 0.725 m apart: the first shows that the wall blocks, the
        // second that the margin kept for the agent's radius has not closed the doorway.
        Assert.False(mesh.IsWalkable(new Vector3(-12, 0, -20)), "inner wall");
        Assert.True(mesh.IsWalkable(new Vector3(-12, 0, FacilityRoomDoor)), "door in that wall");
    }

    /// <summary>
    /// The z of the doorway probed above, in the wall at x = -12. It is written out rather than
    /// read from the layout, so moving that door means changing this number too.
    /// </summary>
    const float FacilityRoomDoor = -20.725f;

    [Fact]
    public void Every_way_point_is_reachable_from_the_lobby_and_clear_of_every_collider()
    {
        var mesh = facility.Mesh;
        var path = new NavPath();
        var colliders = World.Physics().Colliders;
        foreach (var p in Layout.WayPoints.Select(w => w.Position))
        {
            Assert.True(mesh.CalculatePath(facility.LobbyCentre, p, path), $"{p}");
            // The status is checked besides the result, because a route may end short of its goal
            // and is then Partial, as the one out of the jail is.
            Assert.Equal(NavPathStatus.Complete, path.Status);
            // The whole column a dropped key falls through and a character stands in is free.
            for (var y = 0.05f; y <= FacilityLevel.WayPointHeight + 0.01f; y += 0.25f)
            {
                var point = p with { Y = y };
                // ClosestPoint gives back the point itself when it lies inside a collider, so any
                // difference means it is outside. Sampling starts at 0.05 m so that the ground
                // itself does not count.
                Assert.All(colliders, c => Assert.True(c.ClosestPoint(point) != point, $"way point {p} is inside {c.Name}"));
            }
        }
    }

    [Fact]
    public void Every_point_of_every_spawn_and_release_area_stands_on_floor_connected_to_the_lobby()
    {
        var mesh = facility.Mesh;
        var lobbyRegion = mesh.RegionOf(facility.LobbyCentre);
        // Without this, a lobby off the walkable floor would have region 0 and would match every
        // other point off the floor.
        Assert.NotEqual(0, lobbyRegion);
        IEnumerable<Collider> areas = [Layout.LobbySpawnPoint, .. Layout.PlayerSpawnPoints, .. Layout.EnemySpawnPoints, .. Layout.RespawnAreas];
        foreach (var area in areas)
            Assert.All(Grid(area), p => Assert.True(mesh.RegionOf(p) == lobbyRegion, $"{area.Name}: {p}"));
    }

    [Fact]
    public void Each_chest_the_cage_key_and_the_exit_door_can_be_walked_up_to_from_the_lobby()
    {
        var mesh = facility.Mesh;
        var path = new NavPath();
        IEnumerable<Transform> targets = [.. Layout.ChestManagers.Select(c => c.Transform), Layout.CageKey.Transform];
        foreach (var target in targets)
        {
            // A spot 0.6 m out from the chest's front face, so a chest turned to face a wall fails
            // here. The cage key has no such front and is approached from its -Z side instead.
            var front = target.Position + (target.Forward * (ChestBuilder.HalfDepth + 0.6f));
            if (target == Layout.CageKey.Transform)
                front = target.Position - new Vector3(0, 0, 0.9f);
            Assert.True(mesh.CalculatePath(facility.LobbyCentre, front, path));
            Assert.True(path.Status == NavPathStatus.Complete, target.GameObject.Name);
            // The AI starts its interaction within 2 m of the object's position.
            Assert.True(Vector3.Distance(path.Corners[^1], target.Position) <= 2, target.GameObject.Name);
            // Measured from the last corner of the path, not from the spot asked for, since that
            // corner is where the walker really ends up.
            Assert.True(HitsFromFeet(path.Corners[^1], target.Position, target.GameObject), target.GameObject.Name);
        }

        var door = Layout.ExitDoor.Transform.Position - new Vector3(1, 0, 0);
        Assert.True(mesh.CalculatePath(facility.LobbyCentre, door, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(HitsFromFeet(path.Corners[^1], Layout.ExitDoor.Transform.Position, Layout.ExitDoor));
    }

    // The survivors' interaction look runs along the floor from the character's feet (0.2 m up for an AI).
    bool HitsFromFeet(Vector3 standing, Vector3 target, GameObject expected)
    {
        // Dropping Y keeps the ray level. The two points must differ in X or Z, or there is no
        // direction to normalize.
        var flat = Vector3.Normalize((target - standing) with { Y = 0 });
        foreach (var height in (float[])[0.01f, 0.2f])
        {
            // The mask leaves only interactable things in the ray's way, so walls do not stop it,
            // but another interactable standing in front of the expected one makes the check fail.
            var hit = World.Physics().Raycast(standing with { Y = height }, flat, out var info, 2f, Layers.GetMask("Interactable"));
            if (!hit || info.Collider.GameObject != expected)
                return false;
        }
        return true;
    }

    [Fact]
    public void The_jail_keeps_its_prisoners_in_and_the_cage_key_out_of_their_reach()
    {
        var mesh = facility.Mesh;
        var cage = Layout.CageSpawn;
        var inside = mesh.RegionOf(cage.Bounds.Center);
        Assert.NotEqual(0, inside);
        // The whole cage must be one connected piece of floor, and the next line makes it a
        // different piece from the lobby's.
        Assert.All(Grid(cage), p => Assert.Equal(inside, mesh.RegionOf(p)));
        Assert.NotEqual(mesh.RegionOf(facility.LobbyCentre), inside);
        var path = World.Navigation().CalculatePath(cage.Bounds.Center, facility.LobbyCentre);
        // Partial, not a failed search: the prisoner stands on walkable floor, but the route
        // cannot leave it.
        Assert.Equal(NavPathStatus.Partial, path.Status);

        // A prisoner pressed against the bars still stands more than an interaction's reach from the cage key.
        var key = Layout.CageKey.GetComponent<Collider>()!;
        var nearest = cage.Bounds.ClosestPoint(Layout.CageKey.Transform.Position) with { Y = 0.3f };
        // Moves from the edge of the cage volume along -Z by 0.7 m less the agent's radius, as a
        // body's centre stays that radius away from the bars. A radius of 0.3 would give a shift
        // of 0.4 m.
        var fromBars = nearest - new Vector3(0, 0, 0.7f - FacilityLevel.AgentRadius);
        // Measured to the nearest point of the key's collider, not to its centre, and with 0.2 m
        // to spare over the 2 m reach used in the walking test.
        Assert.True(Vector3.Distance(key.ClosestPoint(fromBars), fromBars) > 2.2f);
    }

    [Fact]
    public void The_facility_is_dark_and_foggy_but_lit_where_players_go()
    {
        var light = World.Lighting;
        Assert.True(light.FogEnabled);
        Assert.InRange(light.FogDensity, 0.01f, 0.05f);
        // Limits the sum of the three channels, so it bounds brightness and not hue: an average of
        // 0.1 to 0.3 per channel.
        Assert.InRange(light.Ambient.R + light.Ambient.G + light.Ambient.B, 0.3f, 0.9f);
        var glowing = World.FindObjectsOfType<Renderer>().Count(r => r.Emission != Color.Black);
        // The spaces around the word are part of the match, so only names with text on both sides
        // of it count. The number is exact and has to change when such a door is added or removed.
        Assert.True(glowing > 100, $"{glowing} glowing parts");
        // Every door of the inner walls carries a light above it.
        Assert.Equal(24, World.Objects.Count(o => o.Name.Contains(" door ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_lamp_and_door_casts_light_on_the_floor_the_jail_red_and_the_exit_green_and_every_door_has_stripes()
    {
        var pools = World.FindObjectsOfType<LightPool>();
        var lamps = World.Objects.Where(o => o.Name is "Room lamp" or "Corridor lamp").ToList();
        Assert.All(lamps, l => Assert.NotNull(l.GetComponent<LightPool>()));
        var doors = World.Objects.Where(o => o.Name.Contains(" door ", StringComparison.Ordinal)).ToList();
        Assert.All(doors, d => Assert.NotNull(d.GetComponent<LightPool>()));
        Assert.All(doors, d => Assert.NotNull(d.GetComponent<FloorStripes>()));
        // Each lamp and door has a pool by now, so the sum leaves exactly two that sit on neither.
        // With 10 lamps and 24 doors there would have to be 36.
        Assert.Equal(lamps.Count + doors.Count + 2, pools.Length);
        Assert.All(pools, p => Assert.InRange(p.Intensity, 0.05f, 1f));

        var cage = Layout.CageSpawn.Bounds.Center;
        // Height is left out, so the pool only has to lie within 1 m of the cage's centre as seen
        // from above. A second pool that close would fail as well.
        var jail = Assert.Single(pools, p => Vector3.Distance(p.Transform.Position with { Y = 0 }, cage with { Y = 0 }) < 1f);
        Assert.True(jail.Color.R > 2 * jail.Color.G, $"the jail's light is {jail.Color}, not red");
        var exit = Assert.Single(pools, p => Vector3.Distance(p.Transform.Position, Layout.ExitDoor.Transform.Position) < 2f);
        Assert.True(exit.Color.G > 2 * exit.Color.R, $"the exit's light is {exit.Color}, not green");
    }

    [Fact]
    public void A_key_dropped_on_any_way_point_comes_to_rest_on_the_floor()
    {
        // A world of its own, because spawning keys and ticking would change the facility the
        // other tests look at.
        using var world = new World();
        var layout = FacilityLevel.Build(world);
        // The colours take turns along the way points: 0 blue, 1 red, 2 green, 3 blue again.
        var keys = layout.WayPoints
            .Select((w, i) => world.Instantiate((i % 3) switch { 0 => SurvivorKey.Blue.Template, 1 => SurvivorKey.Red.Template, _ => SurvivorKey.Green.Template }, w.Position, Quaternion.Identity))
            .ToArray();

        // 120 steps of 0.02 s give each key 2.4 s to fall and settle.
        for (var i = 0; i < 120; i++)
            world.Tick(0.02f);

        // Gravity no longer moves a kinematic body, which tells a settled key from one still
        // falling. The height range then catches a key that stopped on something above the floor
        // or sank into it.
        Assert.All(keys, k => Assert.True(k.GetComponent<Rigidbody>()!.IsKinematic, k.Transform.Position.ToString()));
        Assert.All(keys, k => Assert.InRange(k.Transform.Position.Y, 0.04f, 0.25f));
    }

    [Fact]
    public void Building_twice_in_one_process_gives_two_independent_facilities()
    {
        using var other = new World();
        var second = FacilityLevel.Build(other);

        Assert.NotSame(World.Navigation().Mesh, other.Navigation().Mesh);
        Assert.All(second.ChestManagers, c => Assert.Same(other, c.World));
        // Equal positions in equal order mean that the build gives the same result each time; way
        // points placed at random would fail here.
        Assert.Equal(Layout.WayPoints.Select(w => w.Position), second.WayPoints.Select(w => w.Position));
    }

    [Fact]
    public void No_two_boxes_of_different_looks_have_a_face_in_the_same_place()
    {
        // Two faces in one plane, facing one way and overlapping, are a tie for the depth test: which one shows
        // depends on the order they are drawn in, and a renderer that sorts or merges its draws changes that order.
        // A cylinder's cap is taken as the square around it, which can only find more ties than there are.
        var boxes = World.FindObjectsOfType<Renderer>()
            .Where(r => r.Shape is Shape.Box or Shape.Cylinder && r.Color.A >= 1 && string.IsNullOrEmpty(r.Bone))
            .Select(r => (Renderer: r, Bounds: AlignedBounds(r)))
            .Where(b => b.Bounds is not null)
            .Select(b => (b.Renderer, Min: b.Bounds!.Value.Min, Max: b.Bounds.Value.Max, Flat: FlatAxes(b.Renderer)))
            .ToArray();
        // Guards against an empty pass: if the filters above let hardly any shapes through, there
        // would be no ties to find and the test would prove nothing.
        Assert.True(boxes.Length > 300, $"only {boxes.Length} axis-aligned boxes found");

        // Serves two ends, in metres: faces less than 2 mm apart count as one plane, and an
        // overlap of 2 mm or less counts as merely touching.
        const float Tie = 0.002f;
        var ties = new List<string>();
        for (var i = 0; i < boxes.Length; i++)
        {
            for (var j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // With the same colour and glow it makes no visible difference which of the two
                // faces wins.
                if (a.Renderer.Color == b.Renderer.Color && a.Renderer.Emission == b.Renderer.Emission)
                    continue;
                for (var axis = 0; axis < 3; axis++)
                {
                    // Both shapes need a flat face across this axis. A box (0b111) and an upright
                    // cylinder (0b010) share only bit 1, so only Y is compared.
                    if ((a.Flat & b.Flat & (1 << axis)) == 0)
                        continue;
                    // The other two axes span the plane of the face: for Y (1) they are Z (2) and
                    // X (0). The overlap along each is the smaller maximum less the larger
                    // minimum, so spans 0 to 1 and 1 to 2 give 0 and are skipped.
                    var (u, v) = ((axis + 1) % 3, (axis + 2) % 3);
                    // The faces must overlap in an area, not just touch along an edge.
                    if (Math.Min(a.Max[u], b.Max[u]) - Math.Max(a.Min[u], b.Min[u]) <= Tie
                        || Math.Min(a.Max[v], b.Max[v]) - Math.Max(a.Min[v], b.Min[v]) <= Tie)
                        continue;
                    // Undersides resting on the floor are never seen.
                    if (axis != 1 || a.Min.Y > Tie)
                    {
                        // Minimum is compared with minimum, and below maximum with maximum, since
                        // only those faces look the same way. A box standing on another shares a
                        // plane with it, but top meets underside, so that is no tie.
                        if (MathF.Abs(a.Min[axis] - b.Min[axis]) < Tie)
                            ties.Add($"{Name(a.Renderer)} and {Name(b.Renderer)}, facing -{"XYZ"[axis]} at {a.Min[axis]:0.###}");
                    }
                    if (MathF.Abs(a.Max[axis] - b.Max[axis]) < Tie)
                        ties.Add($"{Name(a.Renderer)} and {Name(b.Renderer)}, facing +{"XYZ"[axis]} at {a.Max[axis]:0.###}");
                }
            }
        }
        // Ties are gathered first and reported together, at most 40 of them, so one run shows the
        // extent of the trouble.
        Assert.True(ties.Count == 0, $"{ties.Count} ties, e.g.\n{string.Join("\n", ties.Take(40))}");

        static string Name(Renderer r) => $"'{r.GameObject.Name}' ({r.Size.X:0.##}x{r.Size.Y:0.##}x{r.Size.Z:0.##})";
    }

    // The world axes a shape has flat faces across, as bits: all three for a box, the axis of a cylinder's caps.
    static int FlatAxes(Renderer r)
    {
        if (r.Shape == Shape.Box)
            return 0b111;
        // A cylinder runs along its local Y, and the largest part of that direction in world space
        // names the axis. Lying along X it gives (1, 0, 0) and so 0b001. This holds only for
        // shapes square to the axes, which AlignedBounds has already sifted out for the caller.
        var axis = Vector3.Abs(Vector3.TransformNormal(Vector3.UnitY, r.WorldMatrix));
        return axis.X > axis.Y && axis.X > axis.Z ? 0b001 : axis.Y > axis.Z ? 0b010 : 0b100;
    }

    // A shape's world bounds (a cylinder's as the box around it), or null when it is turned off the axes (its
    // flat faces then lie in no axis plane).
    static (Vector3 Min, Vector3 Max)? AlignedBounds(Renderer r)
    {
        var m = r.WorldMatrix;
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        for (var c = 0; c < 8; c++)
        {
            // The three low bits of c choose the side on each axis, so 0 to 7 visit all eight
            // corners: 5 (0b101) is +X, -Y, +Z.
            var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f) * r.Size;
            var p = Vector3.Transform(corner, m);
            (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
        }
        var size = max - min;
        var volume = r.Size.X * r.Size.Y * r.Size.Z;
        // Only a shape square to the axes fills its bounds. A unit cube turned 45 degrees about Y
        // has bounds of about 1.41 x 1 x 1.41, volume 2 against 1, and gives null, while a quarter
        // turn passes. The tolerance is a thousandth of the volume, with a floor so that it does
        // not shrink to nothing for very thin shapes. A scale in the matrix also changes the
        // volume and leaves the shape out.
        return MathF.Abs((size.X * size.Y * size.Z) - volume) <= 1e-3f * MathF.Max(volume, 1e-6f) ? (min, max) : null;
    }
}
