/*
 * Checks how a copy of a networked object on one client follows the object that its owner moves on
 * another. Each test starts a seeded Sandbox with a simulated link, puts Ann and Bob in a room,
 * spawns a view in Ann's world and looks up Bob's copy. Most then change the owner's transform,
 * run one frame and sample the copy, so the asserts judge the path it took as well as where it
 * ended.
 */
using System.Numerics;
using Cagebreak.Platform.Networking;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Networking;

public sealed class TransformTests
{
    static readonly LinkConditions Link = new(TimeSpan.FromMilliseconds(40), TimeSpan.FromMilliseconds(10), 0);

    /// <summary>
    /// Returns after sixty frames in which nothing moves, so the copy is at rest before a test
    /// starts. The caller takes over the sandbox and must dispose it.
    /// </summary>
    static (Sandbox, SandboxWorld Owner, SandboxWorld Other, NetworkView View) Moving(int seed)
    {
        var sandbox = Sandbox.Start(seed, Link);
        var w = sandbox.Room("Ann", "Bob");
        var view = sandbox.SpawnAvatar(w[0], Vector3.Zero, w);
        sandbox.RunFrames(60);
        return (sandbox, w[0], w[1], view);
    }

    [Fact]
    public void A_copy_follows_the_owner_smoothly_a_little_behind()
    {
        var (sandbox, owner, other, view) = Moving(61);
        using var _ = sandbox;
        var copy = other.Copy(view).Transform;
        var positions = new List<float>();

        // The owner walks along +X at 3 units a second for two seconds.
        for (var frame = 0; frame < 120; frame++)
        {
            view.Transform.Position += new Vector3(3f / 60, 0, 0);
            sandbox.RunFrames(1);
            positions.Add(copy.Position.X);
        }

        // Distance divided by walking speed gives the lag in seconds: at 3 units a second, 0.1 to
        // 0.3 s is a gap of 0.3 to 0.9 units.
        var lag = (view.Transform.Position.X - copy.Position.X) / 3f;
        Assert.InRange(lag, 0.1, 0.3);
        // Between states the copy moves every frame, never backwards, never in a leap.
        var steps = positions.Skip(30).Zip(positions.Skip(31), (a, b) => b - a).ToArray();
        // The owner covers 0.05 units a frame, so 0.15 allows three frames' worth in one. The
        // first 30 samples are left out because the copy starts late by its lag.
        Assert.All(steps, s => Assert.InRange(s, 0f, 0.15f));
        Assert.True(steps.Count(s => s == 0) < 5, "the copy stood still between states");
        Assert.Equal(0, copy.Position.Y, 3);
    }

    [Fact]
    public void When_states_stop_the_copy_carries_on_briefly_then_holds()
    {
        var (sandbox, owner, other, view) = Moving(62);
        using var _ = sandbox;
        var copy = other.Copy(view).Transform;
        for (var frame = 0; frame < 60; frame++)
        {
            view.Transform.Position += new Vector3(3f / 60, 0, 0);
            sandbox.RunFrames(1);
        }
        var last = view.Transform.Position.X;
        // The owner's client stops sending altogether (its synchroniser is switched off).
        view.GetComponent<NetworkTransform>()!.Enabled = false;
        // If a state still got out, this jump would carry the copy far beyond the bound checked
        // below.
        view.Transform.Position += new Vector3(30, 0, 0);
        sandbox.RunFrames(60);
        var held = copy.Position.X;
        sandbox.RunFrames(30);

        // The walk ends at x = 3 (60 frames of 0.05), so the copy may hold between 2.95 and 3.65:
        // up to 0.2 s of extrapolation at 3 units a second, plus a margin of 0.05.
        Assert.InRange(held, last - 0.05f, last + (3f * 0.2f) + 0.05f);
        Assert.Equal(held, copy.Position.X);
    }

