/*
 * Checks how BoxFaces cuts the faces of axis-aligned boxes into cells and drops the hidden ones,
 * and how StaticBatcher relies on that when it merges still pieces. The first tests call
 * BoxFaces.Cut and BoxFaces.Of directly and measure the result with AreaByFacing. The later ones
 * place Renderer pieces in a World, pass them through Frames until they have settled into batches,
 * and inspect those batches. Geometry gives the batcher the same unit box for every piece, scaled
 * to the piece's size.
 */
using System.Numerics;
using Cagebreak.Desktop.Rendering;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class BoxFacesTests
{
    static readonly Vector3 half = new(0.5f);

    static BoxFaces.Box Box(Vector3 min, Vector3 max, bool mirrored = false) => new(min, max, mirrored);

    /// <summary>The triangles' area facing each of the six ways (-X, +X, -Y, +Y, -Z, +Z), by their own normals.</summary>
    static float[] AreaByFacing(MeshGeometry g, float atHeight = float.NaN)
    {
        // The slot is twice the axis, plus one for the positive way, so the upward area that the
        // tests read is slot 3.
        var area = new float[6];
        for (var t = 0; t < g.Indices.Length; t += 3)
        {
            var (a, b, c) = (g.Positions[g.Indices[t]], g.Positions[g.Indices[t + 1]], g.Positions[g.Indices[t + 2]]);
            // Testing one corner is enough for level triangles. Upright ones that touch this
            // height may pass too, but they land in other slots than the upward one.
            if (!float.IsNaN(atHeight) && MathF.Abs(a.Y - atHeight) > 1e-5f)
                continue;
            var n = g.Normals[g.Indices[t]];
            var axis = MathF.Abs(n.X) > 0.5f ? 0 : MathF.Abs(n.Y) > 0.5f ? 1 : 2;
            // Half the cross product's length ignores winding, so mirrored boxes measure the same.
            area[(2 * axis) + (n[axis] > 0 ? 1 : 0)] += Vector3.Cross(b - a, c - a).Length() / 2f;
        }
        return area;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lone_box_is_its_whole_surface_in_cells_no_wider_than_the_fog_allows_facing_out(bool mirrored)
    {
        var box = Box(new(-5, 0, -1), new(5, 3, 0.5f), mirrored);

        var g = BoxFaces.Cut(box, []);

        // The box is 10 by 3 by 1.5, so its faces are 3 x 1.5 = 4.5, 10 x 1.5 = 15 and 10 x 3 =
        // 30, each twice.
        Assert.Equal([4.5f, 4.5f, 15f, 15f, 30f, 30f], AreaByFacing(g).Select(a => MathF.Round(a, 3)));
        for (var t = 0; t < g.Indices.Length; t += 3)
        {
            var (a, b, c) = (g.Positions[g.Indices[t]], g.Positions[g.Indices[t + 1]], g.Positions[g.Indices[t + 2]]);
            // The longest edge a triangle may have is the diagonal of a square cell, its side
            // times the root of two.
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                Assert.True(Vector3.Distance(p, q) <= (StaticBatcher.MaxCellSide * MathF.Sqrt(2f)) + 1e-4f, $"edge {p} - {q}");
            var n = g.Normals[g.Indices[t]];
            Assert.Equal(1f, n.Length(), 5);
            // Out of the box, away from its middle.
            Assert.True(Vector3.Dot(n, ((a + b + c) / 3f) - ((box.Min + box.Max) / 2f)) > 0f);
            // Wound as the box's own triangles after its matrix: against the normal when that matrix mirrors.
            Assert.Equal(mirrored ? -1 : 1, MathF.Sign(Vector3.Dot(Vector3.Cross(b - a, c - a), n)));
        }
        // Clamping a point to the box must leave it exactly as it was, so no vertex may stick out
        // even by rounding.
        Assert.All(g.Positions, p => Assert.True(Vector3.Max(Vector3.Min(p, box.Max), box.Min) == p));
    }

    /// <summary>
    /// The cases bracket the gap that still counts as touching: a millimetre hides the ground, five
    /// millimetres do not.
    /// </summary>
    public static TheoryData<string, float, float, bool> Resting => new()
    {
        // A plate whose underside is at the given height over ground whose top is at 0, and whether it hides it.
        { "resting on it", 0f, 0.01f, true },
        { "a millimetre over it, as the corridors' floors lie", 0.001f, 0.009f, true },
        { "sunk into it", -0.1f, 0.01f, true },
        { "five millimetres over it", 0.005f, 0.015f, false },
        { "flush with its top, facing the same way", -0.5f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Resting))]
    public void Cells_that_a_box_on_the_face_wholly_hides_are_left_out(string how, float bottom, float top, bool hides)
    {
        var ground = Box(new(-8, -0.5f, -8), new(8, 0, 8));
        // Over the west half of the ground, which is four cells across.
        var plate = Box(new(-8, bottom, -8), new(0, top, 8));

        var upward = AreaByFacing(BoxFaces.Cut(ground, [plate]), atHeight: 0f)[3];

        // The ground's top is 16 x 16 = 256 and the plate covers 8 x 16 = 128 of it; a plate that
        // hides nothing leaves all 256.
        Assert.Equal(hides ? 128f : 256f, upward, 2);
        // The label only tells the cases apart in the test's name; the discard makes use of the
        // parameter.
        _ = how;
    }

    [Fact]
    public void A_cell_only_partly_hidden_stays_whole_and_one_hidden_by_several_boxes_together_goes()
    {
        var ground = Box(new(0, -0.5f, 0), new(8, 0, 8));
        // Cells of 4 m: the first two boxes together hide the cell at the origin; the third hides half of another.
        BoxFaces.Box[] over = [Box(new(0, 0, 0), new(2.5f, 3, 4)), Box(new(2.5f, 0, 0), new(4, 0.01f, 4)), Box(new(4, 0, 0), new(6, 1, 4))];

        var upward = AreaByFacing(BoxFaces.Cut(ground, over), atHeight: 0f)[3];

        // The top is 64 in four cells of 16. One cell goes, and the half-covered one stays whole,
        // which leaves 48 and not 40.
        Assert.Equal(48f, upward, 2);
    }

    [Fact]
    public void Only_boxes_square_to_the_axes_are_cut()
    {
        // Scaling takes the half cube to 1, 1.5 and 2 either side of zero, and the move by 1, 2, 3
        // gives corners (0, 0.5, 1) and (2, 3.5, 5).
        var stretched = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateTranslation(1, 2, 3);
        // The sine and cosine of a quarter turn are not exact in floats, so Of has to accept tiny
        // leftovers off the axes.
        var quarterTurn = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateRotationY(MathF.PI / 2f);
        var mirrored = stretched * Matrix4x4.CreateScale(-1, 1, 1);

        Assert.Equal(Box(new(0, 0.5f, 1), new(2, 3.5f, 5)), BoxFaces.Of(-half, half, stretched));
        Assert.NotNull(BoxFaces.Of(-half, half, quarterTurn));
        Assert.True(BoxFaces.Of(-half, half, mirrored)!.Value.Mirrored);
        Assert.Null(BoxFaces.Of(-half, half, Matrix4x4.CreateRotationY(0.5f)));
        // A box squashed to no height is refused as well, though it is square to the axes.
        Assert.Null(BoxFaces.Of(-half, half, Matrix4x4.CreateScale(1, 0, 1)));
    }

    /// <summary>
    /// The bits of i choose the corner's side on X, Y and Z: 5 is binary 101 and gives (0.5, -0.5,
    /// 0.5). The corners span the unit cube, but the one triangle is no real surface of it.
    /// </summary>
    static readonly MeshGeometry unitBox = new(
        [.. Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f))],
        [.. Enumerable.Range(0, 8).Select(_ => Vector3.UnitY)],
        [0, 1, 2]);

    static bool Geometry(Renderer r, out MeshGeometry geometry, out Matrix4x4 shapeMatrix)
    {
        geometry = unitBox;
        shapeMatrix = Matrix4x4.CreateScale(r.Size);
        return true;
    }

    /// <summary>
    /// The position is the box's middle, so a piece 0.5 high placed at -0.25 has its top at 0.
    /// </summary>
    static Renderer Piece(World world, Vector3 position, Vector3 size, Color color)
    {
        var o = new GameObject(world, "Piece");
        o.Transform.Position = position;
        return o.AddComponent(new Renderer { Shape = Shape.Box, Color = color, Size = size });
    }

    /// <summary>
    /// Runs whole batcher frames in their required order: begin, offer every piece, settle. A piece
    /// must be offered unchanged over SettleFrames frames before it is merged, which is why callers
    /// ask for one frame more.
    /// </summary>
    static void Frames(StaticBatcher batcher, int frames, params Renderer[] renderers)
    {
        for (var f = 0; f < frames; f++)
        {
            batcher.BeginFrame();
            foreach (var r in renderers)
                batcher.Offer(r);
            batcher.Settle();
        }
    }

    /// <summary>
    /// Finds the batch by colour, so the ground must not share its colour with another piece.
    /// </summary>
    static float GroundTop(StaticBatcher batcher, Color ground)
    {
        var b = Assert.Single(batcher.Batches, b => b.Color == ground);
        return AreaByFacing(new MeshGeometry(b.Positions, b.Normals, [.. b.Indices.Select(i => (int)i)]), atHeight: 0f)[3];
    }

    [Fact]
    public void What_a_merged_box_hid_is_drawn_again_once_that_box_leaves_its_batch()
    {
        using var world = new World();
        var groundColor = new Color(0.1f, 0.1f, 0.1f);
        var ground = Piece(world, new(0, -0.25f, 0), new(16, 0.5f, 16), groundColor);
        var crate = Piece(world, new(-4, 0.5f, -4), new(8, 1, 8), new Color(0.5f, 0.3f, 0.1f));
        var batcher = new StaticBatcher(Geometry, Matrix4x4.Identity, cutBoxes: true);
        var settled = StaticBatcher.SettleFrames + 1;

        Frames(batcher, settled, ground, crate);
        // The crate covers 8 x 8 = 64 of the ground's 256 and lines up with its cells, so exactly
        // that much is missing.
        Assert.Equal(256f - 64f, GroundTop(batcher, groundColor), 2);
        // The crate's underside lies on the ground: nothing of it is drawn.
        var crateBatch = Assert.Single(batcher.Batches, b => b.Color != groundColor);
        Assert.DoesNotContain(crateBatch.Normals, n => n.Y < -0.5f);

        // A single frame has to bring the whole ground back, or a hole would show where the crate
        // stood. The moved crate has not settled again, so the ground's batch is the only one
        // left.
        crate.Transform.Position += new Vector3(0, 0, 1);
        Frames(batcher, 1, ground, crate);

        Assert.Equal(256f, GroundTop(batcher, groundColor), 2);
        Assert.Single(batcher.Batches);
    }

    [Fact]
    public void A_batch_keeps_the_fog_per_vertex_unless_a_large_piece_in_it_could_not_be_cut()
    {
        using var world = new World();
        var wallColor = new Color(0.3f, 0.3f, 0.3f);
        var wall = Piece(world, new(0, 1.5f, 0), new(12, 3, 0.2f), wallColor);
        var turned = Piece(world, new(0, 1.5f, 4), new(12, 3, 0.2f), new Color(0.6f, 0.3f, 0.3f));
        turned.Transform.Rotation = Angles.Euler(0, 30, 0);
        var small = Piece(world, new(2, 0.5f, 2), new(0.5f, 0.5f, 0.5f), new Color(0.2f, 0.6f, 0.3f));
        small.Transform.Rotation = Angles.Euler(0, 30, 0);
        var batcher = new StaticBatcher(Geometry, Matrix4x4.Identity, cutBoxes: true);

        Frames(batcher, StaticBatcher.SettleFrames + 1, wall, turned, small);

        // The long wall is square to the axes and gets cut into cells. The turned one cannot be
        // cut and keeps its long triangles. The small one cannot be cut either, but its triangles
        // are short enough already.
        Assert.False(Assert.Single(batcher.Batches, b => b.Contains(wall)).LargeTriangles);
        Assert.True(Assert.Single(batcher.Batches, b => b.Contains(turned)).LargeTriangles);
        Assert.False(Assert.Single(batcher.Batches, b => b.Contains(small)).LargeTriangles);
    }
}
