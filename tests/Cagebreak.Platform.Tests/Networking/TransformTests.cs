using System.Numerics;
using Cagebreak.Platform.Networking;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Networking;

public sealed class TransformTests
{
    static readonly LinkConditions Link = new(TimeSpan.FromMilliseconds(40), TimeSpan.FromMilliseconds(10), 0);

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

        var lag = (view.Transform.Position.X - copy.Position.X) / 3f;
        Assert.InRange(lag, 0.1, 0.3);
        // Between states the copy moves every frame, never backwards, never in a leap.
        var steps = positions.Skip(30).Zip(positions.Skip(31), (a, b) => b - a).ToArray();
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
        view.Transform.Position += new Vector3(30, 0, 0);
        sandbox.RunFrames(60);
        var held = copy.Position.X;
        sandbox.RunFrames(30);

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

        Assert.All(seen, p => Assert.True(p.Z is 0 or 50, $"the copy was seen at {p} between the two places"));
        Assert.Equal(new Vector3(0, 0, 50), copy.Position);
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
        sandbox.RunUntil(() => w[0].Net().MasterClient!.IsLocal == false && !ai.IsMine, 300);
        for (var frame = 0; frame < 30; frame++)
        {
            copy.Transform.Position += new Vector3(0, 0, 2f / 60);
            sandbox.RunFrames(1);
        }
        sandbox.RunFrames(30);
        Assert.Equal(3f, copy.Transform.Position.Z, 2);
        Assert.Equal(3f, ai.Transform.Position.Z, 2);
    }
}
