using System.Numerics;
using Cagebreak.Platform.Rendering;

namespace Cagebreak.Desktop.Rendering;

/// <summary>Triangles that raylib has no generator for, and the winding rules meshes are uploaded with.</summary>
static class ShapeGeometry
{
    /// <summary>
    /// A capsule along Y centred on the origin: <paramref name="diameter"/> wide, <paramref name="height"/> tall
    /// in total. Shorter than it is wide, it is a sphere. Triangles wind so that the right-hand normal points out.
    /// </summary>
    public static MeshData Capsule(float diameter, float height, int segments = 24, int rings = 8)
    {
        var radius = MathF.Max(diameter, 1e-4f) * 0.5f;
        var half = MathF.Max(0f, (height * 0.5f) - radius);

        // A profile from the bottom pole to the top pole, turned about Y.
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (var i = 0; i <= rings; i++)
        {
            var a = (-MathF.PI / 2f) + (MathF.PI / 2f * i / rings);
            profile.Add((radius * MathF.Cos(a), -half + (radius * MathF.Sin(a)), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        for (var i = 0; i <= rings; i++)
        {
            var a = MathF.PI / 2f * i / rings;
            profile.Add((radius * MathF.Cos(a), half + (radius * MathF.Sin(a)), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }

        var columns = segments + 1;
        var vertices = new Vector3[profile.Count * columns];
        var normals = new Vector3[vertices.Length];
        for (var j = 0; j < profile.Count; j++)
        {
            var (r, y, n) = profile[j];
            for (var k = 0; k < columns; k++)
            {
                var phi = 2f * MathF.PI * k / segments;
                var (sin, cos) = MathF.SinCos(phi);
                vertices[(j * columns) + k] = new Vector3(r * cos, y, r * sin);
                normals[(j * columns) + k] = Vector3.Normalize(new Vector3(n.X * cos, n.Y, n.X * sin));
            }
        }

        var indices = new List<int>((profile.Count - 1) * segments * 6);
        for (var j = 0; j < profile.Count - 1; j++)
        {
            for (var k = 0; k < segments; k++)
            {
                var a = (j * columns) + k;
                var b = a + columns;
                var c = b + 1;
                var d = a + 1;
                indices.AddRange([a, b, c, a, c, d]);
            }
        }
        return new MeshData(vertices, normals, [.. indices]);
    }

    /// <summary>
    /// Whether the triangles wind the way raylib culls by (right-hand normal along the vertex normals).
    /// Meshes built in code may wind either way; the normals say which side is out.
    /// </summary>
    public static bool WindsWithNormals(MeshData mesh)
    {
        var agreement = 0f;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var (a, b, c) = (idx[t], idx[t + 1], idx[t + 2]);
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            agreement += MathF.Sign(Vector3.Dot(face, n[a] + n[b] + n[c]));
        }
        return agreement >= 0;
    }
}
