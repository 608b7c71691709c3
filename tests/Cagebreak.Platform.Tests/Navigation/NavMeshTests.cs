/*
 * Checks the navigation mesh through its queries: path finding, walkability, nearest-point
 * sampling and region numbers. Each test bakes its own mesh with Bake(20, ...), whose edges lie at
 * about ±10, so no state passes between tests. Path tests hand CalculatePath a NavPath to fill and
 * then read its Status and Corners, because the return value is true for partial paths as well as
 * complete ones. Clearance is measured against the same walls that were baked, so a path that is
 * connected on the grid but runs too near an obstacle still fails.
 */
using System.Numerics;
using Cagebreak.Platform.Navigation;
using static Cagebreak.Platform.Tests.Navigation.NavFixtures;

namespace Cagebreak.Platform.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// Allowance subtracted from Radius in the lower bounds on clearance, so a corner lying exactly
    /// one radius from a wall does not fail through rounding.
    /// </summary>
    const float ClearanceSlack = 0.01f;

    [Fact]
    public void Path_on_open_ground_is_the_straight_line()
    {
        var mesh = Bake(20);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(6, 0, 4), path));

        // Both end points must come back exactly as given, not moved to cell centres, and with
        // nothing in the way there must be no corner between them.
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal([new Vector3(-5, 0, -5), new Vector3(6, 0, 4)], path.Corners);
    }

    [Fact]
    public void Path_goes_round_a_wall_keeping_the_agent_radius_from_it()
    {
        // A wall across the level, open only at its east end.
        var walls = new[] { Wall(-10, 0, 6, 0) };
        var mesh = Bake(20, walls);
        var path = new NavPath();
        // Start and goal are only 6 m apart, but the straight line between them crosses the wall
        // at z = 0, so the path has to travel 10 m east and come back.
        var from = new Vector3(-4, 0, -3);
        var to = new Vector3(-4, 0, 3);

        Assert.True(mesh.CalculatePath(from, to, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(from, path.Corners[0]);
        Assert.Equal(to, path.Corners[^1]);
        Assert.InRange(Clearance(path.Corners, walls), Radius - ClearanceSlack, float.PositiveInfinity);
        // Round the wall's end: two corners hug it at about the radius, so the path is close to the shortest.
        Assert.Contains(path.Corners, c => c.X > 6 && c.X < 6 + Radius + Cell);
        // The estimate is two mirrored legs, each from an end point to a spot one radius past the
        // wall's end and face, plus 0.2 for the wall's thickness. It is approximate, hence the
        // uneven band of 0.5 below to 1 above.
        var shortest = (2 * Vector2.Distance(new Vector2(-4, 3), new Vector2(6 + Radius, 0.1f + Radius))) + 0.2f;
        Assert.InRange(Length(path.Corners), shortest - 0.5f, shortest + 1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.03f)]
    [InlineData(0.1f)]
    [InlineData(0.125f)]
    [InlineData(0.2f)]
    [InlineData(0.237f)]
    public void A_door_two_radii_and_one_cell_wide_is_passable_wherever_it_sits_on_the_grid(float offset)
    {
        // Inflating both door posts by the radius leaves a gap exactly one cell wide, which holds
        // a cell centre wherever it falls. The offsets slide the door through nearly a whole 0.25
        // m cell to prove that.
        var width = (2 * Radius) + Cell;
        var walls = WallWithDoor(z: 0.4f, doorFrom: 1 + offset, doorWidth: width);
        var mesh = Bake(20, walls);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(-3, 0, -4), new Vector3(5, 0, 4), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.InRange(Clearance(path.Corners, walls), Radius - ClearanceSlack, float.PositiveInfinity);
        // The straight line from (-3, -4) to (5, 4) is about 11.3 m, so 15 leaves room for a bend
        // through the door but not for a long detour.
        Assert.True(path.Length < 15, $"the path should go through the door, not round the level ({path.Length} m)");
    }

    [Fact]
    public void A_door_narrower_than_two_radii_is_closed_and_the_path_is_partial()
    {
        // The gap is 0.05 short of two radii, so the inflated posts overlap and close it. The half
        // size of 10 carries the wall to both edges of the level, leaving no way round.
        var walls = WallWithDoor(z: 0, doorFrom: 1, doorWidth: (2 * Radius) - 0.05f, halfSize: 10);
        var mesh = Bake(20, walls);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(-3, 0, -4), new Vector3(5, 0, 4), path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The start has negative z and the wall stands at z = 0, so a positive last corner would
        // mean the path had passed through the closed door.
        Assert.True(path.Corners[^1].Z < 0, "the path must stay on the start's side of the wall");
    }

    [Fact]
    public void An_unreachable_goal_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // A closed room; the goal is inside, the start outside.
        var walls = Room(0, 0, 4);
        var mesh = Bake(20, walls);
        var path = new NavPath();

        // The start lies west of the room while the goal is nearest its east wall. Ending on the
        // east side therefore shows that closeness to the goal, not to the start, picks the end
        // point.
        Assert.True(mesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(1.5f, 0, 0), path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        // The nearest reachable point is just outside the east wall (x = 2.1 outer face) at the goal's z.
        Assert.InRange(end.X, 2.1f + Radius - 0.01f, 2.1f + Radius + Cell);
        Assert.InRange(end.Z, -Cell, Cell);
        Assert.InRange(Clearance(path.Corners, walls), Radius - ClearanceSlack, float.PositiveInfinity);
    }

    /// <summary>
    /// In the first row the crate reaches x = 1.5 and the goal at 0.9 is 0.6 inside that face;
    /// 1.875 is the cell centre 0.375 beyond it. In the second, x = 30 is pulled back to just
    /// inside the edge at 10.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.2f, 1.875f, 0.125f)] // goal inside a crate: end beside its nearest face
    [InlineData(30f, 0f, 9.99f, 0f)]     // goal outside the grid: end at its edge
    public void A_goal_off_the_walkable_area_snaps_to_the_nearest_walkable_point(float gx, float gz, float expectX, float expectZ)
    {
        var crate = NavFootprint.Box(new Vector3(0, 0.5f, 0), new Vector3(1.5f, 0.5f, 1.5f));
        var mesh = Bake(20, crate);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(-6, 0, 2), new Vector3(gx, 0, gz), path));

        // The path does reach the snapped point, but the status is judged against the goal that
        // was asked for, so it is Partial.
        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        // Measures the end point's distance from the crate's centre, which means something only
        // for the goal inside the crate; the other row ends near x = 10.
        if (gx < 10)
            Assert.InRange(new Vector2(end.X, end.Z).Length(), 1.5f + Radius - 0.01f, 1.5f + Radius + 0.5f);
        Assert.InRange(end.X, expectX - 0.25f, expectX + 0.25f);
        Assert.InRange(end.Z, expectZ - 0.25f, expectZ + 0.25f);
    }

    [Fact]
    public void A_start_deep_inside_an_obstacle_gives_an_invalid_path()
    {
        // The box reaches 4 m from the start on each side. A goal may be moved a long way to
        // walkable ground, but a start this deep is refused, and the path is left with no corners.
        var mesh = Bake(20, NavFootprint.Box(new Vector3(0, 1, 0), new Vector3(4, 1, 4)));
        var path = new NavPath();

        Assert.False(mesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(8, 0, 8), path));

        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
    }

    [Theory]
    [InlineData(0.0f, 0.3f, false)]  // a slab under the step height is stepped over
    [InlineData(0.0f, 0.45f, true)]  // a crate above it blocks
    [InlineData(1.9f, 2.5f, false)]  // a beam above head height is walked under
    [InlineData(1.7f, 2.5f, true)]   // a low beam blocks
    [InlineData(-1.0f, 0.0f, false)] // the floor itself
    public void Only_obstacles_between_step_and_head_height_block(float bottom, float top, bool blocks)
    {
        // Box takes a centre and half extents, so the two heights are converted: 1.7 to 2.5
        // becomes a centre of 2.1 and a half height of 0.4. The rows place the step limit between
        // 0.3 and 0.45 and the head limit between 1.7 and 1.9.
        var slab = NavFootprint.Box(new Vector3(0, (bottom + top) / 2, 0), new Vector3(2, (top - bottom) / 2, 2));
        var mesh = Bake(20, slab);

        Assert.Equal(!blocks, mesh.IsWalkable(Vector3.Zero));
        // An obstacle outside the height band is left out of the count altogether, not merely
        // ignored when cells are marked.
        Assert.Equal(blocks ? 1 : 0, mesh.BlockingObstacleCount);
    }

    [Fact]
    public void A_rotated_box_blocks_its_own_footprint_not_its_bounding_square()
    {
        // A 4 m square turned 45°: its corners point along the axes, reaching 2.83 m.
        var box = NavFootprint.Box(new Vector3(0, 1, 0), new Vector3(2, 1, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        var mesh = Bake(20, box);

        // Without the rotation the box would end at 2 on both axes, and these points, 2.6 out,
        // would be 0.6 clear of it.
        Assert.False(mesh.IsWalkable(new Vector3(2.6f, 0, 0)));
        Assert.False(mesh.IsWalkable(new Vector3(0, 0, -2.6f)));
        // The bounding square's corner region is clear of the rotated box by more than the radius.
        Assert.True(mesh.IsWalkable(new Vector3(2.1f, 0, 2.1f)));
    }

    [Fact]
    public void A_cylinder_blocks_its_radius_plus_the_agent_radius()
    {
        var pillar = NavFootprint.Cylinder(new Vector3(0, 0, 0), 1f, 0, 3);
        var mesh = Bake(20, pillar);

        // Cells are judged by their centres: x = 1.375 is 0.375 from the pillar, x = 1.125 only 0.125.
        Assert.False(mesh.IsWalkable(new Vector3(1.125f, 0, 0.1f)));
        Assert.True(mesh.IsWalkable(new Vector3(1.375f, 0, 0.1f)));
        // On the diagonal this cell centre is 1.237 from the axis, only 0.237 from the pillar. A
        // square outline would give the same answer here, but the path check below needs the round
        // one.
        Assert.False(mesh.IsWalkable(new Vector3(0.875f, 0, 0.875f)));
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(-4, 0, 0.1f), new Vector3(4, 0, -0.1f), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Corners can all be clear while the line between two of them cuts the curve, so each
        // segment is sampled in steps of a hundredth of its length.
        for (var i = 1; i < path.Corners.Count; i++)
        {
            var a = new Vector2(path.Corners[i - 1].X, path.Corners[i - 1].Z);
            var b = new Vector2(path.Corners[i].X, path.Corners[i].Z);
            for (var t = 0f; t <= 1; t += 0.01f)
                Assert.True(Vector2.Lerp(a, b, t).Length() >= 1 + Radius - 0.01f, $"segment {i} cuts the pillar");
        }
    }

    [Fact]
    public void Nearest_walkable_point_of_a_point_on_walkable_ground_is_itself()
    {
        var mesh = Bake(20, Wall(-10, 0, 10, 0));

        Assert.True(mesh.SamplePosition(new Vector3(3, 0, 5), 1, NavMesh.WalkableArea, out var hit));

        // The query lies on a cell boundary, not at a centre, so an exact match shows that a
        // walkable point is returned untouched.
        Assert.Equal(new Vector3(3, 0, 5), hit.Position);
        Assert.Equal(0, hit.Distance);
    }

    [Fact]
    public void Nearest_walkable_point_of_a_blocked_point_lies_just_outside_the_inflated_obstacle()
    {
        var mesh = Bake(20, Wall(-10, 0, 10, 0));

        Assert.True(mesh.SamplePosition(new Vector3(3.1f, 0, 0.2f), 2, NavMesh.WalkableArea, out var hit));

        // The wall's face is at z = 0.1; the first walkable row has its centres at least a radius away.
        Assert.InRange(hit.Position.Z, 0.1f + Radius, 0.1f + Radius + Cell);
        // Half a cell of tolerance, since the nearest cell centre may lie that far to either side
        // of the queried x.
        Assert.Equal(3.1f, hit.Position.X, 0.125f);
        Assert.True(mesh.IsWalkable(hit.Position));
        // The last argument is an int and so means four decimal places, unlike the float tolerance
        // used for X above.
        Assert.Equal(hit.Distance, Vector3.Distance(new Vector3(3.1f, 0, 0.2f), hit.Position), 4);
    }

    [Theory]
    [InlineData(0.2f, NavMesh.WalkableArea)] // nothing within reach
    [InlineData(5f, 0)]                     // no walkable area asked for
    [InlineData(5f, 2)]                     // another area only
    public void Nearest_walkable_point_misses_beyond_its_reach_or_outside_its_mask(float maxDistance, int mask)
    {
        // A wall 2 m thick puts its faces 1 m from the query point. A reach of 0.2 finds nothing,
        // whereas 5 would reach open ground, so in the last two rows only the mask can cause the
        // miss.
        var mesh = Bake(20, Wall(-10, 0, 10, 0, thickness: 2f));

        Assert.False(mesh.SamplePosition(new Vector3(3, 0, 0), maxDistance, mask, out var hit));

        Assert.False(hit.Hit);
    }

    [Fact]
    public void Nearest_walkable_point_counts_the_height_above_the_ground()
    {
        var mesh = Bake(20);

        // Distance is measured in three dimensions: from 3 m up the ground is within a reach of 4,
        // and from 5 m up it is not, although the ground below is walkable both times.
        Assert.True(mesh.SamplePosition(new Vector3(1, 3, 1), 4, NavMesh.WalkableArea, out var hit));
        Assert.Equal(new Vector3(1, 0, 1), hit.Position);
        Assert.Equal(3, hit.Distance, 4);
        Assert.False(mesh.SamplePosition(new Vector3(1, 5, 1), 4, NavMesh.WalkableArea, out _));
    }

    [Fact]
    public void Regions_separate_a_closed_room_from_the_rest()
    {
        var mesh = Bake(20, Room(0, 0, 4));

        Assert.Equal(2, mesh.RegionCount);
        Assert.NotEqual(mesh.RegionOf(new Vector3(0, 0, 0)), mesh.RegionOf(new Vector3(6, 0, 6)));
        // The point lies inside the east wall, and blocked ground has region 0. The two counted
        // regions are the room's inside and the rest.
        Assert.Equal(0, mesh.RegionOf(new Vector3(2, 0, 0)));
    }

    [Fact]
    public void A_long_maze_path_stays_clear_and_reasonably_short()
    {
        // Three staggered walls: the path must zig-zag through alternating gaps.
        var walls = new[] { Wall(-10, -3, 7, -3), Wall(-7, 0, 10, 0), Wall(-10, 3, 7, 3) };
        var mesh = Bake(20, walls);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(-8, 0, -8), new Vector3(-8, 0, 8), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.InRange(Clearance(path.Corners, walls), Radius - ClearanceSlack, float.PositiveInfinity);
        // Through the gaps at x = 7..10, -10..-7, 7..10: about 17 + 15 + 15 + 17 m of zig-zag.
        Assert.InRange(path.Length, 45, 70);
        // Two corners at each of the three wall ends plus the two end points make about 8. The
        // upper limit catches a path that keeps a corner for each cell it crosses.
        Assert.InRange(path.Corners.Count, 4, 16);
    }

    [Fact]
    public void Repeated_queries_on_one_grid_give_identical_paths()
    {
        var walls = new[] { Wall(-10, -3, 7, -3), Wall(-7, 0, 10, 0) };
        var mesh = Bake(20, walls);
        var first = new NavPath();
        var other = new NavPath();
        var second = new NavPath();

        mesh.CalculatePath(new Vector3(-8, 0, -8), new Vector3(-8, 0, 8), first);
        // A different query runs in between so that any search state left on the mesh would change
        // the repeat.
        mesh.CalculatePath(new Vector3(8, 0, 8), new Vector3(2, 0, -8), other);
        mesh.CalculatePath(new Vector3(-8, 0, -8), new Vector3(-8, 0, 8), second);

        Assert.Equal(first.Corners, second.Corners);
    }
}
