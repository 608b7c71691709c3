/*
 * Checks transform hierarchies and the angle helpers against poses worked out by hand. Positions
 * and directions are compared through Near, which allows for float rounding, and rotations by the
 * angle between them, because different Euler triples can describe the same rotation. Values are
 * read back right after they are set, without ticking the world.
 */
using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Scenes;

public sealed class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Children_follow_their_parent_in_position_rotation_and_scale()
    {
        var world = new World();
        var parent = new GameObject(world, "P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Angles.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("C", new Vector3(0, 0, 1));

        // Forward (+Z) of a parent turned 90° about Y points to +X.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, parent.Transform.Forward);
        Near(-Vector3.UnitZ, parent.Transform.Right);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0). The turn about Y leaves it alone and the
        // scale of 2 halves it.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // One unit along world X is the parent's forward direction, so it becomes local Z, halved
        // by the scale.
        Near(new Vector3(0, 0, 0.5f), parent.Transform.InverseTransformPoint(new Vector3(11, 0, 0)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var world = new World();
        var a = new GameObject(world, "A");
        a.Transform.Position = new Vector3(5, 0, 0);
        var b = new GameObject(world, "B");
        b.Transform.Position = new Vector3(1, 1, 1);
        // Keeping the world pose makes the local position (1, 1, 1) - (5, 0, 0) = (-4, 1, 1). The
        // detach below keeps that local value instead, so it becomes the world position.
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 1, 1), b.Transform.Position);
        b.Transform.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-4, 1, 1), b.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 15)]
    [InlineData(300, 10, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Angles.Euler(x, y, z);
        var back = Angles.Euler(Angles.ToEuler(q));
        Assert.True(Angles.Between(q, back) < 0.01f, $"{Angles.ToEuler(q)}");
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var world = new World();
        var eye = new GameObject(world, "Eye");
        eye.Transform.Position = new Vector3(1, 2, 3);
        eye.Transform.LookAt(new Vector3(4, 2, 7));
        // The offset to the target is (3, 0, 4) with length 5, giving (0.6, 0, 0.8). Eye and
        // target are at the same height, so Up stays vertical.
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), eye.Transform.Forward);
        Near(Vector3.UnitY, eye.Transform.Up);
        Assert.Equal(90f, Angles.Between(eye.Transform.Forward, eye.Transform.Right), 2);
    }
}
