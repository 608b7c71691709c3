/*
 * Checks how colliders become obstacles for navigation. The first test fills a world with one
 * collider of each interesting kind, bakes a mesh from them and probes points around each; the
 * second turns a single capsule geometry into a footprint and checks its shape and height. The
 * world belongs to the test instance and is disposed with it.
 */
using System.Numerics;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Navigation;

public sealed class ColliderFootprintsTests : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    GameObject Place(string name, Vector3 at, Quaternion? rotation = null)
    {
        var o = new GameObject(_world, name);
        o.Transform.Position = at;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        return o;
    }

    [Fact]
    public void Grid_baked_from_colliders_is_blocked_by_static_solids_only()
    {
        var floor = Place("floor", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>();
        // The box is 1 m high and centred at -0.5, so its top lies at height 0, where the walkable
        // points are probed.
        floor.Size = new Vector3(20, 1, 20);
        // The box is 6 m long in X before the quarter turn and afterwards covers z from -3 to 3 at
        // x = -5. Unturned it would reach x = -2 and block the probe at (-3, 0, 0).
        Place("wall", new Vector3(-5, 1.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)).AddComponent<BoxCollider>().Size = new Vector3(6, 3, 0.2f);
        var trigger = Place("water", new Vector3(5, 1, 0)).AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 2);
        trigger.IsTrigger = true;
        var crate = Place("crate", new Vector3(0, 1, 5));
        crate.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        crate.AddComponent<Rigidbody>();
        var pillar = Place("pillar", new Vector3(0, 1.5f, -5)).AddComponent<CapsuleCollider>();
        pillar.Radius = 0.5f;
        pillar.Height = 3;
        Place("boulder", new Vector3(5, 1, -5)).AddComponent<SphereCollider>().Radius = 1;

        var mesh = _world.Navigation().BakeFromStaticColliders(NavBounds.Centred(20), 0.35f);

        Assert.Equal(3, mesh.BlockingObstacleCount); // wall, pillar, boulder; the floor is stepped on
        Assert.False(mesh.IsWalkable(new Vector3(-5, 0, 2.9f)), "the wall turned along Z blocks along Z");
        Assert.True(mesh.IsWalkable(new Vector3(-3, 0, 0)));
        Assert.True(mesh.IsWalkable(new Vector3(5, 0, 0)), "a trigger volume blocks nothing");
        Assert.True(mesh.IsWalkable(new Vector3(0, 0, 5)), "a body that moves is not baked");
        // The pillar's radius is 0.5, so 0.6 is outside it but within the added agent radius of
        // 0.35.
        Assert.False(mesh.IsWalkable(new Vector3(0.6f, 0, -5)));
        // The boulder blocks up to 5 + 1 + 0.35 = 6.35, which puts 5.9 inside and 6.6 outside.
        Assert.False(mesh.IsWalkable(new Vector3(5.9f, 0, -5)));
        Assert.True(mesh.IsWalkable(new Vector3(6.6f, 0, -5)));
    }

    [Theory]
    [InlineData(0f, NavFootprintShape.Cylinder)]
    [InlineData(90f, NavFootprintShape.Box)]
    public void An_upright_capsule_is_a_cylinder_and_a_lying_one_a_box(float tiltDegrees, NavFootprintShape expected)
    {
        var geometry = new ColliderGeometry(ColliderKind.Capsule, new Vector3(1, 1, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * Angles.Deg2Rad), Vector3.Zero, 0.5f, 2);

        var footprint = ColliderFootprints.Of(geometry);

        Assert.Equal(expected, footprint.Shape);
        var (bottom, top) = footprint.VerticalExtent();
        // The height of 2 includes the round ends: upright, the capsule spans 0 to 2 about its
        // centre at height 1; lying down, its radius alone counts and it spans 0.5 to 1.5.
        var halfHeight = tiltDegrees == 0 ? 1f : 0.5f;
        Assert.Equal(1 - halfHeight, bottom, 3);
        Assert.Equal(1 + halfHeight, top, 3);
    }
}
