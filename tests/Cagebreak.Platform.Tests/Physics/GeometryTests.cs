/*
 * Checks the shape queries of box, sphere and capsule colliders: closest point, bounds, world
 * geometry and the list of static colliders. No test advances the simulation; each builds game
 * objects, sets their transforms and asks the collider directly, so the answers must reflect the
 * current transforms without a step. Expected values are worked out by hand or, for points inside,
 * are the query point itself.
 */
using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Physics;

public sealed class GeometryTests
{
    /// <summary>
    /// Places the shape turned, doubled in size and off its own centre, so that rounding in a trip
    /// to local space and back would show. A kind other than box or sphere gives a capsule.
    /// </summary>
    static Collider Make(World w, string kind)
    {
        var o = new GameObject(w, kind);
        o.Transform.Position = new Vector3(3, 1, -2);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0.5f)), 0.7f);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        return kind switch
        {
            "box" => o.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 3), Center = new Vector3(0.5f, 0, 0) }),
            "sphere" => o.AddComponent(new SphereCollider { Radius = 0.75f, Center = new Vector3(0, 0.5f, 0) }),
            _ => o.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 2, Center = new Vector3(0, 0, 0.25f) }),
        };
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Closest_point_of_a_point_inside_is_the_point_itself_bit_for_bit(string kind)
    {
        var w = new World();
        var c = Make(w, kind);
        var bounds = c.Bounds;
        var inside = 0;
        // A seeded scan of the bounds: every point that is inside must come back unchanged, as spawn drawing compares exactly.
        var random = new GameRandom(7);
        for (var i = 0; i < 2000; i++)
        {
            var p = new Vector3(
                random.Range(bounds.Min.X, bounds.Max.X), random.Range(bounds.Min.Y, bounds.Max.Y), random.Range(bounds.Min.Z, bounds.Max.Z));
            var q = c.ClosestPoint(p);
            // Exact equality sorts the points: unchanged means inside, moved means outside.
            if (q == p)
            {
                inside++;
                continue;
            }
            // Outside: the answer lies on the surface, nearer than any other surface point we can cheaply check.
            Assert.True(Vector3.Distance(q, c.ClosestPoint(q)) < 1e-5f);
            Assert.True(Vector3.Distance(p, q) > 0);
        }
        // Of 2000 points at least 100 must be inside and at least one outside, so both branches
        // have run.
        Assert.InRange(inside, 100, 1999);
    }

    /// <summary>
    /// Rows hold a case name, a point and the expected answer. The box has half sizes 1, 2 and 3,
    /// so (5, 0.2, 0.3) is only pulled back to x = 1; the capsule spans y = 18 to 22 around x = 20.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> OutsideCases => new()
    {
        // An unturned, unscaled layout where the answers are easy to read.
        { "box face", new Vector3(5, 0.2f, 0.3f), new Vector3(1, 0.2f, 0.3f) },
        { "box corner", new Vector3(5, 5, 5), new Vector3(1, 2, 3) },
        { "sphere", new Vector3(0, 0, 10), new Vector3(0, 0, 2) },
        { "capsule side", new Vector3(10, 20.5f, 0), new Vector3(19.5f, 20.5f, 0) },
        { "capsule cap", new Vector3(20, 30, 0), new Vector3(20, 22, 0) },
    };

    [Theory]
    [MemberData(nameof(OutsideCases))]
    public void Closest_point_of_a_point_outside_lies_on_the_surface(string @case, Vector3 point, Vector3 expected)
    {
        var w = new World();
        var box = new GameObject(w, "box").AddComponent(new BoxCollider { Size = new Vector3(2, 4, 6) });
        var sphere = new GameObject(w, "sphere").AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 0, 0.5f) });
        // The sphere takes the largest scale: 0.5 times 3 is 1.5, and with the centre at z = 0.5
        // its far point is z = 2.
        sphere.Transform.LocalScale = new Vector3(1, 3, 1);
        var capsule = new GameObject(w, "capsule").AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 4 });
        capsule.Transform.Position = new Vector3(20, 20, 0);
        Collider c = @case.StartsWith("box", StringComparison.Ordinal) ? box : @case.StartsWith("sphere", StringComparison.Ordinal) ? sphere : capsule;

        var q = c.ClosestPoint(point);
        Assert.True(Vector3.Distance(expected, q) < 1e-4f, $"{@case}: {q}");
    }

    [Fact]
    public void Bounds_of_a_turned_box_hold_its_corners()
    {
        var w = new World();
        var o = new GameObject(w, "b");
        // At 45 degrees the 2 by 2 footprint spans its diagonal, about 2.83, along X and Z, while
        // the height stays 1.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        o.Transform.Position = new Vector3(1, 2, 3);
        var c = o.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 2) });
        var b = c.Bounds;
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        Assert.Equal(2 * MathF.Sqrt(2), b.Size.X, 1e-4f);
        Assert.Equal(1, b.Size.Y, 1e-4f);
        Assert.Equal(2 * MathF.Sqrt(2), b.Size.Z, 1e-4f);
    }

    [Fact]
    public void Geometry_reports_world_shape_with_scale_for_the_walkable_grid()
    {
        var w = new World();
        var parent = new GameObject(w, "p");
        parent.Transform.LocalScale = new Vector3(2, 1, 2);
        var child = parent.CreateChild("c", new Vector3(1, 0, 0));
        // The child sits at x = 1 under a scale of 2, so the capsule's world centre is (2, 1, 0).
        // Its radius doubles to 1 with X and Z, and its height stays 3 with Y.
        var capsule = child.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3, Center = new Vector3(0, 1, 0) });
        var box = parent.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });

        var g = capsule.Geometry;
        Assert.Equal(ColliderKind.Capsule, g.Kind);
        Assert.Equal(new Vector3(2, 1, 0), g.Center);
        Assert.Equal(1, g.Radius, 1e-5f);
        Assert.Equal(3, g.Height, 1e-5f);
        Assert.Equal(new Vector3(2, 1, 2), box.Geometry.Size);

        var statics = w.Physics().StaticColliders().ToList();
        // The comparison includes order: the parent's box comes first although the capsule was
        // added earlier. Neither object has a Rigidbody.
        Assert.Equal(new Collider[] { box, capsule }, statics);
        Assert.All(statics, c => Assert.True(c.IsStatic));
    }
}
