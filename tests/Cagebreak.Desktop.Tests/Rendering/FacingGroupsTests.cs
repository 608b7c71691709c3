/*
 * Checks that FacingGroups arranges triangles by the way they face, so that Visible can return
 * index ranges without those turned away from the eye. One test merges a patch of boxes through
 * StaticBatcher and compares Handed, which marks what Visible returns, with FacesEye, which works
 * from the winding alone. The others pass a few handmade triangles straight to FacingGroups.Sort.
 * Handing over too much is tolerated in doubtful cases, but leaving out a triangle that faces the
 * eye is not.
 */
using System.Numerics;
using Cagebreak.Desktop.Rendering;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class FacingGroupsTests
{
    /// <summary>
    /// All the boxes share this colour so that they merge into the one batch MergedPatch expects.
    /// </summary>
    static readonly Color grey = new(0.23f, 0.25f, 0.29f);

    // The batcher cuts boxes from their bounds; any geometry with a unit cube's bounds stands for one.
    static readonly MeshGeometry cube = new(
        [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        [0, 1, 2]);

    static bool Geometry(Renderer r, out MeshGeometry geometry, out Matrix4x4 shapeMatrix)
    {
        geometry = cube;
        shapeMatrix = Matrix4x4.CreateScale(r.Size);
        return r.Shape == Shape.Box;
    }

    /// <summary>A patch of boxes of one look: a wall, a crate on the floor, a lintel in the air, a post.</summary>
    static StaticBatcher.Batch MergedPatch(World world, Matrix4x4 toDrawSpace)
    {
        (Vector3 At, Vector3 Size)[] boxes =
        [
            (new(2f, 1.5f, 3f), new(8f, 3f, 0.2f)),
            (new(5f, 0.4f, 6f), new(0.8f, 0.8f, 0.8f)),
            (new(7f, 2.6f, 9f), new(2f, 0.3f, 0.3f)),
            (new(10f, 1.5f, 12f), new(0.3f, 3f, 0.3f)),
        ];
        var renderers = boxes.Select(b =>
        {
            var o = new GameObject(world, "Box");
            o.Transform.Position = b.At;
            return o.AddComponent(new Renderer { Shape = Shape.Box, Color = grey, Size = b.Size });
        }).ToArray();
        var batcher = new StaticBatcher(Geometry, toDrawSpace, cutBoxes: true);
        // Runs SettleFrames + 1 frames. Offer may refuse a box while it is settling, but in the
        // last frame it must accept all of them, or the batch would lack a box.
        for (var f = 0; f <= StaticBatcher.SettleFrames; f++)
        {
            batcher.BeginFrame();
            foreach (var r in renderers)
                Assert.True(batcher.Offer(r) || f < StaticBatcher.SettleFrames);
            batcher.Settle();
        }
        return Assert.Single(batcher.Batches);
    }

    /// <summary>Whether the renderer keeps triangle <paramref name="t"/> for an eye at <paramref name="eye"/>: by its winding, as it culls.</summary>
    static bool FacesEye(StaticBatcher.Batch b, int t, Vector3 eye, bool mirrored)
    {
        // The cross product points to the side from which the corners run anticlockwise, and its
        // dot product with the way to the eye is positive on that side. A mirroring matrix
        // reverses the winding, so the sign is read the other way round.
        var (p0, p1, p2) = (b.Positions[b.Indices[t]], b.Positions[b.Indices[t + 1]], b.Positions[b.Indices[t + 2]]);
        var toward = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), eye - p0);
        return mirrored ? toward < 0f : toward > 0f;
    }

    /// <summary>
    /// Gives one flag per index, so the flag at a triangle's first index answers for the whole
    /// triangle.
    /// </summary>
    static bool[] Handed(StaticBatcher.Batch b, Vector3 eye)
    {
        Span<(int Start, int Count)> ranges = stackalloc (int, int)[8];
        var handed = new bool[b.Indices.Length];
        // Visible fills the span and returns how many ranges it wrote; the slice keeps the unused
        // entries out.
        foreach (var (start, count) in ranges[..b.Facings.Visible(eye, ranges)])
            Array.Fill(handed, true, start, count);
        return handed;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_triangle_that_faces_the_eye_is_left_out_and_from_above_the_undersides_and_far_sides_are(bool mirrored)
    {
        using var world = new World();
        var toDrawSpace = mirrored ? Matrix4x4.CreateScale(-1f, 1f, 1f) : Matrix4x4.Identity;
        var batch = MergedPatch(world, toDrawSpace);
        // The eyes are mirrored along with the patch, so both cases look at it from the same
        // places.
        var drawSign = mirrored ? -1f : 1f;
        var eyes = new List<Vector3>();
        // The values put eyes outside the patch, within it and exactly in the planes of faces: 3
        // is the height of the wall's top, 2.75 the lintel's, and z 3.1 is one side of the wall.
        foreach (var x in new[] { -20f, 1f, 2f, 5f, 6.1f, 11f, 30f })
        {
            foreach (var y in new[] { -3f, 0.4f, 1.5f, 2.75f, 3f, 40f })
            {
                foreach (var z in new[] { -20f, 3f, 3.1f, 6f, 9f, 30f })
                    eyes.Add(new Vector3(drawSign * x, y, z));
            }
        }

        foreach (var eye in eyes)
        {
            var handed = Handed(batch, eye);
            // This checks one direction only: a triangle handed over although it faces away is no
            // failure here.
            for (var t = 0; t < batch.Indices.Length; t += 3)
                Assert.True(handed[t] || !FacesEye(batch, t, eye, mirrored), $"a triangle facing the eye at {eye} was left out");
        }

        // High above and beyond the patch's +X and +Z ends (the overview's view of a far corner): the undersides and
        // every face turned to -X or -Z face away, and none of them is handed over.
        var corner = new Vector3(drawSign * 30f, 40f, 30f);
        var kept = Handed(batch, corner);
        var away = 0;
        for (var t = 0; t < batch.Indices.Length; t += 3)
        {
            if (FacesEye(batch, t, corner, mirrored))
                continue;
            away++;
            Assert.False(kept[t], "a triangle facing away from the corner was handed over");
        }
        // A sixth of the indices is half the triangles, so the loop above cannot pass merely
        // because it found few that face away.
        Assert.True(away >= batch.Indices.Length / 6, $"only {away} of {batch.Indices.Length / 3} triangles face away");
    }

    [Theory]
    [InlineData("a face turned up, wound with its normal", 0f, false, 1, false)]
    [InlineData("wound against its normal", 0f, true, -1, true)]
    [InlineData("turned off the axes", 0.3f, false, -1, true)]
    public void A_triangle_groups_only_when_its_normals_plane_and_winding_agree(string what, float tilt, bool windBack, int axis, bool seenFromBelow)
    {
        var normal = Vector3.Normalize(new Vector3(tilt, 1f, 0f));
        // The third corner drops by the tilt, which keeps the triangle in the plane of its normal.
        // In the tilted case only the direction off the axes is unusual.
        Vector3[] positions = [new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, -tilt, 0f)];
        Vector3[] normals = [normal, normal, normal];
        ushort[] indices = windBack ? [0, 2, 1] : [0, 1, 2];

        var (sorted, groups) = FacingGroups.Sort(positions, normals, indices, mirrored: false);

        var group = Assert.Single(groups.Groups);
        Assert.True(group.Axis == axis, what);
        Assert.Equal(3, sorted.Length);
        Span<(int Start, int Count)> ranges = stackalloc (int, int)[8];
        // From below, the properly grouped triangle yields no range. An ungrouped one, with axis
        // -1, is returned from either side, since its normal cannot tell who sees it.
        Assert.Equal(seenFromBelow ? 1 : 0, groups.Visible(new Vector3(0.2f, -5f, 0.2f), ranges));
        Assert.Equal(1, groups.Visible(new Vector3(0.2f, 5f, 0.2f), ranges));
    }

    [Fact]
    public void Corners_out_of_one_plane_across_the_axis_or_normals_that_disagree_stay_ungrouped()
    {
        // The first triangle has normals straight up but one corner at 0.5, so it is not level.
        // The second is level but one of its normals points along X. Both end in the single
        // ungrouped range of six indices.
        Vector3[] positions = [new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0.5f, 0f), new(2f, 0f, 0f), new(2f, 0f, 1f), new(3f, 0f, 0f)];
        Vector3[] normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.UnitY];

        var (_, groups) = FacingGroups.Sort(positions, normals, [0, 1, 2, 3, 4, 5], mirrored: false);

        var group = Assert.Single(groups.Groups);
        Assert.Equal((-1, 6), (group.Axis, group.Count));
    }
}
