/*
 * Tests the controller's random choice of spawn points, and its timer text, without running a
 * match. GetSpawnPoint draws points in a collider's bounds until one lies inside the shape, and
 * SpawnPointDraws counts the draws. Controller makes a seeded world with a lone controller, and
 * Area puts colliders into that world. Each test enters the world itself, because both helpers
 * leave it before they return.
 */
using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.Match;

public sealed class SpawnPointTests
{
    static (World World, MyGameManager Gm) Controller()
    {
        var world = new World(new WorldOptions { Seed = 42 });
        using var _ = world.Enter();
        var gm = new GameObject(world, "GameManager").AddComponent<MyGameManager>();
        return (world, gm);
    }

    /// <summary>
    /// The object is placed and turned before the collider is added. Without a rotation it stays
    /// aligned with the axes, so that a box fills its bounds exactly.
    /// </summary>
    static T Area<T>(World world, Vector3 at, T collider, Quaternion? rotation = null) where T : Collider
    {
        using var _ = world.Enter();
        var o = new GameObject(world, typeof(T).Name);
        o.Transform.Position = at;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        return o.AddComponent(collider);
    }

    [Fact]
    public void An_axis_aligned_box_takes_the_first_point_drawn()
    {
        var (world, gm) = Controller();
        using var _ = world.Enter();
        var box = Area(world, new Vector3(5, 1, -3), new BoxCollider { Size = new Vector3(4, 2, 6) });
        for (var i = 0; i < 200; i++)
        {
            var p = gm.GetSpawnPoint(box);
            Assert.Equal(box.ClosestPoint(p), p);
            Assert.True(box.Bounds.Contains(p), $"{p} is outside the box");
        }
        // Box and bounds coincide here, so no draw is rejected and 200 calls cost 200 draws.
        Assert.Equal(200, gm.SpawnPointDraws);
    }

    [Fact]
    public void A_sphere_accepts_about_half_of_the_draws_and_every_point_lies_inside()
    {
        var (world, gm) = Controller();
        using var _ = world.Enter();
        var sphere = Area(world, new Vector3(-2, 3, 7), new SphereCollider { Radius = 2.5f });
        const int calls = 4000;
        for (var i = 0; i < calls; i++)
        {
            var p = gm.GetSpawnPoint(sphere);
            Assert.True(Vector3.Distance(p, sphere.Transform.Position) <= 2.5f + 1e-4f, $"{p} is outside the sphere");
        }
        // A ball fills π/6 of its bounding cube.
        var acceptance = calls / (double)gm.SpawnPointDraws;
        Assert.InRange(acceptance, 0.48, 0.57);
    }

    [Fact]
    public void A_shape_that_fills_almost_none_of_its_bounds_gives_up_after_a_thousand_draws()
    {
        var (world, gm) = Controller();
        using var _ = world.Enter();
        // The tilt gives a sheet 0.00001 thick a bounding box with real height, so a random point
        // in the box almost never lies on the sheet.
        var sheet = Area(world, new Vector3(0, 5, 0), new BoxCollider { Size = new Vector3(8, 1e-5f, 8) },
            Quaternion.CreateFromYawPitchRoll(0.6f, 0.7f, 0.5f));

        var p = gm.GetSpawnPoint(sheet);

        Assert.Equal(MyGameManager.MaxSpawnDraws, gm.SpawnPointDraws);
        // After the last draw the result is still a point on the shape, close to the middle of its
        // bounds, and not a rejected draw from the air around it.
        Assert.True(Vector3.Distance(sheet.ClosestPoint(p), p) < 1e-4f, $"{p} is not on the sheet");
        Assert.True(Vector3.Distance(p, sheet.Bounds.Center) < 0.01f);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("after 1000 draws", StringComparison.Ordinal));
    }

    [Fact]
    public void No_spawn_area_gives_the_controllers_position_and_an_error_line()
    {
        var (world, gm) = Controller();
        using var _ = world.Enter();
        gm.Transform.Position = new Vector3(3, 0, 4);
        // A null area is an expected case: it is logged as an error, but without an exception
        // attached.
        Assert.Equal(new Vector3(3, 0, 4), gm.GetSpawnPoint(null));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(world.Log.Entries, e => e.Exception is not null);
    }

    [Fact]
    public void RandomCollider_leaves_the_list_and_RandomSpawnPoint_takes_its_point_out()
    {
        var (world, gm) = Controller();
        using var _ = world.Enter();
        // Null and empty lists both give null, which is also what ends the loop further down.
        Assert.Null(gm.RandomCollider(null));
        Assert.Null(gm.RandomCollider([]));
        Assert.Null(gm.RandomSpawnPoint(null));
        Assert.Null(gm.RandomSpawnPoint([]));

        List<Collider> areas = [Area(world, Vector3.Zero, new BoxCollider()), Area(world, Vector3.One, new BoxCollider())];
        var seen = new HashSet<Collider>();
        // Fifty draws from two areas make it very unlikely that one is never chosen. The list must
        // still hold both afterwards.
        for (var i = 0; i < 50; i++)
            seen.Add(gm.RandomCollider(areas)!);
        Assert.Equal(2, areas.Count);
        Assert.Equal(2, seen.Count);

        var points = Enumerable.Range(0, 5).Select(i => new GameObject(world, $"wp{i}").Transform).ToList();
        var taken = new List<Transform>();
        // Ends only because each call removes the point it returns, until the empty list gives
        // null. Five distinct points show that none is handed out twice.
        while (gm.RandomSpawnPoint(points) is { } point)
            taken.Add(point);
        Assert.Empty(points);
        Assert.Equal(5, taken.Distinct().Count());
    }

    [Theory]
    [InlineData(299.5f, "05:00")]
    [InlineData(300f, "05:01")]
    [InlineData(0.3f, "00:01")]
    [InlineData(0f, "00:01")]
    [InlineData(-0.5f, "00:00")]
    [InlineData(58.5f, "00:59")]
    [InlineData(59f, "01:00")]
    [InlineData(2.99f, "00:03")]
    [InlineData(599.99f, "10:00")]
    public void DisplayTime_shows_minutes_and_seconds_of_the_time_plus_one(float time, string text)
    {
        // One is added and the fraction is dropped: 299.5 becomes 300.5 and shows 05:00, 59
        // becomes 60 and shows 01:00, and -0.5 becomes 0.5 and shows 00:00. At exactly 0 the text
        // is still 00:01.
        var (world, gm) = Controller();
        using var _ = world.Enter();
        // This controller has no HUD, so the label that DisplayTime writes to is made by hand.
        gm.startTimer = Platform.UI.Ui.CreateLabel(new GameObject(world, "hud"), "startTimer", "");
        gm.DisplayTime(time);
        Assert.Equal(text, gm.startTimer.Text);
    }
}
