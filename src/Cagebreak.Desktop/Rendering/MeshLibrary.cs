using System.Numerics;
using Cagebreak.Platform.Rendering;
using Raylib_cs;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// The GPU meshes the scene is drawn with. Box, sphere, cylinder, cone and plane are one unit mesh each,
/// stretched by the draw matrix; capsules keep round ends only at their own proportions, so they are cached
/// per size; a renderer's own triangles are uploaded once per content version and dropped when unused.
/// </summary>
sealed class MeshLibrary : IDisposable
{
    /// <summary>Frames a built mesh may go undrawn before its GPU copy is freed.</summary>
    const int UnusedFrames = 600;

    readonly Dictionary<Shape, Mesh> _unit = [];
    readonly Dictionary<(int Diameter, int Height), Cached> _capsules = [];
    readonly Dictionary<MeshData, Cached> _custom = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _evict = [];
    long _frame;

    public MeshLibrary()
    {
        _unit[Shape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        // Ours rather than raylib's for the round ones: the same look from a fraction of the vertices (see ShapeGeometry).
        _unit[Shape.Sphere] = Upload(ShapeGeometry.Sphere());
        _unit[Shape.Cylinder] = Upload(ShapeGeometry.Cylinder());
        _unit[Shape.Cone] = Upload(ShapeGeometry.Cone());
        _unit[Shape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
    }

    /// <summary>Meshes uploaded so far (for the benchmark line and tests of the cache).</summary>
    public int UploadCount { get; private set; }

    public void BeginFrame() => _frame++;

    /// <summary>
    /// The mesh for <paramref name="renderer"/> and the matrix that takes it to the renderer's local shape
    /// space (size and centring), or false when there is nothing to draw.
    /// </summary>
    public bool TryGet(Renderer renderer, out Mesh mesh, out Matrix4x4 shapeMatrix)
    {
        var size = renderer.Size;
        switch (renderer.Shape)
        {
            case Shape.Box:
                mesh = _unit[Shape.Box];
                shapeMatrix = Matrix4x4.CreateScale(size);
                return true;
            case Shape.Sphere:
                mesh = _unit[Shape.Sphere];
                shapeMatrix = Matrix4x4.CreateScale(size.X);
                return true;
            case Shape.Cylinder:
            case Shape.Cone:
                // raylib stands these on the origin; ours are centred like the other shapes.
                mesh = _unit[renderer.Shape];
                shapeMatrix = Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size.X, size.Y, size.X);
                return true;
            case Shape.Plane:
                mesh = _unit[Shape.Plane];
                shapeMatrix = Matrix4x4.CreateScale(size.X, 1f, size.Z);
                return true;
            case Shape.Capsule:
                mesh = Capsule(size.X, size.Y);
                shapeMatrix = Matrix4x4.Identity;
                return true;
            case Shape.Mesh when renderer.Mesh is { Indices.Length: > 0 } data:
                mesh = Custom(data);
                shapeMatrix = Matrix4x4.Identity;
                return true;
            default:
                mesh = default;
                shapeMatrix = default;
                return false;
        }
    }

    Mesh Capsule(float diameter, float height)
    {
        // Millimetres are finer than anyone sees and keep an animated size from uploading every frame.
        var key = ((int)MathF.Round(diameter * 1000f), (int)MathF.Round(height * 1000f));
        if (!_capsules.TryGetValue(key, out var cached))
        {
            cached = new Cached(Upload(ShapeGeometry.Capsule(key.Item1 / 1000f, key.Item2 / 1000f)), 0);
            _capsules[key] = cached;
        }
        cached.LastUsed = _frame;
        return cached.Mesh;
    }

    Mesh Custom(MeshData data)
    {
        if (_custom.TryGetValue(data, out var cached) && cached.Version != data.Version)
        {
            Raylib.UnloadMesh(cached.Mesh);
            _custom.Remove(data);
            cached = null;
        }
        if (cached is null)
        {
            cached = new Cached(Upload(data), data.Version);
            _custom[data] = cached;
        }
        cached.LastUsed = _frame;
        return cached.Mesh;
    }

    unsafe Mesh Upload(MeshData data)
    {
        var flip = !ShapeGeometry.WindsWithNormals(data);
        var src = data.Indices;
        // raylib indexes with 16 bits; bigger meshes go up as a plain triangle list.
        var indexed = data.Vertices.Length <= ushort.MaxValue;
        var vertexCount = indexed ? data.Vertices.Length : src.Length;
        var mesh = new Mesh(vertexCount, src.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        if (indexed)
        {
            data.Vertices.CopyTo(positions);
            for (var i = 0; i < data.Normals.Length; i++)
                normals[i] = SafeNormal(data.Normals[i]);
            mesh.AllocIndices();
            var indices = mesh.IndicesAs<ushort>();
            for (var t = 0; t < src.Length; t += 3)
            {
                indices[t] = (ushort)src[t];
                indices[t + 1] = (ushort)src[flip ? t + 2 : t + 1];
                indices[t + 2] = (ushort)src[flip ? t + 1 : t + 2];
            }
        }
        else
        {
            for (var t = 0; t < src.Length; t += 3)
            {
                for (var c = 0; c < 3; c++)
                {
                    var from = src[t + (flip && c > 0 ? 3 - c : c)];
                    positions[t + c] = data.Vertices[from];
                    normals[t + c] = SafeNormal(data.Normals[from]);
                }
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        UploadCount++;
        return mesh;
    }

    static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;

    /// <summary>Frees the GPU copies of meshes nothing drew for a while.</summary>
    public void EndFrame()
    {
        if (_frame % 60 != 0)
            return;
        _evict.Clear();
        foreach (var (key, c) in _capsules)
        {
            if (_frame - c.LastUsed > UnusedFrames)
                _evict.Add(key);
        }
        foreach (var (key, c) in _custom)
        {
            if (_frame - c.LastUsed > UnusedFrames)
                _evict.Add(key);
        }
        foreach (var key in _evict)
        {
            if (key is MeshData data && _custom.Remove(data, out var custom))
                Raylib.UnloadMesh(custom.Mesh);
            else if (key is ValueTuple<int, int> size && _capsules.Remove(size, out var capsule))
                Raylib.UnloadMesh(capsule.Mesh);
        }
    }

    public void Dispose()
    {
        foreach (var m in _unit.Values)
            Raylib.UnloadMesh(m);
        foreach (var c in _capsules.Values)
            Raylib.UnloadMesh(c.Mesh);
        foreach (var c in _custom.Values)
            Raylib.UnloadMesh(c.Mesh);
        _unit.Clear();
        _capsules.Clear();
        _custom.Clear();
    }

    sealed class Cached(Mesh mesh, int version)
    {
        public Mesh Mesh { get; } = mesh;

        public int Version { get; } = version;

        public long LastUsed { get; set; }
    }
}
