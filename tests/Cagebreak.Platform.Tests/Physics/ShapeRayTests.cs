/*
 * Tests ray casts against boxes, spheres and capsules at two levels. The table calls
 * ShapeMath.RayCast directly on shapes in their own frame, where the answers can be worked out by
 * hand. The randomised tests put one turned, scaled and off-centre collider in a world through
 * Make and cast through the physics queries, using ClosestPoint as an independent check of where
 * the surface is. The last test holds one particular ray and crate to a miss.
 */
using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Physics;

public sealed class ShapeRayTests
{
    // Own-frame shapes whose answers can be read off: a 2 × 4 × 6 box, a unit sphere, a capsule of radius 0.5 whose
    // cap centres sit at y = ±1 (3 tip to tip).
    static ShapeDims Dims(string kind) => kind switch
    {
        "box" => new ShapeDims(ColliderKind.Box, new Vector3(1, 2, 3), 0, 0),
        "sphere" => new ShapeDims(ColliderKind.Sphere, Vector3.Zero, 1, 0),
        _ => new ShapeDims(ColliderKind.Capsule, Vector3.Zero, 0.5f, 1),
    };

    /// <summary>
    /// Lambda is a multiple of the direction vector, so halving the steps by doubling the direction
    /// turns 4 into 2. The ray at y = 1.3 is 0.3 above the cap centre and meets the cap at x =
    /// -√(0.25 - 0.09) = -0.4, giving lambda 4.6 and normal (-0.8, 0.6, 0). The slanted ray to the
    /// bottom cap reaches the cap's centre at lambda 4; its direction has length √2, so the surface
    /// comes 0.5 / √2 sooner, at about 3.646.
    /// </summary>
    public static TheoryData<string, string, Vector3, Vector3, float, Vector3> OwnFrameCases => new()
    {
        // case, shape, origin, direction, lambda (negative: no hit), normal
        { "box face", "box", new Vector3(5, 0.5f, 0.5f), -Vector3.UnitX, 4, Vector3.UnitX },
        { "lambda counts in direction lengths", "box", new Vector3(5, 0.5f, 0.5f), new Vector3(-2, 0, 0), 2, Vector3.UnitX },
        { "box top face from above at a slant", "box", new Vector3(0, 6, -4), new Vector3(0, -1, 1), 4, Vector3.UnitY },
        { "parallel to a face and beside it", "box", new Vector3(5, 2.01f, 0), -Vector3.UnitX, -1, Vector3.Zero },
        { "pointing away from the box", "box", new Vector3(5, 0, 0), Vector3.UnitX, -1, Vector3.Zero },
        { "starting inside the box", "box", new Vector3(0.5f, 0, 0), -Vector3.UnitX, -1, Vector3.Zero },
        { "starting on the box's face", "box", new Vector3(1, 0, 0), -Vector3.UnitX, -1, Vector3.Zero },
        { "sphere head on", "sphere", new Vector3(0, 0, -5), Vector3.UnitZ, 4, -Vector3.UnitZ },
        { "sphere off centre", "sphere", new Vector3(0.6f, 0, -5), Vector3.UnitZ, 4.2f, new Vector3(0.6f, 0, -0.8f) },
        { "sphere just missed", "sphere", new Vector3(1.01f, 0, -5), Vector3.UnitZ, -1, Vector3.Zero },
        { "sphere behind the origin", "sphere", new Vector3(0, 0, 5), Vector3.UnitZ, -1, Vector3.Zero },
        { "starting inside the sphere", "sphere", new Vector3(0, 0, 0.5f), Vector3.UnitZ, -1, Vector3.Zero },
        { "capsule side", "capsule", new Vector3(-5, 0.5f, 0), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        { "capsule cap from above", "capsule", new Vector3(0, 5, 0), -Vector3.UnitY, 3.5f, Vector3.UnitY },
        { "capsule cap from the side", "capsule", new Vector3(-5, 1.3f, 0), Vector3.UnitX, 4.6f, new Vector3(-0.8f, 0.6f, 0) },
        { "capsule bottom cap at a slant", "capsule", new Vector3(0, -5, -4), new Vector3(0, 1, 1), 4 - (0.5f / MathF.Sqrt(2)), new Vector3(0, -MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f)) },
        { "above the capsule", "capsule", new Vector3(-5, 1.6f, 0), Vector3.UnitX, -1, Vector3.Zero },
        { "starting inside the capsule's cap", "capsule", new Vector3(0, 1.2f, 0), Vector3.UnitY, -1, Vector3.Zero },
        { "starting inside the capsule's straight part", "capsule", new Vector3(0.2f, 0, 0), Vector3.UnitX, -1, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(OwnFrameCases))]
    public void Ray_meets_a_primitive_where_its_surface_is(string @case, string shape, Vector3 origin, Vector3 direction, float lambda, Vector3 normal)
    {
        var hit = ShapeMath.RayCast(Dims(shape), origin, direction, out var n, out var l);

        // The comparison >= binds tighter than ==, so this reads hit == (lambda >= 0): a negative
        // lambda in the table demands a miss.
        Assert.True(hit == lambda >= 0, @case);
        // For a miss the table's lambda and normal are placeholders, so neither is compared.
        if (!hit)
            return;
        Assert.Equal(lambda, l, 0.001f);
        Assert.True(Vector3.Distance(normal, n) < 0.001f, $"{@case}: normal {n}");
    }

