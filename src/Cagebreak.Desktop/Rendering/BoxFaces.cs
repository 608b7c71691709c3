using System.Numerics;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// The faces of a still, axis-aligned box as a merged batch draws them: cut into cells no wider than
/// <see cref="StaticBatcher.MaxCellSide"/>, so the fog worked out at their corners holds across them, and without
/// the cells that other boxes wholly cover. A box covers a face when it starts at the face (within
/// <see cref="TouchDistance"/>) or the face runs inside it, and it reaches out past the face: a floor plate on
/// the ground, a wall on a floor plate, a trim set into a wall. Nobody outside the boxes can see a cell under them,
/// yet a software renderer would shade it wherever it was drawn before what lies on it (the facility's ground under
/// every floor, from the overview: a second fill of the whole picture). A cell only partly covered stays whole, so
/// the cells of a face keep meeting corner to corner, and what is left still closes the boxes all round.
/// </summary>
static class BoxFaces
{
    /// <summary>
    /// How far apart, in metres, a face and a box on it may be and still count as touching: the level lays its
    /// floors a millimetre over the ground, and a slit that thin is never a pixel wide.
    /// </summary>
    public const float TouchDistance = 0.002f;

    /// <summary>A box in draw space: its corners and whether the draw matrix turns it inside out (mirrors it).</summary>
    public readonly record struct Box(Vector3 Min, Vector3 Max, bool Mirrored)
    {
        /// <summary>Whether the two boxes meet or overlap, within <see cref="TouchDistance"/> and a hair.</summary>
        public bool Touches(Box other) =>
            Vector3.Max(Min, other.Min) is var low && Vector3.Min(Max, other.Max) is var high
            && low.X <= high.X + (2f * TouchDistance) && low.Y <= high.Y + (2f * TouchDistance) && low.Z <= high.Z + (2f * TouchDistance);
    }

