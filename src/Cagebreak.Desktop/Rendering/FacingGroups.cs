using System.Numerics;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// A merged mesh's triangles sorted by the way they face, so that a draw can leave out the groups that wholly face
/// away from the eye. The facility is boxes on the axes: a face turned along +X shows only to an eye on its +X side,
/// and a patch of the level that lies wholly to one side of the eye has all such faces turned away. A software
/// renderer shades the corners of every triangle it is handed and sets up each one before it finds it turned away;
/// from above, about a third of the still pieces' triangles (every underside, and one side of each patch in each
/// axis) need never reach it.
/// </summary>
/// <remarks>
/// A triangle joins the group of an axis direction only when its three normals point along it, its corners lie in
/// one plane across that axis, and it winds so that the renderer culls it by that normal; anything else (round
/// pieces, faces off the axes) is always drawn. A group is left out only while the eye lies behind every plane of
/// it by more than <see cref="Margin"/>, so a face seen edge-on (which shows no pixel either way) is still handed
/// over, and the picture stays what drawing every triangle gives.
/// </remarks>
sealed class FacingGroups
{
    /// <summary>How far behind a group's last plane the eye must be, in metres, before the group is left out.</summary>
    public const float Margin = 0.001f;

    /// <summary>
    /// The groups' order in the index buffer: from above, the undersides and one side in X and in Z face away,
    /// and this order keeps what is left in one or two runs of indices.
    /// </summary>
    static readonly (int Axis, int Sign)[] order = [(0, 1), (2, 1), (-1, 0), (1, 1), (2, -1), (0, -1), (1, -1)];

    /// <summary>The slot in <see cref="order"/> of the triangles that join no axis group, always drawn.</summary>
    static readonly int other = Array.IndexOf(order, (-1, 0));

    readonly Group[] _groups;

    FacingGroups(Group[] groups) => _groups = groups;

    /// <summary>Nothing grouped: every triangle is always drawn (a mesh whose groups were never worked out).</summary>
    public static FacingGroups All(int indexCount) => new([new Group(0, indexCount, -1, 0, 0f, 0f)]);

    /// <summary>Index ranges per group, in the order they lie in the sorted indices (for tests and the benchmark line).</summary>
    public IReadOnlyList<Group> Groups => _groups;

    /// <summary>
    /// Sorts <paramref name="indices"/> (triangles of <paramref name="positions"/> and <paramref name="normals"/>, in
    /// draw space) into facing groups. <paramref name="mirrored"/> says the draw space turned the meshes inside out
    /// (a matrix of negative determinant), so a triangle that faces out winds the other way round.
    /// </summary>
    public static (ushort[] Indices, FacingGroups Groups) Sort(Vector3[] positions, Vector3[] normals, IReadOnlyList<ushort> indices, bool mirrored)
    {
        var slot = new int[indices.Count / 3];
        var counts = new int[order.Length];
        var lowest = new float[order.Length];
        var highest = new float[order.Length];
        Array.Fill(lowest, float.PositiveInfinity);
        Array.Fill(highest, float.NegativeInfinity);
        for (var t = 0; t < slot.Length; t++)
        {
            var (a, b, c) = (indices[3 * t], indices[(3 * t) + 1], indices[(3 * t) + 2]);
            var s = Classify(positions[a], positions[b], positions[c], normals[a], normals[b], normals[c], mirrored, out var plane);
            slot[t] = s;
            counts[s]++;
            lowest[s] = MathF.Min(lowest[s], plane);
            highest[s] = MathF.Max(highest[s], plane);
        }
        var starts = new int[order.Length];
        var groups = new List<Group>(order.Length);
        var at = 0;
        for (var s = 0; s < order.Length; s++)
        {
            starts[s] = at;
            if (counts[s] > 0)
                groups.Add(new Group(3 * at, 3 * counts[s], order[s].Axis, order[s].Sign, lowest[s], highest[s]));
            at += counts[s];
        }
        var sorted = new ushort[slot.Length * 3];
        for (var t = 0; t < slot.Length; t++)
        {
            var to = 3 * starts[slot[t]]++;
            sorted[to] = indices[3 * t];
            sorted[to + 1] = indices[(3 * t) + 1];
            sorted[to + 2] = indices[(3 * t) + 2];
        }
        return (sorted, new FacingGroups([.. groups]));
    }

    /// <summary>The slot in <see cref="order"/> of one triangle, and the plane it lies in across its axis.</summary>
    static int Classify(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, bool mirrored, out float plane)
    {
        plane = 0f;
        var axis = AxisOf(na, out var sign);
        if (axis < 0 || AxisOf(nb, out var signB) != axis || signB != sign || AxisOf(nc, out var signC) != axis || signC != sign)
            return other;
        var (pa, pb, pc) = (a[axis], b[axis], c[axis]);
        if (MathF.Abs(pa - pb) > 1e-4f || MathF.Abs(pa - pc) > 1e-4f)
            return other;
        // The renderer culls by winding; the triangle goes with its normals only if its winding agrees with them.
        var wound = Vector3.Cross(b - a, c - a)[axis] * sign;
        if (mirrored ? wound >= 0f : wound <= 0f)
            return other;
        plane = pa;
        for (var s = 0; s < order.Length; s++)
        {
            if (order[s] == (axis, sign))
                return s;
        }
        return other;
    }

    static int AxisOf(Vector3 normal, out int sign)
    {
        sign = 0;
        var length = normal.Length();
        if (!(length > 1e-12f))
            return -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var along = normal[axis] / length;
            if (MathF.Abs(along) > 0.9999f)
            {
                sign = along > 0f ? 1 : -1;
                return axis;
            }
        }
        return -1;
    }

    /// <summary>
    /// Writes to <paramref name="ranges"/> (at least seven long) the runs of indices an eye at <paramref name="eye"/>
    /// (draw space) may see, adjacent groups joined; returns how many.
    /// </summary>
    public int Visible(Vector3 eye, Span<(int Start, int Count)> ranges)
    {
        var n = 0;
        foreach (var g in _groups)
        {
            if (!g.MayFace(eye))
                continue;
            if (n > 0 && ranges[n - 1].Start + ranges[n - 1].Count == g.Start)
                ranges[n - 1].Count += g.Count;
            else
                ranges[n++] = (g.Start, g.Count);
        }
        return n;
    }

    /// <summary>
    /// A run of <paramref name="Count"/> indices from <paramref name="Start"/> whose triangles face along
    /// <paramref name="Axis"/> (0-2; -1 for the ones that do not group) in the direction of <paramref name="Sign"/>,
    /// lying in planes from <paramref name="Lowest"/> to <paramref name="Highest"/> across it.
    /// </summary>
    public readonly record struct Group(int Start, int Count, int Axis, int Sign, float Lowest, float Highest)
    {
        public bool MayFace(Vector3 eye) => Axis < 0 || (Sign > 0 ? eye[Axis] > Lowest - Margin : eye[Axis] < Highest + Margin);
    }
}