    static Collider Make(World w, string kind, bool onBody)
    {
        // Turned about a tilted axis, scaled and off centre, as in the geometry tests; optionally a child of a body,
        // so the shape sits at an offset in the body's frame.
        var o = new GameObject(w, kind);
        o.Transform.Position = new Vector3(3, 1, -2);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0.5f)), 0.7f);
        // The scale is uniform so that the sphere and capsule stay round.
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        if (onBody)
        {
            var carrier = new GameObject(w, "Carrier");
            carrier.Transform.Position = new Vector3(2, 0, -1);
            carrier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
            carrier.AddComponent(new Rigidbody { IsKinematic = true });
            // Keeping the world position means the collider has the same world pose with or
            // without a carrier. Only its offset in the body's frame differs, so both variants
            // face the same geometry.
            o.Transform.SetParent(carrier.Transform, worldPositionStays: true);
        }
        return kind switch
        {
            "box" => o.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 3), Center = new Vector3(0.5f, 0, 0) }),
            "sphere" => o.AddComponent(new SphereCollider { Radius = 0.75f, Center = new Vector3(0, 0.5f, 0) }),
            _ => o.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 2, Center = new Vector3(0, 0, 0.25f) }),
        };
    }

    /// <summary>
    /// Compares exactly: a point counts as inside only if ClosestPoint hands it back unchanged.
    /// </summary>
    static bool Inside(Collider c, Vector3 p) => c.ClosestPoint(p) == p;

    [Theory]
    [InlineData("box", false)]
    [InlineData("box", true)]
    [InlineData("sphere", false)]
    [InlineData("sphere", true)]
    [InlineData("capsule", false)]
    [InlineData("capsule", true)]
    public void Ray_hits_a_turned_collider_on_its_surface_and_nowhere_sooner(string kind, bool onBody)
    {
        using var w = new World();
        var c = Make(w, kind, onBody);
        var physics = w.Physics();
        var bounds = c.Bounds;
        var random = new GameRandom(11);
        var hits = 0;
        for (var i = 0; i < 300; i++)
        {
            // From a shell well outside the collider towards a point near it: about half hit, some graze.
            var from = bounds.Center + (Vector3.Normalize(new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) + new Vector3(1e-3f)) * 8);
            var towards = bounds.Center + new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * bounds.Extents;
            var dir = Vector3.Normalize(towards - from);
            // The start is 8 from the centre of the bounds, so a length of 30 carries the ray well
            // past the collider and a miss is not just a ray that fell short.
            var found = physics.Raycast(from, dir, out var hit, 30, Layers.AllLayers);
            // Nothing of the collider may lie on the ray before the hit (or anywhere, for a miss).
            var clear = found ? hit.Distance - 0.002f : 30;
            // Samples the ray every 0.01. A hit at 6 is checked up to 5.998, the slack keeping
            // rounding at the surface from counting as inside; a miss is checked along the full
            // 30.
            for (var t = 0f; t < clear; t += 0.01f)
                Assert.False(Inside(c, from + (dir * t)), $"ray {i} passes through the {kind} at {t} (reported {(found ? hit.Distance : "no hit")})");
            if (!found)
                continue;
            hits++;
            Assert.Same(c, hit.Collider);
            // A point inside the collider would pass this too. The walk along the ray above is
            // what rules out a hit reported too deep.
            Assert.True(Vector3.Distance(c.ClosestPoint(hit.Point), hit.Point) < 1e-3f, $"ray {i}: {hit.Point} is not on the surface");
            Assert.True(Vector3.Distance(from + (dir * hit.Distance), hit.Point) < 1e-3f);
            Assert.Equal(1, hit.Normal.Length(), 1e-3f);
            // Zero is allowed because a grazing ray runs at right angles to the normal.
            Assert.True(Vector3.Dot(hit.Normal, dir) <= 0, $"ray {i}: normal {hit.Normal} faces away from the ray");
            // The outward normal: stepping out along it, the hit point stays the nearest point of the collider.
            Assert.True(Vector3.Distance(c.ClosestPoint(hit.Point + (hit.Normal * 0.05f)), hit.Point) < 2e-3f, $"ray {i}: normal {hit.Normal} is not the surface's");
        }
        // Guards against a run that proves little: of the 300 rays, at least a fifth must hit and
        // at least a tenth must miss.
        Assert.InRange(hits, 60, 270);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Ray_starting_inside_a_turned_collider_does_not_report_it(string kind)
    {
        using var w = new World();
        var c = Make(w, kind, onBody: false);
        var bounds = c.Bounds;
        var random = new GameRandom(5);
        var tried = 0;
        for (var i = 0; i < 500; i++)
        {
            // Points are drawn from the axis-aligned bounds, which are larger than the turned
            // shape, and those outside the shape are skipped.
            var p = new Vector3(random.Range(bounds.Min.X, bounds.Max.X), random.Range(bounds.Min.Y, bounds.Max.Y), random.Range(bounds.Min.Z, bounds.Max.Z));
            if (!Inside(c, p))
                continue;
            tried++;
            // The small shift keeps a draw of exactly zero from being normalised, which would give
            // NaN components.
            var dir = Vector3.Normalize(new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) + new Vector3(1e-3f));
            Assert.False(w.Physics().Raycast(p, dir, out var hit, 100, Layers.AllLayers), $"from {p} inside, hit at {hit.Distance}");
            // The world holds only this collider, so the list must be empty, not merely free of a
            // nearer hit.
            Assert.Empty(w.Physics().RaycastAll(p, dir, 100, Layers.AllLayers));
        }
        // At least 50 of the 500 points must have been inside, or the loop would pass while
        // testing next to nothing.
        Assert.InRange(tried, 50, 500);
    }

    [Fact]
    public void Endless_ray_out_of_the_ground_reports_no_box_it_passes()
    {
        // A ray that leaves the ground upwards beside a turned crate: the general cast once reported the crate
        // 1,700 km away.
        using var w = new World();
        // The top is at y = 0, and the ray below starts at y = -0.47. It therefore begins inside
        // the ground, which must not be reported either.
        PhysicsScene.Box(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        // Half the crate's height equals its centre's y, so it rests on the ground.
        var crate = PhysicsScene.Box(w, "Crate", new Vector3(43.017178f, 0.72099614f, -28.782396f), new Vector3(0.6327319f, 1.4419923f, 2.8357706f));
        // A turn about Y only, of roughly 25 degrees.
        crate.Transform.Rotation = new Quaternion(0, 0.21994981f, 0, 0.9755112f);

        // The direction is about 1.39 long, not a unit vector, and no maximum distance is passed
        // to the casts below.
        var origin = new Vector3(42.56175f, -0.47188354f, -31.082191f);
        var direction = new Vector3(-0.40830374f, 0.96074885f, 0.9140539f);
        Assert.False(w.Physics().Raycast(origin, direction, out var hit), $"hit {hit.Collider?.Name} at {hit.Distance}");
        Assert.Empty(w.Physics().RaycastAll(origin, direction));
    }
}
