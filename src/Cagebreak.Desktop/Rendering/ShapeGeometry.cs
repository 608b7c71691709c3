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

    /// <summary>A ball of diameter 1 centred on the origin, smooth, with as many rings and segments as raylib's own.</summary>
    public static MeshData Sphere(int segments = 24, int rings = 16) => Capsule(1f, 1f, segments, Math.Max(1, rings / 2));

    /// <summary>
    /// A cylinder of diameter 1 standing on the origin, 1 tall: smooth sides, flat caps. One band from bottom to
    /// top, shared corners, indexed: the same picture as raylib's generator, which cuts the sides into eight bands
    /// and repeats every corner of every triangle (1,296 vertices against 102 here, each shaded on the CPU by a
    /// software renderer).
    /// </summary>
    public static MeshData Cylinder(int segments = 24) => Lathe(0.5f, 0.5f, segments, topCap: true);

    /// <summary>A cone of base diameter 1 standing on the origin with its tip 1 above: smooth sides, a flat base.</summary>
    public static MeshData Cone(int segments = 24) => Lathe(0.5f, 0f, segments, topCap: false);

    static MeshData Lathe(float bottomRadius, float topRadius, int segments, bool topCap)
    {
        var columns = segments + 1;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // The side: a bottom and a top ring; the normal leans up as the side narrows.
        for (var j = 0; j < 2; j++)
        {
            var (r, y) = j == 0 ? (bottomRadius, 0f) : (topRadius, 1f);
            for (var k = 0; k < columns; k++)
            {
                var (sin, cos) = MathF.SinCos(2f * MathF.PI * k / segments);
                vertices.Add(new Vector3(r * cos, y, r * sin));
                normals.Add(Vector3.Normalize(new Vector3(cos, bottomRadius - topRadius, sin)));
            }
        }
        for (var k = 0; k < segments; k++)
        {
            var (a, b, c, d) = (k, k + columns, k + columns + 1, k + 1);
            indices.AddRange([a, b, c, a, c, d]);
        }
        Cap(vertices, normals, indices, bottomRadius, 0f, segments, up: false);
        if (topCap)
            Cap(vertices, normals, indices, topRadius, 1f, segments, up: true);
        return new MeshData([.. vertices], [.. normals], [.. indices]);
    }

    static void Cap(List<Vector3> vertices, List<Vector3> normals, List<int> indices, float radius, float y, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = vertices.Count;
        vertices.Add(new Vector3(0f, y, 0f));
        normals.Add(normal);
        for (var k = 0; k <= segments; k++)
        {
            var (sin, cos) = MathF.SinCos(2f * MathF.PI * k / segments);
            vertices.Add(new Vector3(radius * cos, y, radius * sin));
            normals.Add(normal);
        }
        for (var k = 0; k < segments; k++)
        {
            var (a, b) = (centre + 1 + k, centre + 2 + k);
            indices.AddRange(up ? [centre, b, a] : [centre, a, b]);
        }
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
