/*
 * Checks the world's ray, sphere-overlap and sphere-cast queries against answers worked out by
 * hand. The constructor lays out targets in lanes along X, and xUnit builds a new instance for
 * each test case, so a test may move or disable objects without affecting another. Table-driven
 * cases aim down a lane and compare the collider, distance, point and normal. Tests that need a
 * particular creation order or a floor build a world of their own.
 */
using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    readonly World _w = new();

    public QueryTests()
    {
        // A row of targets, each straight ahead (+Z) of its own lane.
        PhysicsScene.Box(_w, "Trigger", new Vector3(0, 0, 5), new Vector3(2, 2, 0.5f), trigger: true);
        // The centre is at z = 10 and the depth is 1, so the near face is at z = 9.5. That is the
        // distance the ray cases expect from z = 0.
        PhysicsScene.Box(_w, "Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        PhysicsScene.Box(_w, "Back", new Vector3(0, 0, 20), new Vector3(4, 4, 1));
        PhysicsScene.Box(_w, "Enemy", new Vector3(10, 0, 10), new Vector3(2, 2, 1), layer: Layers.Enemy);
        // Turned by 45 degrees, the box points an edge at the ray: half its diagonal is √2, so the
        // edge is at x = -10, z = 8.586. The cases aim beside the edge to get a well-defined face.
        PhysicsScene.Box(_w, "Turned", new Vector3(-10, 0, 10), new Vector3(2, 2, 2), yawDegrees: 45);
        // Height 3 counts the caps: their centres are at y = ±1 and the tips at y = ±1.5.
        PhysicsScene.Capsule(_w, "Capsule", new Vector3(20, 0, 10), 0.5f, 3);
        PhysicsScene.Sphere(_w, "Ball", new Vector3(30, 0, 10), 1);
        PhysicsScene.Box(_w, "Hidden", new Vector3(40, 0, 10), new Vector3(2, 2, 1), layer: Layers.IgnoreRaycast);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Distances come from the shapes in the constructor. At y = 1.4 the ray is 0.4 above the
    /// capsule's cap centre, so it meets the cap √(0.25 - 0.16) = 0.3 before z = 10, at 9.7. At x =
    /// -9.7 it is 0.3 off the turned box's edge, and a 45 degree face recedes by the same 0.3,
    /// giving 10 - 1.414 + 0.3 = 8.886. Rows with a null name expect a miss, and their distance is
    /// not checked.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int, QueryTriggerInteraction, string?, float> RayCases => new()
    {
        // case, origin x, y, z, max distance, mask, triggers, first hit, its distance
        { "triggers are hit unless told", 0, 0, 0, float.PositiveInfinity, Layers.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Trigger", 4.75f },
        { "ignoring triggers reaches the wall", 0, 0, 0, float.PositiveInfinity, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Wall", 9.5f },
        { "too short", 0, 0, 0, 4f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide, null, 0 },
        { "just long enough", 0, 0, 0, 9.6f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Wall", 9.5f },
        { "a ray starting inside a box skips it", 0, 0, 10, float.PositiveInfinity, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Back", 9.5f },
        { "enemy layer in the mask", 10, 0, 0, float.PositiveInfinity, 1 << Layers.Enemy, QueryTriggerInteraction.UseGlobal, "Enemy", 9.5f },
        { "enemy layer not in the mask", 10, 0, 0, float.PositiveInfinity, 1 << Layers.Default, QueryTriggerInteraction.UseGlobal, null, 0 },
        { "a box turned 45 degrees", -9.7f, 0, 0, float.PositiveInfinity, Layers.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Turned", 10 - MathF.Sqrt(2) + 0.3f },
        { "capsule side", 20, 1, 0, float.PositiveInfinity, Layers.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Capsule", 9.5f },
        { "capsule cap", 20, 1.4f, 0, float.PositiveInfinity, Layers.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Capsule", 9.7f },
        { "above the capsule", 20, 1.6f, 0, float.PositiveInfinity, Layers.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, null, 0 },
        { "sphere", 30, 0, 0, float.PositiveInfinity, Layers.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Ball", 9 },
        { "ignore raycast layer is left out by default", 40, 0, 0, float.PositiveInfinity, Layers.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, null, 0 },
        { "ignore raycast layer asked for", 40, 0, 0, float.PositiveInfinity, Layers.AllLayers, QueryTriggerInteraction.UseGlobal, "Hidden", 9.5f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_along_z_reports_the_first_collider_it_meets(string @case, float x, float y, float z, float max, int mask,
        QueryTriggerInteraction triggers, string? expected, float distance)
    {
        var origin = new Vector3(x, y, z);
        var found = _w.Physics().Raycast(origin, Vector3.UnitZ, out var hit, max, mask, triggers);

        Assert.True(found == (expected is not null), @case);
        if (expected is null)
            return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Same(hit.Collider.GameObject, hit.GameObject);
        Assert.Equal(distance, hit.Distance, 0.01f);
        // Holds because the ray runs along +Z with unit length, so the distance travelled is the
        // change in Z.
        Assert.Equal(origin.Z + distance, hit.Point.Z, 0.01f);
        // The limit leaves room for slanted surfaces: the turned box gives -0.707 and the capsule
        // cap at y = 1.4 gives -0.3 / 0.5 = -0.6.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitZ) < -0.5f, $"{@case}: normal {hit.Normal} should face the ray");
        Assert.Equal(1, hit.Normal.Length(), 0.001f);
    }

    [Fact]
    public void Normal_of_a_turned_box_is_the_face_normal()
    {
        Assert.True(_w.Physics().Raycast(new Vector3(-9.7f, 0, 0), Vector3.UnitZ, out var hit));
        // At x = -9.7 the ray passes on the +X side of the edge, so it meets the face that looks
        // towards +X and -Z.
        var expected = Vector3.Normalize(new Vector3(1, 0, -1));
        Assert.True(Vector3.Distance(expected, hit.Normal) < 0.01f, hit.Normal.ToString());
    }

    [Fact]
    public void Ray_all_lists_every_hit_nearest_first()
    {
        // The direction has length 3, yet distances must still come back in world units: from z =
        // -1 to the wall's face at 9.5 is 10.5, not 3.5.
        var hits = _w.Physics().RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ * 3, 100);
        Assert.Equal(["Trigger", "Wall", "Back"], hits.Select(h => h.Collider.Name));
        Assert.Equal(10.5f, hits[1].Distance, 0.01f);
    }

    [Fact]
    public void Ray_sees_a_collider_created_in_the_same_frame_and_follows_a_moved_one()
    {
        var physics = _w.Physics();
        var door = PhysicsScene.Box(_w, "Door", new Vector3(50, 0, 5), new Vector3(2, 2, 0.2f));
        // No tick separates the creation from this query, so a new collider has to be visible to
        // queries at once.
        Assert.True(physics.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("Door", hit.Collider.Name);

        door.Transform.Position = new Vector3(50, 10, 5);
        // The move is given one frame before it is queried, whereas the disabling below must take
        // effect without a tick.
        _w.Tick(1f / 60);
        Assert.False(physics.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, out _));
        Assert.True(physics.Raycast(new Vector3(50, 10, 0), Vector3.UnitZ, out _));

        door.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(physics.Raycast(new Vector3(50, 10, 0), Vector3.UnitZ, out _));
    }

    /// <summary>
    /// Radii are chosen close to the limits. From z = 7.5 the trigger's back face at 5.25 is 2.25
    /// away and the wall's face at 9.5 is 2 away, both within 2.5; from 7.4 the gaps are 2.15 and
    /// 2.1, just over 2.05. The point (-8.8, 8.8) lies within the turned box's axis-aligned bounds
    /// but 1.697 from its centre along the face normal, which leaves a gap of 0.697; at (-9.2, 9.2)
    /// the gap is only 0.131.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int, QueryTriggerInteraction, string[]> OverlapCases => new()
    {
        { "near the wall, triggers counted", 0, 0, 7.5f, 2.5f, Layers.AllLayers, QueryTriggerInteraction.UseGlobal, ["Trigger", "Wall"] },
        { "near the wall, triggers ignored", 0, 0, 7.5f, 2.5f, Layers.AllLayers, QueryTriggerInteraction.Ignore, ["Wall"] },
        { "just short of both", 0, 0, 7.4f, 2.05f, Layers.AllLayers, QueryTriggerInteraction.Collide, [] },
        { "everything within 20 in creation order", 0, 0, 10, 20, Layers.AllLayers, QueryTriggerInteraction.UseGlobal, ["Trigger", "Wall", "Back", "Enemy", "Turned", "Capsule"] },
        { "enemy layer only", 0, 0, 10, 20, 1 << Layers.Enemy, QueryTriggerInteraction.UseGlobal, ["Enemy"] },
        { "the turned box's corner is not where its bounds are", -8.8f, 0, 8.8f, 0.25f, Layers.AllLayers, QueryTriggerInteraction.UseGlobal, [] },
        { "the turned box's face", -9.2f, 0, 9.2f, 0.25f, Layers.AllLayers, QueryTriggerInteraction.UseGlobal, ["Turned"] },
        { "beside the capsule's cap", 20.55f, 1.4f, 10, 0.1f, Layers.AllLayers, QueryTriggerInteraction.UseGlobal, [] },
        { "beside the capsule's side", 20.55f, 0.5f, 10, 0.1f, Layers.AllLayers, QueryTriggerInteraction.UseGlobal, ["Capsule"] },
        { "inside the ball", 30, 0.2f, 10, 0.01f, Layers.AllLayers, QueryTriggerInteraction.UseGlobal, ["Ball"] },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Overlap_sphere_lists_the_colliders_it_touches(string @case, float x, float y, float z, float radius, int mask,
        QueryTriggerInteraction triggers, string[] expected)
    {
        var found = _w.Physics().OverlapSphere(new Vector3(x, y, z), radius, mask, triggers);
        // SequenceEqual compares order as well as content, so the expected names must be listed in
        // creation order.
        Assert.True(expected.SequenceEqual(found.Select(c => c.Name)), $"{@case}: got {string.Join(", ", found.Select(c => c.Name))}");
    }

    [Fact]
    public void Overlap_order_is_creation_order_not_distance()
    {
        // The farther sphere is created first, so sorting by distance would give the opposite
        // list.
        var w = new World();
        PhysicsScene.Sphere(w, "Far", new Vector3(5, 0, 0), 0.5f);
        PhysicsScene.Sphere(w, "Near", new Vector3(1, 0, 0), 0.5f);
        var found = w.Physics().OverlapSphere(Vector3.Zero, 10);
        Assert.Equal(["Far", "Near"], found.Select(c => c.Name));
    }

    /// <summary>
    /// The expected distance is how far the sphere's centre travels. Against the wall it stops one
    /// radius short of the face, at 9.5 - 0.5 = 9. In the capsule case the centre line passes 0.9
    /// to the side and the radii add up to 1, so contact comes √(1 - 0.81) = 0.436 before z = 10,
    /// at 9.564.
    /// </summary>
    [Theory]
    [InlineData("hits the wall", 0, 0, 0, 0.5f, true, "Wall", 9.0f)]
    [InlineData("passes the trigger when told", 0, 0, 0, 0.5f, false, "Wall", 9.0f)]
    [InlineData("clips the capsule side", 20.9f, 0, 0, 0.5f, true, "Capsule", 9.564f)]
    public void Sphere_cast_reports_the_first_collider_on_its_path(string @case, float x, float y, float z, float radius, bool ignoreTriggers, string expected, float distance)
    {
        var triggers = ignoreTriggers ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.UseGlobal;
        // The trigger is taken out of the path in one of two ways, by the query's own setting or
        // by deactivating its object. Otherwise it would be met before the wall.
        if (!ignoreTriggers)
            _w.Find("Trigger")!.SetActive(false);
        Assert.True(_w.Physics().SphereCast(new Vector3(x, y, z), radius, Vector3.UnitZ, out var hit, 100, Layers.DefaultRaycastLayers, triggers), @case);
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 0.02f);
        // From where its centre stops, the sphere must be exactly one radius away from the
        // reported contact point.
        Assert.Equal(radius, Vector3.Distance(new Vector3(x, y, z) + Vector3.UnitZ * hit.Distance, hit.Point), 0.02f);
    }

    [Fact]
    public void Sphere_cast_down_finds_the_ground_but_not_what_it_starts_in()
    {
        var w = new World();
        // The ground's top is at y = 0. The fog fills y = 0 to 2, so the sphere starts wholly
        // inside it and must not report it, although the query does not ask for triggers to be
        // ignored.
        PhysicsScene.Box(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        PhysicsScene.Box(w, "Fog", new Vector3(0, 1, 0), new Vector3(10, 2, 10), trigger: true);
        var physics = w.Physics();
        Assert.True(physics.SphereCast(new Vector3(0, 1, 0), 0.3f, -Vector3.UnitY, out var hit, 2, Layers.AllLayers));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.Equal(0.7f, hit.Distance, 0.01f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 0.01f, hit.Normal.ToString());
        // The sphere touches the ground after 1 - 0.3 = 0.7, so a cast of 0.5 ends before it.
        Assert.False(physics.SphereCast(new Vector3(0, 1, 0), 0.3f, -Vector3.UnitY, out _, 0.5f, Layers.AllLayers));
    }
}
