using System.Numerics;
using Cagebreak.Desktop.Rendering;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class ViewVolumeTests
{
    // A camera at 2 m looking along +Z, 60° high at 16:9 (so about 91.5° wide), seeing from 0.1 m to 100 m.
    static readonly ViewVolume camera = new(new Vector3(0, 2, 0), Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 2f, 10f, 0.5f, true)] // straight ahead
    [InlineData(0f, 2f, -10f, 0.5f, false)] // behind
    [InlineData(0f, 2f, -1f, 1.5f, true)] // behind, but big enough to reach past the eye
    [InlineData(0f, 2f, 0.05f, 0.01f, false)] // between the eye and the near plane
    [InlineData(0f, 2f, 0.05f, 0.06f, true)] // just reaches the near plane
    [InlineData(0f, 2f, 101f, 0.5f, false)] // beyond the far plane
    [InlineData(0f, 2f, 100.4f, 0.5f, true)] // straddles the far plane
    [InlineData(-30f, 2f, 10f, 1f, false)] // far out to one side
    [InlineData(30f, 2f, 10f, 1f, false)] // and to the other
    [InlineData(10f, 2f, 10f, 1f, true)] // inside the wide side at 45°
    [InlineData(0f, 12f, 10f, 1f, false)] // above the 30° top
    [InlineData(0f, -8f, 10f, 1f, false)] // below the bottom
    [InlineData(0f, 7.5f, 10f, 1f, true)] // touching the top edge from inside
    [InlineData(0f, 8.3f, 10f, 1f, true)] // centre above the edge, sphere still reaching in
    [InlineData(20f, 2f, 20f, 40f, true)] // a huge patch of floor whose middle is off to the side
    public void A_sphere_is_kept_when_any_of_it_may_be_in_the_picture(float x, float y, float z, float radius, bool kept) =>
        Assert.Equal(kept, camera.MayShow(new Vector3(x, y, z), radius));

    [Fact]
    public void Which_way_the_side_axis_points_does_not_matter_so_the_mirrored_space_culls_alike()
    {
        var mirror = new Vector3(-1, 1, 1);
        var mirrored = new ViewVolume(new Vector3(3, 2, 1) * mirror, Vector3.Normalize(new Vector3(1, -0.3f, 1)) * mirror, Vector3.UnitY, 60f, 16f / 9f, 0.1f, 100f);
        var plain = new ViewVolume(new Vector3(3, 2, 1), Vector3.Normalize(new Vector3(1, -0.3f, 1)), Vector3.UnitY, 60f, 16f / 9f, 0.1f, 100f);
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var p = new Vector3((random.NextSingle() * 80) - 40, (random.NextSingle() * 20) - 10, (random.NextSingle() * 80) - 40);
            var r = random.NextSingle() * 3;
            Assert.Equal(plain.MayShow(p, r), mirrored.MayShow(p * mirror, r));
        }
    }

    [Fact]
    public void A_camera_looking_straight_up_its_own_up_axis_culls_nothing()
    {
        var degenerate = new ViewVolume(Vector3.Zero, Vector3.UnitY, Vector3.UnitY, 60f, 1f, 0.1f, 100f);

        Assert.False(degenerate.IsValid);
        Assert.True(degenerate.MayShow(new Vector3(0, -50, 0), 0.1f));
    }

    [Fact]
    public void Looking_straight_down_as_the_overview_does_keeps_what_lies_below_and_drops_what_lies_off_screen()
    {
        var above = new ViewVolume(new Vector3(0, 42, 0), -Vector3.UnitY, Vector3.UnitZ, 60f, 16f / 9f, 0.3f, 1000f);

        Assert.True(above.MayShow(new Vector3(20, 0, 10), 0.5f));
        Assert.False(above.MayShow(new Vector3(90, 0, 0), 0.5f));
        Assert.False(above.MayShow(new Vector3(0, 50, 0), 0.5f));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(37f, 20f, 1f)]
    [InlineData(37f, 20f, 3.5f)]
    public void The_sphere_around_a_turned_stretched_box_holds_all_its_corners_and_no_more(float yaw, float pitch, float stretch)
    {
        var min = new Vector3(-1, -0.5f, -0.01f);
        var max = new Vector3(3, 0.5f, 0.01f);
        var matrix = Matrix4x4.CreateScale(stretch, 1, 2) * Matrix4x4.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0) * Matrix4x4.CreateTranslation(5, 1, -2);

        var (centre, radius) = ViewVolume.Sphere(min, max, matrix);

        var corners = new List<Vector3>();
        foreach (var x in new[] { min.X, max.X })
        {
            foreach (var y in new[] { min.Y, max.Y })
            {
                foreach (var z in new[] { min.Z, max.Z })
                    corners.Add(Vector3.Transform(new Vector3(x, y, z), matrix));
            }
        }
        var farthest = corners.Max(c => Vector3.Distance(c, centre));
        Assert.Equal(farthest, radius, 3);
        Assert.Equal(Vector3.Transform((min + max) / 2, matrix), centre);
    }
}
