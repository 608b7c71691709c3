/*
 * Drives navigation agents through small baked levels, one frame at a time, and checks their path
 * state and movement. A test bakes a level first, then spawns an agent and gives it a destination,
 * since without a mesh a destination is refused. RunUntilArrived ticks the world and keeps the
 * trail, which the tests compare with walls through the shared Clearance helper. The agents and
 * the navigation system live in one world per test instance, and Dispose turns errors logged in it
 * into a test failure.
 */
using System.Numerics;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Scenes;
using static Cagebreak.Platform.Tests.Navigation.NavFixtures;

namespace Cagebreak.Platform.Tests.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    const float Dt = 1f / 60;

    readonly World _world = new();

    // Agents move inside the frame, where a thrown exception is logged rather than seen: fail on any.
    public void Dispose()
    {
        // The errors are copied out before the world goes, and asserted after it, so the world is
        // disposed even when the test fails here.
        var errors = _world.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        _world.Dispose();
        Assert.Empty(errors);
    }

    NavMeshSystem Nav => _world.Navigation();

    /// <summary>
    /// The level is a 20 m square about the origin, from -10 to 10 on both axes; calling this again
    /// replaces the mesh under agents already walking.
    /// </summary>
    void BakeLevel(params NavFootprint[] footprints) => Nav.Bake(NavBounds.Centred(20), footprints, Radius);

    NavMeshAgent Spawn(Vector3 at)
    {
        var o = new GameObject(_world, "walker");
        // Placed before the agent is added, so that the agent begins at this point.
        o.Transform.Position = at;
        return o.AddComponent<NavMeshAgent>();
    }

    /// <summary>Ticks until the agent has no path; returns the frames it took and every position on the way.</summary>
    List<Vector3> RunUntilArrived(NavMeshAgent agent, int maxFrames = 1200)
    {
        // The starting point belongs to the trail, so a clearance check also covers the first
        // step.
        var trail = new List<Vector3> { agent.Transform.Position };
        for (var frame = 0; frame < maxFrames; frame++)
        {
            _world.Tick(Dt);
            trail.Add(agent.Transform.Position);
            // Both conditions are needed: an agent waiting for its first path has none either, yet
            // has not arrived.
            if (!agent.HasPath && !agent.PathPending)
                return trail;
        }
        Assert.Fail($"the agent had not arrived after {maxFrames} frames; it is at {agent.Transform.Position}, {agent.RemainingDistance} m to go");
        // Assert.Fail has thrown by now; the language still wants a value returned here.
        return trail;
    }

    [Fact]
    public void Agent_walks_to_its_destination_and_arrives_with_nothing_left_to_go()
    {
        BakeLevel();
        var agent = Spawn(new Vector3(-5, 0, 0));

        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        // Nothing stands in the way, so the path is there as soon as the call returns, before any
        // tick.
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(10, agent.RemainingDistance, 3);

        var trail = RunUntilArrived(agent);

        Assert.Equal(new Vector3(5, 0, 0), agent.Transform.Position);
        Assert.Equal(0, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // 10 m at 3.5 m/s, plus speeding up and braking over the last metre.
        Assert.InRange(trail.Count / 60f, 10 / 3.5f, (10 / 3.5f) + 1.2f);
    }

    [Fact]
    public void Agent_goes_through_a_door_two_radii_and_one_cell_wide_keeping_clear_of_the_jambs()
    {
        // The door is 0.95 m wide, from x = 1.07 to 2.02. With a radius of 0.35 kept free on each
        // side, a band of 0.25 m is left for the agent's centre.
        var walls = WallWithDoor(z: 0.4f, doorFrom: 1.07f, doorWidth: (2 * Radius) + Cell);
        BakeLevel(walls);
        var agent = Spawn(new Vector3(-3, 0, -4));

        Assert.True(agent.SetDestination(new Vector3(5, 0, 4)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        var trail = RunUntilArrived(agent);

        Assert.Equal(new Vector3(5, 0, 4), agent.Transform.Position);
        // Measured on the positions actually walked, not on the planned corners, so cutting a
        // corner too closely would show; 1 cm is allowed for error.
        Assert.InRange(Clearance(trail, walls), Radius - 0.01f, float.PositiveInfinity);
    }

    [Fact]
    public void Remaining_distance_is_the_rest_of_the_path_as_the_agent_walks_round_a_wall()
    {
        // The wall touches the left edge and ends at x = 6, so the way round is on the right and
        // the path must bend.
        var walls = new[] { Wall(-10, 0, 6, 0) };
        BakeLevel(walls);
        var agent = Spawn(new Vector3(-4, 0, -3));
        agent.SetDestination(new Vector3(-4, 0, 3));
        var total = agent.RemainingDistance;
        Assert.Equal(Length(agent.PathCorners), total, 3);
        Assert.True(agent.PathCorners.Count > 2);

        var travelled = 0f;
        var last = agent.Transform.Position;
        for (var frame = 0; frame < 150; frame++)
        {
            _world.Tick(Dt);
            travelled += Vector3.Distance(last, agent.Transform.Position);
            last = agent.Transform.Position;
            // Checked in every frame, so a jump in the distance at a corner would fail at once
            // rather than even out by the end.
            Assert.Equal(total - travelled, agent.RemainingDistance, 0.02f);
        }
        // An agent that stood still would pass the comparison above, so the test also demands real
        // progress.
        Assert.True(travelled > 4, $"the agent should have walked a good way ({travelled} m)");
    }

    [Fact]
    public void Agent_sent_to_an_unreachable_point_walks_to_the_nearest_reachable_one()
    {
        // The walls stand at 2 m from the centre and are 0.2 m thick, which puts the outer face at
        // x = -2.1; the room has no door.
        var walls = Room(0, 0, 4);
        BakeLevel(walls);
        var agent = Spawn(new Vector3(-6, 0, 0));

        // A destination that can only be approached is still accepted; PathStatus, not the return
        // value, tells that the path is partial.
        Assert.True(agent.SetDestination(new Vector3(-1.5f, 0, 0)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        RunUntilArrived(agent);

        var p = agent.Transform.Position;
        // The closest the agent's centre can come is -2.1 - 0.35 = -2.45, and the grid may cost up
        // to one cell more, to -2.70.
        Assert.InRange(p.X, -2.1f - Radius - Cell - 0.01f, -2.1f - Radius + 0.01f);
        Assert.Equal(0, agent.RemainingDistance);
        // Destination keeps the point asked for, not the one the path ends at.
        Assert.Equal(new Vector3(-1.5f, 0, 0), agent.Destination);
    }

    [Fact]
    public void Warp_puts_the_agent_there_at_once_and_clears_its_path()
    {
        BakeLevel(Wall(-10, 5, 10, 5));
        var agent = Spawn(new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        // One tick sets the agent moving, so the warp has a path and a speed to clear.
        _world.Tick(Dt);

        Assert.True(agent.Warp(new Vector3(3, 0, -3)));

        Assert.Equal(new Vector3(3, 0, -3), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(0, agent.RemainingDistance);
        // Another frame shows that no leftover movement carries the agent away from where it was
        // put.
        _world.Tick(Dt);
        Assert.Equal(new Vector3(3, 0, -3), agent.Transform.Position);
        Assert.Equal(new Vector3(3, 0, -3), agent.NextPosition);
    }

    [Fact]
    public void Warp_into_a_wall_lands_on_the_nearest_walkable_point_and_warp_far_off_fails()
    {
        BakeLevel(Wall(-10, 5, 10, 5));
        var agent = Spawn(new Vector3(-5, 0, 0));

        // The wall covers z from 4.9 to 5.1, so this point lies inside it.
        Assert.True(agent.Warp(new Vector3(2.1f, 0, 5.05f)));
        var landed = agent.Transform.Position;
        Assert.True(Nav.Mesh!.IsWalkable(landed));
        // Half the wall plus the radius is 0.45 m from its middle line, and one cell more makes
        // 0.70.
        Assert.InRange(MathF.Abs(landed.Z - 5), 0.1f + Radius, 0.1f + Radius + Cell);

        // The level ends at x = 10, too far from here for a nearest point to be accepted; a failed
        // warp leaves the agent where it was.
        Assert.False(agent.Warp(new Vector3(40, 0, 0)));
        Assert.Equal(landed, agent.Transform.Position);
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_but_stands_until_released()
    {
        BakeLevel();
        var agent = Spawn(new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        // Half a second of walking, so that the agent is moving when it is told to stop.
        for (var i = 0; i < 30; i++)
            _world.Tick(Dt);
        var held = agent.Transform.Position;
        var remaining = agent.RemainingDistance;

        agent.IsStopped = true;
        for (var i = 0; i < 30; i++)
            _world.Tick(Dt);

        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.Equal(remaining, agent.RemainingDistance, 4);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);

        agent.IsStopped = false;
        RunUntilArrived(agent);
        Assert.Equal(new Vector3(5, 0, 0), agent.Transform.Position);
    }

    [Fact]
    public void An_agent_that_does_not_update_position_reports_desired_velocity_and_leaves_its_object_alone()
    {
        BakeLevel();
        var agent = Spawn(new Vector3(-5, 0, 0));
        // The agent now only reports where it wants to go. With braking off and a speed of 2, the
        // velocity it reports can be compared exactly.
        agent.UpdatePosition = false;
        agent.AutoBraking = false;
        agent.Speed = 2;

        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        for (var i = 0; i < 30; i++)
            _world.Tick(Dt);

        Assert.Equal(new Vector3(-5, 0, 0), agent.Transform.Position);
        Assert.Equal(new Vector3(2, 0, 0), agent.DesiredVelocity);
        // The object has not moved, so the distance has not shrunk either: the agent does not walk
        // ahead of its object.
        Assert.Equal(10, agent.RemainingDistance, 3);

        // Something else (the character's motor) moves the object by the desired velocity; the agent follows it.
        for (var frame = 0; frame < 600 && agent.HasPath; frame++)
        {
            agent.Transform.Position += agent.DesiredVelocity * Dt;
            _world.Tick(Dt);
            Assert.Equal(agent.Transform.Position, agent.NextPosition);
        }
        Assert.False(agent.HasPath);
        // The object is moved from outside and is not set onto the exact end, so arriving means
        // coming within the corner radius.
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(5, 0, 0)), 0, NavMeshAgent.CornerRadius);
        Assert.Equal(0, agent.RemainingDistance);
    }

    [Fact]
    public void Requests_beyond_the_tick_budget_stay_pending_until_a_later_tick_serves_them()
    {
        BakeLevel(Wall(-10, 0, 6, 0));
        // The first agent's search uses up the budget inside SetDestination, so the second one's
        // has to queue.
        Nav.PathRequestsPerTick = 1;
        var first = Spawn(new Vector3(-4, 0, -3));
        var second = Spawn(new Vector3(-2, 0, -3));
        var direct = Spawn(new Vector3(-6, 0, -3));

        Assert.True(first.SetDestination(new Vector3(-4, 0, 3)));
        Assert.True(second.SetDestination(new Vector3(-2, 0, 3)));
        Assert.True(direct.SetDestination(new Vector3(-6, 0, -8)));

        Assert.False(first.PathPending);
        Assert.True(first.HasPath);
        Assert.True(second.PathPending);
        Assert.False(second.HasPath);
        // A waiting agent without an earlier path also reports zero, so zero distance alone does
        // not mean arrival.
        Assert.Equal(0, second.RemainingDistance);
        Assert.False(direct.PathPending, "a straight path needs no search and no budget");
        Assert.Equal(1, Nav.QueuedRequests);

        // The new tick brings a fresh budget, which serves the queued request.
        _world.Tick(Dt);

        Assert.False(second.PathPending);
        Assert.True(second.HasPath);
        Assert.True(second.RemainingDistance > 6);
        Assert.Equal(0, Nav.QueuedRequests);
    }

    [Fact]
    public void Repeating_the_destination_is_free_and_a_pending_change_keeps_the_old_path_meanwhile()
    {
        BakeLevel(Wall(-10, 0, 6, 0));
        var agent = Spawn(new Vector3(-4, 0, -3));
        agent.SetDestination(new Vector3(-4, 0, 3));
        // With no budget a new search could not be served, so the repeated destination below not
        // being pending shows that it asked for none.
        Nav.PathRequestsPerTick = 0;

        Assert.True(agent.SetDestination(new Vector3(-4, 0, 3)));
        Assert.False(agent.PathPending);

        Assert.True(agent.SetDestination(new Vector3(-8, 0, 3)));
        Assert.True(agent.PathPending);
        var before = agent.Transform.Position;
        _world.Tick(Dt);
        Assert.True(agent.PathPending);
        Assert.True(agent.HasPath);
        // While the new path is pending the agent goes on walking along the old one.
        Assert.NotEqual(before, agent.Transform.Position);

        Nav.PathRequestsPerTick = 8;
        _world.Tick(Dt);
        Assert.False(agent.PathPending);
        Assert.Equal(new Vector3(-8, 0, 3), agent.PathCorners[^1]);
    }

    [Fact]
    public void A_disabled_agent_or_one_off_the_walkable_area_takes_no_destination()
    {
        // The block covers 2 to 8 on both axes, which buries the second agent in its middle.
        BakeLevel(NavFootprint.Box(new Vector3(5, 1, 5), new Vector3(3, 1, 3)));
        var agent = Spawn(new Vector3(-5, 0, 0));
        var buried = Spawn(new Vector3(5, 0, 5));

        Assert.True(agent.IsOnNavMesh);
        Assert.False(buried.IsOnNavMesh);
        Assert.False(buried.SetDestination(new Vector3(-5, 0, -5)));

        agent.SetDestination(new Vector3(-5, 0, -8));
        // Disabling drops the path and takes the agent off the mesh, so the destination has to be
        // set again after enabling.
        agent.Enabled = false;
        Assert.False(agent.IsActiveAndEnabled);
        Assert.False(agent.HasPath);
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(-5, 0, -8)));
        _world.Tick(Dt);
        Assert.Equal(new Vector3(-5, 0, 0), agent.Transform.Position);

        agent.Enabled = true;
        Assert.True(agent.SetDestination(new Vector3(-5, 0, -8)));
    }

    [Fact]
    public void Nothing_baked_means_no_destination_and_no_path()
    {
        // No level is baked here on purpose: the calls below answer with false or Invalid and do
        // not throw.
        var agent = Spawn(new Vector3(0, 0, 0));

        Assert.False(agent.SetDestination(new Vector3(3, 0, 0)));
        Assert.False(agent.IsOnNavMesh);
        Assert.Equal(NavPathStatus.Invalid, Nav.CalculatePath(Vector3.Zero, new Vector3(3, 0, 0)).Status);
        Assert.False(Nav.SamplePosition(Vector3.Zero, out _, 5, NavMesh.AllAreas));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Auto_braking_slows_the_agent_over_the_last_metre(bool autoBraking)
    {
        BakeLevel();
        var agent = Spawn(new Vector3(-5, 0, 0));
        agent.AutoBraking = autoBraking;
        // At 100 m/s² the full 3.5 m/s is reached within a few frames, so a low speed near the end
        // can only come from braking.
        agent.Acceleration = 100;
        agent.SetDestination(new Vector3(5, 0, 0));

        var speedsNearTheEnd = new List<float>();
        for (var frame = 0; frame < 600 && agent.HasPath; frame++)
        {
            _world.Tick(Dt);
            // At full speed a frame covers about 0.06 m, so this stretch of 0.3 m yields several
            // samples and leaves out the final step.
            if (agent.HasPath && agent.RemainingDistance is > 0.2f and < 0.5f)
                speedsNearTheEnd.Add(agent.Velocity.Length());
        }

        // Assert.All passes on an empty list, so the samples must be shown to exist first.
        Assert.NotEmpty(speedsNearTheEnd);
        if (autoBraking)
            Assert.All(speedsNearTheEnd, s => Assert.InRange(s, 0.01f, 0.6f * agent.Speed));
        else
            Assert.All(speedsNearTheEnd, s => Assert.Equal(agent.Speed, s, 0.01f));
        Assert.Equal(new Vector3(5, 0, 0), agent.Transform.Position);
    }

    [Fact]
    public void Agent_stops_its_stopping_distance_short_and_keeps_its_path()
    {
        BakeLevel();
        var agent = Spawn(new Vector3(-5, 0, 0));
        agent.StoppingDistance = 2;
        agent.SetDestination(new Vector3(5, 0, 0));

        for (var i = 0; i < 400; i++)
            _world.Tick(Dt);

        Assert.Equal(3, agent.Transform.Position.X, 0.01f);
        // Standing at the stopping distance does not end the path, so code that waits for HasPath
        // to turn false would wait on here.
        Assert.True(agent.HasPath);
        Assert.Equal(2, agent.RemainingDistance, 0.01f);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Fact]
    public void Zero_speed_holds_the_agent_on_its_path()
    {
        BakeLevel();
        var agent = Spawn(new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        // Set after the path exists, which shows that a speed of zero neither drops the path nor
        // counts as arrival.
        agent.Speed = 0;

        for (var i = 0; i < 30; i++)
            _world.Tick(Dt);

        Assert.Equal(new Vector3(-5, 0, 0), agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.Equal(10, agent.RemainingDistance, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Agent_turns_its_object_towards_travel_only_when_asked(bool updateRotation)
    {
        BakeLevel();
        var agent = Spawn(new Vector3(0, 0, 0));
        agent.UpdateRotation = updateRotation;
        // Turning from +Z to +X is 90 degrees, which takes an eighth of a second at this rate and
        // is over well within the 30 frames.
        agent.AngularSpeed = 720;
        agent.SetDestination(new Vector3(8, 0, 0));

        for (var i = 0; i < 30; i++)
            _world.Tick(Dt);

        var forward = agent.Transform.Forward;
        if (updateRotation)
            Assert.Equal(1, forward.X, 0.01f);
        else
            Assert.Equal(Vector3.UnitZ, forward);
    }

    [Fact]
    public void A_new_bake_sends_walking_agents_round_the_new_obstacles()
    {
        BakeLevel();
        var agent = Spawn(new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        // Two corners are a straight line, which the wall baked next cuts at x = 0.
        Assert.Equal(2, agent.PathCorners.Count);

        var wall = Wall(0, -4, 0, 4);
        BakeLevel(wall);
        // The agent notices the new mesh during a tick; the trail checked below starts after it
        // has planned again.
        _world.Tick(Dt);

        Assert.True(agent.HasPath);
        Assert.True(agent.PathCorners.Count > 2);
        var trail = RunUntilArrived(agent);
        Assert.InRange(Clearance(trail, [wall]), Radius - 0.01f, float.PositiveInfinity);
        Assert.Equal(new Vector3(5, 0, 0), agent.Transform.Position);
    }

    [Fact]
    public void An_object_moved_by_someone_else_is_followed_from_where_it_now_is()
    {
        BakeLevel();
        var agent = Spawn(new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        _world.Tick(Dt);

        // Moves the object 3 m off its path, as a push or another script would.
        agent.Transform.Position = new Vector3(0, 0, 3);
        _world.Tick(Dt);

        // One frame's step from the new place stays close to z = 3; an agent returning to its old
        // path would be back near 0.
        Assert.InRange(agent.Transform.Position.Z, 2.9f, 3f);
        Assert.True(agent.Transform.Position.X > 0);
        RunUntilArrived(agent);
        Assert.Equal(new Vector3(5, 0, 0), agent.Transform.Position);
    }
}