    [Fact]
    public void When_the_owner_stops_the_copy_stops_where_it_stopped()
    {
        var (sandbox, owner, other, view) = Moving(63);
        using var _ = sandbox;
        var copy = other.Copy(view).Transform;
        for (var frame = 0; frame < 60; frame++)
        {
            view.Transform.Position += new Vector3(3f / 60, 0, 0);
            sandbox.RunFrames(1);
        }
        // Sixty still frames are far longer than the lag, so the copy can play out the last states
        // and undo any overrun.
        sandbox.RunFrames(60);
        Assert.Equal(view.Transform.Position.X, copy.Position.X, 3);
    }

    [Fact]
    public void A_teleport_jumps_without_gliding_through_the_space_between()
    {
        var (sandbox, owner, other, view) = Moving(64);
        using var _ = sandbox;
        var copy = other.Copy(view).Transform;
        var sync = view.GetComponent<NetworkTransform>()!;

        sync.Teleport(new Vector3(0, 0, 50), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var seen = new List<Vector3>();
        for (var frame = 0; frame < 60; frame++)
        {
            sandbox.RunFrames(1);
            seen.Add(copy.Position);
        }

        // The pattern matches exact values, so a single interpolated frame, say at z = 25, fails
        // the test.
        Assert.All(seen, p => Assert.True(p.Z is 0 or 50, $"the copy was seen at {p} between the two places"));
        Assert.Equal(new Vector3(0, 0, 50), copy.Position);
        // W holds the cosine of half the angle, so a turn of 1 radian gives W = cos 0.5, about
        // 0.878, and twice its arc cosine is 1 again.
        Assert.Equal(1f, 2 * MathF.Acos(copy.Rotation.W), 3);
    }

    [Fact]
    public void The_master_drives_room_objects_and_the_next_master_takes_over_from_where_it_was()
    {
        using var sandbox = Sandbox.Start(seed: 65, Link);
        var w = sandbox.Room("Ann", "Bob");
        var ai = sandbox.SpawnAvatar(w[0], Vector3.Zero, w, roomObject: true);
        for (var frame = 0; frame < 60; frame++)
        {
            ai.Transform.Position += new Vector3(0, 0, 2f / 60);
            sandbox.RunFrames(1);
        }
        sandbox.RunFrames(30);
        var copy = w[1].Copy(ai);
        Assert.Equal(2f, copy.Transform.Position.Z, 2);

        w[1].Net().SetMasterClient(w[1].Net().LocalPlayer);
        // Waits on Ann's side for both the new master and the loss of ownership, because until
        // then her world could still drive the object against Bob's moves.
        sandbox.RunUntil(() => w[0].Net().MasterClient!.IsLocal == false && !ai.IsMine, 300);
        for (var frame = 0; frame < 30; frame++)
        {
            // The roles are now swapped: Bob's object is moved and Ann's follows. Thirty frames
            // add 1 unit to the 2 already covered, so a takeover from a stale position would miss
            // the 3 expected below.
            copy.Transform.Position += new Vector3(0, 0, 2f / 60);
            sandbox.RunFrames(1);
        }
        sandbox.RunFrames(30);
        Assert.Equal(3f, copy.Transform.Position.Z, 2);
        Assert.Equal(3f, ai.Transform.Position.Z, 2);
    }
    public static TheoryData<int, int, double> RoughLinks() => new()
    {
        // latency ms, jitter ms, loss
        { 40, 0, 0 },
        { 40, 50, 0 },
        { 30, 40, 0.1 },
        { 80, 60, 0.2 },
    };

    [Theory]
    [MemberData(nameof(RoughLinks))]
    public void Over_a_rough_link_a_copy_moves_evenly_on_the_owners_timeline(int latencyMs, int jitterMs, double loss)
    {
        var link = new LinkConditions(TimeSpan.FromMilliseconds(latencyMs), TimeSpan.FromMilliseconds(jitterMs), loss);
        using var sandbox = Sandbox.Start(seed: 70 + latencyMs + jitterMs, link);
        var w = sandbox.Room("Ann", "Bob");
        var view = sandbox.SpawnAvatar(w[0], Vector3.Zero, w);
        sandbox.RunFrames(60);
        var copy = w[1].Copy(view).Transform;
        var lags = new List<double>();
        var positions = new List<float>();

        const float speed = 3f;
        for (var frame = 0; frame < 300; frame++)
        {
            view.Transform.Position += new Vector3(speed / 60, 0, 0);
            sandbox.RunFrames(1);
            positions.Add(copy.Position.X);
            lags.Add((view.Transform.Position.X - copy.Position.X) / speed);
        }

        // After a second to settle the copy never steps back. Without loss it never leaps either: each frame it
        // covers about what the owner covers, give or take the playback's catch-up, and it shows the owner a
        // steady time behind (the delay plus the fastest trip, not each state's own trip).
        var steps = positions.Skip(60).Zip(positions.Skip(61), (a, b) => b - a).ToArray();
        var settled = lags.Skip(60).ToArray();
        Assert.All(steps, s => Assert.True(s >= 0, $"a step back of {s}"));
        // The upper bound grows with latency: at 40 ms it is 0.1 + (80 + 60) / 1000 = 0.24 s, at
        // 80 ms it is 0.32 s.
        Assert.InRange(settled.Min(), 0.1, 0.1 + ((2 * latencyMs) + 60) / 1000.0);
        if (loss == 0)
        {
            Assert.All(steps, s => Assert.InRange(s, 0f, speed / 60 * 1.5f));
            Assert.True(settled.Max() - settled.Min() < 0.04, $"the copy's lag wandered from {settled.Min():0.000} to {settled.Max():0.000} s");
        }
        else
        {
            // Lost states cost at most the extrapolation allowance, then a catch-up step, and only rarely.
            Assert.True(settled.Max() - settled.Min() < 0.25, $"the copy's lag wandered from {settled.Min():0.000} to {settled.Max():0.000} s");
            // The 300 samples leave 239 steps, and integer division by 50 allows 4 of them to be
            // larger than 0.075.
            Assert.True(steps.Count(s => s > speed / 60 * 1.5f) <= steps.Length / 50, "the copy leapt too often");
        }
    }

    [Theory]
    [InlineData(40, 50, 0.0)]
    [InlineData(80, 60, 0.2)]
    public void Over_a_rough_link_a_teleport_still_jumps(int latencyMs, int jitterMs, double loss)
    {
        var link = new LinkConditions(TimeSpan.FromMilliseconds(latencyMs), TimeSpan.FromMilliseconds(jitterMs), loss);
        using var sandbox = Sandbox.Start(seed: 90 + latencyMs, link);
        var w = sandbox.Room("Ann", "Bob");
        var view = sandbox.SpawnAvatar(w[0], Vector3.Zero, w);
        for (var frame = 0; frame < 60; frame++)
        {
            view.Transform.Position += new Vector3(0, 0, 1f / 60);
            sandbox.RunFrames(1);
        }
        // The object has walked to z = 1 and now rests, so the teleport meets a copy that has
        // already played out movement.
        sandbox.RunFrames(60);
        var copy = w[1].Copy(view).Transform;
        Assert.Equal(1f, copy.Position.Z, 3);

        view.GetComponent<NetworkTransform>()!.Teleport(new Vector3(0, 0, 50), Quaternion.Identity);
        var seen = new List<float>();
        for (var frame = 0; frame < 60; frame++)
        {
            sandbox.RunFrames(1);
            seen.Add(copy.Position.Z);
        }

        // A tolerance is needed here, unlike for a start at zero, because the 1 is a sum of sixty
        // rounded 1/60 steps.
        Assert.All(seen, z => Assert.True(MathF.Abs(z - 1) < 1e-3 || MathF.Abs(z - 50) < 1e-3, $"the copy was seen at z = {z} between the two places"));
        Assert.Equal(50f, copy.Position.Z, 3);
    }
}
