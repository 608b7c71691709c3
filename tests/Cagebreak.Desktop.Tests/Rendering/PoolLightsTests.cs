using System.Numerics;
using Cagebreak.Desktop.Rendering;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class PoolLightsTests
{
    /// <summary>How near the program's fall-off keeps to the smooth one: about a 255th, what a full-strength pool's byte could show.</summary>
    const float Within = 1.05f / 255f;

    /// <summary>The smooth fall-off the pools' program follows: one minus smoothstep(0, 1, r), squared.</summary>
    static float Smooth(float r)
    {
        var t = Math.Clamp(r, 0f, 1f);
        var step = t * t * (3f - (2f * t));
        return (1f - step) * (1f - step);
    }

    [Fact]
    public void Every_pool_is_a_fan_round_its_middle_with_its_rim_round_its_reach_just_above_the_marks_and_its_colour_in_bytes()
    {
        var door = PoolLights.Spot.Of(new Vector2(-10.3f, 4.7f), 1.8f, new Vector3(1f, 0.72f, 0.3f), 0.22f, pulses: false);
        var exit = PoolLights.Spot.Of(new Vector2(-28.4f, -21f), 3.2f, new Vector3(0.2f, 1f, 0.4f), 0.4f, pulses: true);
        var discs = PoolLights.Build([door, exit]);
        const int Corners = PoolLights.Sides + 1;
        Assert.Equal(2 * Corners, discs.Positions.Length);
        Assert.Equal(2 * PoolLights.Sides * 3, discs.Indices.Length);
        foreach (var (spot, first) in new[] { (door, 0), (exit, Corners) })
        {
            Assert.Equal(new Vector3(spot.Centre.X, PoolLights.Height, spot.Centre.Y), discs.Positions[first]);
            Assert.Equal(Vector2.Zero, discs.Uvs[first]);
            // Every corner knows its disc's middle, so the vertex stage can draw the rim in about it.
            Assert.All(discs.Middles[first..(first + Corners)], m => Assert.Equal(spot.Centre, m));
            // The rim's corners lie where the octagon's edges touch the circle of the pool's reach (the exit's taken at
            // full strength, which its pulse can reach).
            var rim = PoolLights.Reach(spot.Pulses ? 1f : spot.Strength) / MathF.Cos(MathF.PI / PoolLights.Sides);
            for (var k = first + 1; k < first + Corners; k++)
            {
                var p = discs.Positions[k];
                Assert.Equal(rim * spot.Radius, Vector2.Distance(new Vector2(p.X, p.Z), spot.Centre), 1e-4f);
                Assert.Equal(rim, discs.Uvs[k].Length(), 1e-5f);
                // Where the corner lies in its disc is where it lies from the middle, in radii.
                Assert.Equal(new Vector2(p.X, p.Z), spot.Centre + (discs.Uvs[k] * spot.Radius));
                Assert.Equal([(byte)MathF.Round(spot.Color.X * 255f), (byte)MathF.Round(spot.Color.Y * 255f), (byte)MathF.Round(spot.Color.Z * 255f), (byte)MathF.Round(spot.Strength * 255f)], discs.Colors[(4 * k)..((4 * k) + 4)]);
            }
            // Each triangle has the middle and two neighbours of the rim, and together they go once round.
            var rims = new HashSet<int>();
            for (var t = 0; t < PoolLights.Sides; t++)
            {
                var i = 3 * ((first / Corners * PoolLights.Sides) + t);
                Assert.Equal(first, discs.Indices[i]);
                var (a, b) = (discs.Indices[i + 1] - first - 1, discs.Indices[i + 2] - first - 1);
                Assert.Equal((a + 1) % PoolLights.Sides, b);
                Assert.True(rims.Add(a));
            }
            Assert.Equal(PoolLights.Sides, rims.Count);
        }
        // The floor's marks top out at 4 cm; a pool lies over them and under anything standing on the floor.
        Assert.InRange(PoolLights.Height, 0.041f, 0.06f);
    }

    [Theory]
    // The level's strengths (doors and room lamps, corridor lamps, the exit, the jail) and a pool at full strength.
    [InlineData(0.22f)]
    [InlineData(0.3f)]
    [InlineData(0.4f)]
    [InlineData(0.6f)]
    [InlineData(1f)]
    public void What_a_pool_leaves_out_past_its_reach_rounds_away_and_its_reach_is_where_it_still_shows(float strength)
    {
        var reach = PoolLights.Reach(strength);
        // Past the reach (the octagon's edges come no nearer) each byte of the picture would take under half a step.
        Assert.True(strength * PoolLights.Fade(reach) * 255f <= 0.5f, $"{strength * PoolLights.Fade(reach) * 255f:0.000}/255 left out at {reach:0.000}");
        // Just inside it the pool still shows, so the octagon is no bigger than it needs to be.
        Assert.True(strength * PoolLights.Fade(reach - 0.01f) * 255f > 0.5f, $"the pool of {strength} shows no light at {reach - 0.01f:0.000} of its radius");
        Assert.InRange(reach, 0.7f, 0.95f);
    }

    [Theory]
    // A pool's brightest byte as it reaches the eye: full, a room lamp with no fog between, the same from 30 m and
    // from 40 m through the level's fog (about 0.44 and 0.24 of it left), and pools barely over a step.
    [InlineData(1f)]
    [InlineData(0.22f)]
    [InlineData(0.097f)]
    [InlineData(0.053f)]
    [InlineData(0.01f)]
    [InlineData(0.0045f)]
    public void The_fogged_cut_leaves_out_only_light_under_a_step_and_little_more_than_that(float peak)
    {
        var cut = PoolLights.Cut(peak);
        Assert.True(peak * PoolLights.Fade(cut) <= PoolLights.Faint, $"{peak * PoolLights.Fade(cut) * 255f:0.000}/255 cut off at {cut:0.000}");
        Assert.True(peak * PoolLights.Fade(cut - 0.06f) > PoolLights.Faint, $"the pool of {peak} is drawn out to {cut:0.000}, further than it shows");
    }

    [Theory]
    // The overview looks down from 29-33 m, so its floor lies 30-45 m off.
    [InlineData(30f, 0.82f)]
    [InlineData(40f, 0.7f)]
    public void Through_the_fog_of_the_overview_a_pool_is_drawn_over_fewer_pixels_and_a_pool_under_a_step_not_at_all(float distance, float mostArea)
    {
        // A room lamp's pool (strength 0.22, white) through the level's fog (density 0.03).
        const float Strength = 0.22f;
        var fogged = Strength * MathF.Exp(-MathF.Pow(distance * 0.03f, 2f));
        var area = MathF.Pow(PoolLights.Cut(fogged) / PoolLights.Reach(Strength), 2f);
        Assert.InRange(area, 0.5f, mostArea);
        Assert.Equal(0f, PoolLights.Cut(0.9f * PoolLights.Faint));
    }

    [Fact]
    public void A_pool_is_rounded_to_the_bytes_its_disc_is_drawn_with_and_no_pools_make_no_corners()
    {
        var pool = PoolLights.Spot.Of(Vector2.Zero, 2f, new Vector3(0.3f, 1.4f, -0.2f), 0.222f, pulses: false);
        Assert.Equal(new Vector3(MathF.Round(0.3f * 255f) / 255f, 1f, 0f), pool.Color);
        Assert.Equal(MathF.Round(0.222f * 255f) / 255f, pool.Strength);
        var none = PoolLights.Build([]);
        Assert.Empty(none.Positions);
        Assert.Empty(none.Indices);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void The_fall_off_is_full_in_the_middle_a_quarter_halfway_and_gone_at_the_rim(float r, float fade) =>
        Assert.Equal(fade, PoolLights.Fade(r), Within);

    [Fact]
    public void The_fall_off_the_program_works_out_stays_within_a_255th_of_the_smooth_curve_and_never_rises()
    {
        var last = float.MaxValue;
        for (var i = 0; i <= 1000; i++)
        {
            var r = i / 1000f;
            var fade = PoolLights.Fade(r);
            Assert.True(MathF.Abs(fade - Smooth(r)) <= Within, $"{fade:0.0000} against {Smooth(r):0.0000} at {r:0.000}");
            // A pool that brightened outwards would show a ring.
            Assert.True(fade <= last + 1e-6f, $"the fall-off rises at {r:0.000}");
            last = fade;
        }
    }
}
