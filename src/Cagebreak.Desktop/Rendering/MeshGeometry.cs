using System.Numerics;
using Cagebreak.Platform.Rendering;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// A mesh's triangles as the GPU gets them: unit normals and the winding raylib culls by. The CPU keeps this
/// copy so static pieces can be merged into one mesh and so a shape's extent is known for culling.
/// </summary>
sealed class MeshGeometry
{
    public MeshGeometry(Vector3[] positions, Vector3[] normals, int[] indices)
    {
        if (positions.Length != normals.Length)
            throw new ArgumentException("Every vertex needs a normal.", nameof(normals));
        Positions = positions;
        Normals = normals;
        Indices = indices;
        if (positions.Length > 0)
            (Min, Max) = BoundsOf(positions);
    }

    /// <summary>The corners of the box around <paramref name="points"/> (at least one).</summary>
    public static (Vector3 Min, Vector3 Max) BoundsOf(ReadOnlySpan<Vector3> points)
    {
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var p in points)
            (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
        return (min, max);
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public int[] Indices { get; }

    /// <summary>Corners of the box around the vertices (zero for an empty mesh).</summary>
    public Vector3 Min { get; }

    public Vector3 Max { get; }

    /// <summary>Triangles built in code, with their winding turned where it disagrees with their normals.</summary>
    public static MeshGeometry From(MeshData data)
    {
        var flip = !ShapeGeometry.WindsWithNormals(data);
        var normals = new Vector3[data.Normals.Length];
        for (var i = 0; i < normals.Length; i++)
            normals[i] = SafeNormal(data.Normals[i]);
        var src = data.Indices;
        var indices = new int[src.Length];
        for (var t = 0; t < src.Length; t += 3)
        {
            indices[t] = src[t];
            indices[t + 1] = src[flip ? t + 2 : t + 1];
            indices[t + 2] = src[flip ? t + 1 : t + 2];
        }
        return new MeshGeometry((Vector3[])data.Vertices.Clone(), normals, indices);
    }

    static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
}
