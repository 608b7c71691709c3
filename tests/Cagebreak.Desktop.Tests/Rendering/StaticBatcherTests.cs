/*
 * Checks when StaticBatcher merges renderers into shared batches, when they leave again, and that
 * the merged vertices and normals land where the single piece would be drawn. Most tests create
 * pieces with Box in a World of their own, pass them through Frames, which calls BeginFrame, Offer
 * for each piece and then Settle, and read the returned flags along with Batches, Rebuilt and
 * Retired. The batcher gets its triangles from the Geometry callback, which knows only boxes and
 * answers with one shared cube. Batcher state carries over from one Frames call to the next, so a
 * test can settle its pieces, change something and run a single further frame. The tile rule is
 * also tested directly through MayCarryTiles, without any frames.
 */
using System.Numerics;
using Cagebreak.Desktop.Rendering;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class StaticBatcherTests
{
    static readonly Color grey = new(0.23f, 0.25f, 0.29f);
    static readonly Color trim = new(0.25f, 0.75f, 0.95f);

    // A unit cube's eight corners as one "triangle list" is enough for the batcher: it only moves vertices.
    static readonly MeshGeometry cube = new(
        [.. Corners()],
        [.. Corners().Select(Vector3.Normalize)],
        [0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4]);

    /// <summary>
    /// Z changes fastest and X slowest, so a corner's index is 4 for high X plus 2 for high Y plus
    /// 1 for high Z: index 5 is (0.5, -0.5, 0.5). The cube enumerates this twice, for positions and
    /// normals, and relies on both runs giving the same order so that each normal belongs to its
    /// position.
    /// </summary>
    static IEnumerable<Vector3> Corners()
    {
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            foreach (var y in new[] { -0.5f, 0.5f })
            {
                foreach (var z in new[] { -0.5f, 0.5f })
                    yield return new Vector3(x, y, z);
            }
        }
    }

    /// <summary>
    /// The batcher's source of triangles. The matrix stretches the unit cube to the renderer's
    /// size; the result is false for anything but a box, though both out values are set even then.
    /// </summary>
    static bool Geometry(Renderer r, out MeshGeometry geometry, out Matrix4x4 shapeMatrix)
    {
        geometry = cube;
        shapeMatrix = Matrix4x4.CreateScale(r.Size);
        return r.Shape == Shape.Box;
    }

    /// <summary>
    /// The identity leaves world space unmirrored; the test of merged vertices passes a mirror here
    /// instead.
    /// </summary>
    static StaticBatcher NewBatcher() => new(Geometry, Matrix4x4.Identity);

    /// <summary>
    /// Size falls back to a unit cube when null. The position is set after the parenting, so that
    /// attaching to the parent cannot alter it afterwards.
    /// </summary>
    static Renderer Box(World world, Vector3 position, Color color, Vector3? size = null, GameObject? parent = null)
    {
        var o = new GameObject(world, "Box");
        if (parent is not null)
            o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.Position = position;
        return o.AddComponent(new Renderer { Shape = Shape.Box, Color = color, Size = size ?? Vector3.One });
    }

    /// <summary>Runs frames in which <paramref name="renderers"/> are all drawn; returns which the batches drew in the last.</summary>
    static bool[] Frames(StaticBatcher batcher, int frames, Renderer[] renderers, Action<int>? beforeFrame = null)
    {
        // Overwritten in every frame, so only the last frame's answers reach the caller, in the
        // order of the renderers passed in.
        var merged = new bool[renderers.Length];
        for (var f = 0; f < frames; f++)
        {
            // Runs before the frame begins, so a move made here is already in place when the piece
            // is offered. The frame number starts at 0 again with each call of Frames.
            beforeFrame?.Invoke(f);
            batcher.BeginFrame();
            for (var i = 0; i < renderers.Length; i++)
                merged[i] = batcher.Offer(renderers[i]);
            // Comes after all offers, so what settling changes can show in the answers of Offer
            // only from the next frame on. A piece left out of the array is simply not offered,
            // which is how a test makes it vanish.
            batcher.Settle();
        }
        return merged;
    }

    /// <summary>
    /// One frame beyond SettleFrames, because Frames records Offer's answer before that frame's
    /// Settle: a merge made while settling needs one more frame to be seen.
    /// </summary>
    static int Settled => StaticBatcher.SettleFrames + 1;

    [Fact]
    public void Pieces_that_stand_still_merge_into_one_batch_per_colour()
    {
        using var world = new World();
        Renderer[] walls = [Box(world, new(1, 1, 1), grey), Box(world, new(3, 1, 1), grey), Box(world, new(5, 1, 2), grey)];
        Renderer[] trims = [Box(world, new(1, 2, 1), trim), Box(world, new(3, 2, 1), trim)];
        var batcher = NewBatcher();

        var early = Frames(batcher, StaticBatcher.SettleFrames - 1, [.. walls, .. trims]);
        Assert.DoesNotContain(true, early);
        Assert.Empty(batcher.Batches);

        // Continues the same batcher, so with the SettleFrames - 1 frames above this makes
        // SettleFrames + 1 in all, the number Settled stands for.
        var merged = Frames(batcher, 2, [.. walls, .. trims]);

        Assert.All(merged, Assert.True);
        Assert.Equal(2, batcher.Batches.Count);
        var wallBatch = Assert.Single(batcher.Batches, b => b.Color == grey);
        var trimBatch = Assert.Single(batcher.Batches, b => b.Color == trim);
        Assert.Equal(3, wallBatch.MemberCount);
        Assert.Equal(2, trimBatch.MemberCount);
        Assert.All(walls, w => Assert.True(wallBatch.Contains(w)));
        Assert.Equal(5, batcher.MergedCount);
    }

    [Fact]
    public void The_same_colour_far_apart_goes_into_separate_batches_so_each_patch_culls_alone()
    {
        using var world = new World();
        // Colour and size are equal, so only the distance of three cells can keep these two apart.
        Renderer[] boxes = [Box(world, new(1, 1, 1), grey), Box(world, new(1 + (3 * StaticBatcher.CellSize), 1, 1), grey)];
        var batcher = NewBatcher();

        Frames(batcher, Settled, boxes);

        Assert.Equal(2, batcher.Batches.Count);
        Assert.All(batcher.Batches, b => Assert.Equal(1, b.MemberCount));
    }

    [Fact]
    public void A_piece_that_moves_every_frame_is_never_merged()
    {
        using var world = new World();
        var wall = Box(world, new(1, 1, 1), grey);
        var walker = Box(world, new(0, 1, 0), grey);
        var batcher = NewBatcher();

        // The walker shifts by 1 cm a frame, so no two frames see it in the same place, while the
        // wall beside it settles as usual.
        var merged = Frames(batcher, 3 * Settled, [wall, walker], f => walker.Transform.Position = new Vector3(f * 0.01f, 1, 0));

        Assert.Equal([true, false], merged);
        Assert.False(Assert.Single(batcher.Batches).Contains(walker));
    }

    /// <summary>
    /// Each change is applied to a merged piece that has a parent; the entries that move or turn
    /// the parent would fail on a null parent otherwise. Those two never touch the piece itself, so
    /// they show that a change higher up must be noticed too.
    /// </summary>
    public static TheoryData<string, Action<Renderer>> Changes => new()
    {
        { "moved", r => r.Transform.Position += new Vector3(0, 0, 0.5f) },
        { "turned", r => r.Transform.Rotation = Angles.Euler(0, 30, 0) },
        { "scaled", r => r.Transform.LocalScale = new Vector3(1, 2, 1) },
        { "recoloured", r => r.Color = new Color(1f, 0.2f, 0.15f) },
        { "given a glow", r => r.Emission = new Color(0.5f, 0.5f, 0.5f) },
        { "resized", r => r.Size = new Vector3(2, 1, 1) },
        { "offset", r => r.Offset = new Vector3(0, 1, 0) },
        { "parent moved", r => r.Transform.Parent!.Position += new Vector3(1, 0, 0) },
        { "parent turned", r => r.Transform.Parent!.Rotation = Angles.Euler(0, 90, 0) },
        { "re-parented", r => r.Transform.SetParent(null) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_merged_piece_that_changes_leaves_its_batch_for_good_and_the_batch_is_rebuilt_without_it(string change, Action<Renderer> apply)
    {
        using var world = new World();
        var door = new GameObject(world, "Door frame");
        door.Transform.Position = new Vector3(2, 0, 2);
        var panel = Box(world, new(0, 1, 0), grey, parent: door);
        // Same colour as the panel and near it, so both share one batch and the batch outlives the
        // panel's departure.
        var wall = Box(world, new(4, 1, 2), grey);
        var batcher = NewBatcher();
        Frames(batcher, Settled, [panel, wall]);
        var batch = Assert.Single(batcher.Batches);
        Assert.True(batch.Contains(panel));
        var verticesBefore = batch.Positions.Length;

        apply(panel);
        // A single frame must be enough: the panel is refused at once, while the wall stays merged
        // without settling anew.
        var merged = Frames(batcher, 1, [panel, wall]);

        Assert.Equal([false, true], merged);
        Assert.False(batch.Contains(panel), change);
        Assert.Contains(batch, batcher.Rebuilt);
        // Two cubes of 8 vertices make 16 before; taking the panel out must leave the wall's 8.
        // The same batch object is examined throughout, so it has to be rebuilt in place.
        Assert.Equal(verticesBefore - cube.Positions.Length, batch.Positions.Length);
        // Standing still again does not bring it back: what moved once is likely to move again.
        Assert.Equal([false, true], Frames(batcher, 2 * Settled, [panel, wall]));
    }

    [Fact]
    public void A_piece_no_longer_drawn_leaves_its_batch_that_same_frame_and_an_emptied_batch_is_retired()
    {
        using var world = new World();
        // A colour of its own gives the key a batch of its own, which is empty once the key is
        // gone.
        var key = Box(world, new(1, 1, 1), trim);
        var wall = Box(world, new(3, 1, 1), grey);
        var batcher = NewBatcher();
        Frames(batcher, Settled, [key, wall]);
        var keyBatch = Assert.Single(batcher.Batches, b => b.Contains(key));

        // Picked up: the scene renderer no longer offers it.
        Frames(batcher, 1, [wall]);

        Assert.Contains(keyBatch, batcher.Retired);
        Assert.DoesNotContain(keyBatch, batcher.Batches);
        Assert.Single(batcher.Batches, b => b.Contains(wall));
        Assert.Equal(1, batcher.MergedCount);
    }

    [Fact]
    public void A_batch_never_holds_more_vertices_than_sixteen_bit_indices_reach()
    {
        using var world = new World();
        // 9,000 cubes of 8 vertices in one patch and colour: 72,000 vertices, more than one batch can index.
        var boxes = Enumerable.Range(0, 9000).Select(i => Box(world, new Vector3(i % 10 * 0.1f, 1, i / 10 % 10 * 0.1f), grey)).ToArray();
        var batcher = NewBatcher();

        // The boxes stand on only 100 spots, 90 to each, since the position repeats every 100: box
        // 123 has x = 0.3 and z = 0.2, just like box 23.
        var merged = Frames(batcher, Settled, boxes);

        Assert.All(merged, Assert.True);
        Assert.Equal(2, batcher.Batches.Count);
        Assert.All(batcher.Batches, b => Assert.InRange(b.Positions.Length, 1, StaticBatcher.MaxVertices));
        // Indices must count from the start of their own batch, not from the first of all 72,000
        // vertices.
        Assert.All(batcher.Batches, b => Assert.All(b.Indices, i => Assert.InRange(i, 0, b.Positions.Length - 1)));
        // Each cube brings 12 indices, so 108,000 in total proves that no piece was dropped or
        // doubled at the split.
        Assert.Equal(9000 * cube.Indices.Length, batcher.Batches.Sum(b => b.Indices.Length));
    }

    [Fact]
    public void Merged_vertices_sit_where_the_piece_would_be_drawn_and_normals_turn_as_the_gpu_turns_them()
    {
        using var world = new World();
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        var post = Box(world, new(10, 1, 4), grey, size: new Vector3(2, 4, 1));
        post.Transform.Rotation = Angles.Euler(0, 90, 0);
        var batcher = new StaticBatcher(Geometry, mirror);

        Frames(batcher, Settled, [post]);

        var batch = Assert.Single(batcher.Batches);
        // Vectors multiply from the left, so the size applies first, then the piece's place in the
        // world, and the mirror last.
        var drawn = Matrix4x4.CreateScale(post.Size) * post.WorldMatrix * mirror;
        Assert.True(Matrix4x4.Invert(drawn, out var inverse));
        for (var i = 0; i < cube.Positions.Length; i++)
        {
            var expected = Vector3.Transform(cube.Positions[i], drawn);
            // With only one piece merged, its vertices start at index 0 and keep the cube's order,
            // so i fits both arrays.
            Assert.True(Vector3.Distance(expected, batch.Positions[i]) < 1e-4f, $"vertex {i}: {batch.Positions[i]} instead of {expected}");
            // The inverse transpose keeps a normal square to its surface under stretching: check against a face direction.
            var normal = Vector3.TransformNormal(cube.Normals[i], Matrix4x4.Transpose(inverse));
            // Neither side is normalized. Stretching by (2, 4, 1) turns a corner normal of 0.577
            // on each axis into (0.289, 0.144, 0.577) before the turn, and the batch must hold
            // that shortened length.
            Assert.True(Vector3.Distance(normal, batch.Normals[i]) < 1e-4f, $"normal {i}");
        }
        // The batch's sphere holds every vertex, mirrored to x = -10.
        Assert.Equal(-10f, batch.Centre.X, 3);
        Assert.All(batch.Positions, p => Assert.True(Vector3.Distance(p, batch.Centre) <= batch.Radius + 1e-4f));
    }

    [Fact]
    public void Floor_plates_go_into_batches_of_their_own_so_only_they_pay_for_the_tiles()
    {
        using var world = new World();
        // A floor plate topping out at 1 cm and, in its colour, a marking laid on it and a crate standing on it.
        var floor = Box(world, new(4, 0.005f, 4), grey, size: new Vector3(8, 0.01f, 8));
        // The plate's top is at 0.01 m, exactly where the marking begins; the marking's own top is
        // at 0.02 m and the crate's at 1 m. Colour and neighbourhood are shared, so only the tiles
        // divide them.
        var marking = Box(world, new(4, 0.015f, 4), grey, size: new Vector3(1, 0.01f, 1));
        var crate = Box(world, new(5, 0.5f, 5), grey);
        var batcher = NewBatcher();

        Frames(batcher, Settled, [floor, marking, crate]);

        Assert.Equal(2, batcher.Batches.Count);
        var tiled = Assert.Single(batcher.Batches, b => b.Tiles);
        Assert.True(tiled.Contains(floor));
        Assert.Equal(1, tiled.MemberCount);
        var plain = Assert.Single(batcher.Batches, b => !b.Tiles);
        Assert.True(plain.Contains(marking) && plain.Contains(crate));
    }

    /// <summary>Whether a shape may face up below the floors' top: the size and centre of a unit shape, and a turn about X in degrees.</summary>
    public static TheoryData<string, Shape, Vector3, Vector3, float, bool> TileCases => new()
    {
        { "a floor plate", Shape.Box, new(8, 0.01f, 8), new(0, 0.005f, 0), 0f, true },
        { "the ground under the floors", Shape.Box, new(100, 1, 100), new(0, -0.5f, 0), 0f, true },
        { "a crate on the floor", Shape.Box, new(1, 1, 1), new(0, 0.5f, 0), 0f, false },
        { "a marking laid over the floor", Shape.Box, new(1, 0.01f, 1), new(0, 0.015f, 0), 0f, false },
        // Turned off the axes a box may face up anywhere it reaches: its lowest corner decides.
        { "a crate tipped over on the floor", Shape.Box, new(1, 1, 1), new(0, 0.72f, 0), 45f, true },
        { "a crate tipped over on a shelf", Shape.Box, new(1, 1, 1), new(0, 1.5f, 0), 45f, false },
        { "a ball on the floor", Shape.Sphere, new(1, 1, 1), new(0, 0.5f, 0), 0f, true },
        { "a lamp hung above", Shape.Sphere, new(1, 1, 1), new(0, 3f, 0), 0f, false },
    };

    [Theory]
    [MemberData(nameof(TileCases))]
    public void Only_what_may_face_up_below_the_floors_top_is_drawn_with_the_tiles(string what, Shape shape, Vector3 size, Vector3 centre, float turn, bool tiles)
    {
        // The unit shape is sized, turned about its own centre and only then moved into place.
        // Tipped by 45 degrees, a unit crate reaches 0.707 below its centre: down to 0.013 from a
        // centre at 0.72, but only to 0.793 from 1.5.
        var matrix = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationX(turn * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre);

        // The cube is passed for spheres as well. The crate and the ball on the floor therefore
        // have the same geometry and matrix, and only the shape makes one false and the other
        // true: a ball's underside curves up from the floor, while an upright box faces up only at
        // its top.
        Assert.True(tiles == StaticBatcher.MayCarryTiles(shape, cube, matrix), what);
    }

    [Fact]
    public void Shapes_without_triangles_are_drawn_on_their_own()
    {
        using var world = new World();
        var ball = Box(world, new(1, 1, 1), grey);
        ball.Shape = Shape.Sphere; // the test's geometry source knows only boxes
        var batcher = NewBatcher();

        Assert.Equal([false], Frames(batcher, 2 * Settled, [ball]));
        Assert.Empty(batcher.Batches);
    }

    [Fact]
    public void Clearing_retires_every_batch()
    {
        using var world = new World();
        var batcher = NewBatcher();
        Frames(batcher, Settled, [Box(world, new(1, 1, 1), grey), Box(world, new(1, 2, 1), trim)]);
        // Copied before the call, because the batcher's own list is expected to be empty after it.
        var batches = batcher.Batches.ToArray();

        batcher.Clear();

        Assert.Empty(batcher.Batches);
        Assert.Equal(batches.Length, batcher.Retired.Count);
        Assert.All(batches, b => Assert.Contains(b, batcher.Retired));
    }
}