    /// <summary>
    /// The box that <paramref name="matrix"/> (rows are the images of the axes, as System.Numerics writes them) makes
    /// of the unit box between <paramref name="min"/> and <paramref name="max"/>, or null when it turns the box off
    /// the axes or flattens it.
    /// </summary>
    public static Box? Of(Vector3 min, Vector3 max, Matrix4x4 matrix)
    {
        Span<Vector3> rows = [new(matrix.M11, matrix.M12, matrix.M13), new(matrix.M21, matrix.M22, matrix.M23), new(matrix.M31, matrix.M32, matrix.M33)];
        var columns = 0;
        foreach (var row in rows)
        {
            var length = row.Length();
            if (!(length > 1e-6f))
                return null;
            var along = -1;
            for (var k = 0; k < 3; k++)
            {
                if (MathF.Abs(row[k]) <= 1e-5f * length)
                    continue;
                if (along >= 0)
                    return null;
                along = k;
            }
            if (along < 0 || (columns & (1 << along)) != 0)
                return null;
            columns |= 1 << along;
        }
        var (low, high) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        for (var i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), matrix);
            (low, high) = (Vector3.Min(low, corner), Vector3.Max(high, corner));
        }
        var determinant = Vector3.Dot(Vector3.Cross(rows[0], rows[1]), rows[2]);
        return new Box(low, high, determinant < 0f);
    }

    /// <summary>The most vertices the box's faces can take when nothing covers them (the batch's first estimate).</summary>
    public static int UncutVertexCount(Box box)
    {
        var size = box.Max - box.Min;
        var count = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            var (u, v) = (size[(axis + 1) % 3], size[(axis + 2) % 3]);
            count += 2 * (Cells(u) + 1) * (Cells(v) + 1);
        }
        return count;
    }

    static int Cells(float length) => Math.Max(1, (int)MathF.Ceiling(length / StaticBatcher.MaxCellSide));

    /// <summary>
    /// The triangles of <paramref name="box"/>'s faces, cut into cells, without what <paramref name="others"/> cover;
    /// unit normals pointing out of the box, wound as the box's own triangles would be after its matrix.
    /// </summary>
    public static MeshGeometry Cut(Box box, IEnumerable<Box> others)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        var covering = new List<Box>();
        var us = new List<float>();
        var vs = new List<float>();
        var touching = others.Where(o => o.Touches(box)).ToList();
        for (var axis = 0; axis < 3; axis++)
        {
            var (u, v) = ((axis + 1) % 3, (axis + 2) % 3);
            if (!(box.Max[u] > box.Min[u]) || !(box.Max[v] > box.Min[v]))
                continue;
            foreach (var outward in (ReadOnlySpan<int>)[-1, 1])
            {
                var plane = outward > 0 ? box.Max[axis] : box.Min[axis];
                covering.Clear();
                foreach (var o in touching)
                {
                    var onIt = outward > 0
                        ? o.Min[axis] <= plane + TouchDistance && o.Max[axis] >= plane + (2f * TouchDistance)
                        : o.Max[axis] >= plane - TouchDistance && o.Min[axis] <= plane - (2f * TouchDistance);
                    if (onIt && o.Min[u] < box.Max[u] && o.Max[u] > box.Min[u] && o.Min[v] < box.Max[v] && o.Max[v] > box.Min[v])
                        covering.Add(o);
                }
                Grid(us, box.Min[u], box.Max[u]);
                Grid(vs, box.Min[v], box.Max[v]);
                var normal = Vector3.Zero;
                normal[axis] = outward;
                // (u, v, axis) is right-handed, so a cell wound u then v faces +axis; the box's own triangles face
                // out, and a mirroring matrix turns them the other way.
                var flip = (outward > 0) == box.Mirrored;
                Face(positions, normals, indices, covering, us, vs, axis, u, v, plane, normal, flip);
            }
        }
        return new MeshGeometry([.. positions], [.. normals], [.. indices]);
    }

    /// <summary>Where a face is cut along one of its sides: into even cells no longer than <see cref="StaticBatcher.MaxCellSide"/>.</summary>
    static void Grid(List<float> lines, float from, float to)
    {
        lines.Clear();
        var cells = Cells(to - from);
        for (var i = 0; i <= cells; i++)
            lines.Add(i == cells ? to : from + ((to - from) * i / cells));
    }

    /// <summary>A cell's side cut at every edge of the boxes over it.</summary>
    static void Edges(List<float> lines, float from, float to, List<Box> over, int axis)
    {
        lines.Clear();
        lines.Add(from);
        lines.Add(to);
        foreach (var o in over)
        {
            if (o.Min[axis] > from && o.Min[axis] < to)
                lines.Add(o.Min[axis]);
            if (o.Max[axis] > from && o.Max[axis] < to)
                lines.Add(o.Max[axis]);
        }
        lines.Sort();
    }

    static void Face(List<Vector3> positions, List<Vector3> normals, List<int> indices, List<Box> covering, List<float> us, List<float> vs,
        int axis, int u, int v, float plane, Vector3 normal, bool flip)
    {
        // Corners are shared by the cells around them, so neighbouring cells meet without a crack.
        var corner = new int[us.Count * vs.Count];
        Array.Fill(corner, -1);
        var over = new List<Box>();
        var (cellUs, cellVs) = (new List<float>(), new List<float>());
        for (var j = 0; j + 1 < vs.Count; j++)
        {
            for (var i = 0; i + 1 < us.Count; i++)
            {
                if (Covered(us[i], us[i + 1], vs[j], vs[j + 1]))
                    continue;
                var a = Corner(i, j);
                var b = Corner(i + 1, j);
                var c = Corner(i + 1, j + 1);
                var d = Corner(i, j + 1);
                if (flip)
                    indices.AddRange([a, c, b, a, d, c]);
                else
                    indices.AddRange([a, b, c, a, c, d]);
            }
        }

        // Whether the boxes over the face hide all of a cell: cut at their edges inside it, every piece lies under one.
        // A cell partly hidden stays whole, so the cells stay the same size and meet corner to corner.
        bool Covered(float u0, float u1, float v0, float v1)
        {
            over.Clear();
            foreach (var o in covering)
            {
                if (!(o.Min[u] < u1 && o.Max[u] > u0 && o.Min[v] < v1 && o.Max[v] > v0))
                    continue;
                // Most hidden cells lie under one box (a floor plate on the ground).
                if (o.Min[u] <= u0 && o.Max[u] >= u1 && o.Min[v] <= v0 && o.Max[v] >= v1)
                    return true;
                over.Add(o);
            }
            if (over.Count == 0)
                return false;
            // Repeated lines only make empty pieces, which the test skips.
            Edges(cellUs, u0, u1, over, u);
            Edges(cellVs, v0, v1, over, v);
            for (var b = 0; b + 1 < cellVs.Count; b++)
            {
                var midV = (cellVs[b] + cellVs[b + 1]) * 0.5f;
                for (var a = 0; a + 1 < cellUs.Count; a++)
                {
                    if (!(cellUs[a + 1] > cellUs[a]) || !(cellVs[b + 1] > cellVs[b]))
                        continue;
                    var midU = (cellUs[a] + cellUs[a + 1]) * 0.5f;
                    if (!Under(midU, midV))
                        return false;
                }
            }
            return true;
        }

        bool Under(float atU, float atV)
        {
            foreach (var o in over)
            {
                if (o.Min[u] < atU && o.Max[u] > atU && o.Min[v] < atV && o.Max[v] > atV)
                    return true;
            }
            return false;
        }

        int Corner(int i, int j)
        {
            ref var at = ref corner[(j * us.Count) + i];
            if (at < 0)
            {
                at = positions.Count;
                var p = Vector3.Zero;
                p[axis] = plane;
                p[u] = us[i];
                p[v] = vs[j];
                positions.Add(p);
                normals.Add(normal);
            }
            return at;
        }
    }
}
