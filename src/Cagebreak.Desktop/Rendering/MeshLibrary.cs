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

    readonly Dictionary<Shape, (Mesh Mesh, MeshGeometry Geometry)> _unit = [];
    readonly Dictionary<(Shape Shape, int Level), (Mesh Mesh, MeshGeometry Geometry)> _coarse = [];
    readonly Dictionary<(int Diameter, int Height, int Level), Cached> _capsules = [];
    readonly Dictionary<MeshData, Cached> _custom = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _evict = [];
    long _frame;

    public MeshLibrary()
    {
        _unit[Shape.Box] = WithGeometry(Raylib.GenMeshCube(1f, 1f, 1f));
        // Ours rather than raylib's for the round ones: the same look from a fraction of the vertices (see ShapeGeometry).
        _unit[Shape.Sphere] = Upload(ShapeGeometry.Sphere());
        _unit[Shape.Cylinder] = Upload(ShapeGeometry.Cylinder());
        _unit[Shape.Cone] = Upload(ShapeGeometry.Cone());
        _unit[Shape.Plane] = WithGeometry(Raylib.GenMeshPlane(1f, 1f, 1, 1));
        for (var level = 1; level < RoundDetail.Levels.Length; level++)
        {
            var (segments, rings) = (RoundDetail.Levels[level].Segments, RoundDetail.Levels[level].Rings);
            _coarse[(Shape.Sphere, level)] = Upload(ShapeGeometry.Sphere(segments, 2 * rings));
            _coarse[(Shape.Cylinder, level)] = Upload(ShapeGeometry.Cylinder(segments));
            _coarse[(Shape.Cone, level)] = Upload(ShapeGeometry.Cone(segments));
        }
    }

    /// <summary>Meshes uploaded so far (for the benchmark line and tests of the cache).</summary>
    public int UploadCount { get; private set; }

    public void BeginFrame() => _frame++;

    /// <summary>
    /// The mesh for <paramref name="renderer"/>, its triangles as uploaded, and the matrix that takes it to the
    /// renderer's local shape space (size and centring), or false when there is nothing to draw. A round shape
    /// comes with fewer corners at a higher <paramref name="level"/> of <see cref="RoundDetail"/>, in the same
    /// shape space; the others ignore it.
    /// </summary>
    public bool TryGet(Renderer renderer, out Mesh mesh, out MeshGeometry geometry, out Matrix4x4 shapeMatrix, int level = 0)
    {
        var size = renderer.Size;
        switch (renderer.Shape)
        {
            case Shape.Box:
                (mesh, geometry) = _unit[Shape.Box];
                shapeMatrix = Matrix4x4.CreateScale(size);
                return true;
            case Shape.Sphere:
                (mesh, geometry) = Round(Shape.Sphere, level);
                shapeMatrix = Matrix4x4.CreateScale(size.X);
                return true;
            case Shape.Cylinder:
            case Shape.Cone:
                // raylib stands these on the origin; ours are centred like the other shapes.
                (mesh, geometry) = Round(renderer.Shape, level);
                shapeMatrix = Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size.X, size.Y, size.X);
                return true;
            case Shape.Plane:
                (mesh, geometry) = _unit[Shape.Plane];
                shapeMatrix = Matrix4x4.CreateScale(size.X, 1f, size.Z);
                return true;
            case Shape.Capsule:
                (mesh, geometry) = Capsule(size.X, size.Y, level);
                shapeMatrix = Matrix4x4.Identity;
                return true;
            case Shape.Mesh when renderer.Mesh is { Indices.Length: > 0 } data:
                (mesh, geometry) = Custom(data);
                shapeMatrix = Matrix4x4.Identity;
                return true;
            default:
                mesh = default;
                geometry = null!;
                shapeMatrix = default;
                return false;
        }
    }

    /// <summary>The triangles <paramref name="renderer"/> draws, for merging; false when there are none.</summary>
    public bool TryGetGeometry(Renderer renderer, out MeshGeometry geometry, out Matrix4x4 shapeMatrix) =>
        TryGet(renderer, out _, out geometry, out shapeMatrix);

    (Mesh, MeshGeometry) Round(Shape shape, int level) =>
        level > 0 && _coarse.TryGetValue((shape, level), out var coarse) ? coarse : _unit[shape];

    (Mesh, MeshGeometry) Capsule(float diameter, float height, int level)
    {
        // Millimetres are finer than anyone sees and keep an animated size from uploading every frame.
        level = Math.Clamp(level, 0, RoundDetail.Levels.Length - 1);
        var key = ((int)MathF.Round(diameter * 1000f), (int)MathF.Round(height * 1000f), level);
        if (!_capsules.TryGetValue(key, out var cached))
        {
            var (segments, rings) = (RoundDetail.Levels[level].Segments, RoundDetail.Levels[level].Rings);
            cached = new Cached(Upload(ShapeGeometry.Capsule(key.Item1 / 1000f, key.Item2 / 1000f, segments, rings)), 0);
            _capsules[key] = cached;
        }
        cached.LastUsed = _frame;
        return (cached.Mesh, cached.Geometry);
    }

    (Mesh, MeshGeometry) Custom(MeshData data)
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
        return (cached.Mesh, cached.Geometry);
    }

    (Mesh, MeshGeometry) Upload(MeshData data)
    {
        var geometry = MeshGeometry.From(data);
        return (Upload(geometry), geometry);
    }

    unsafe Mesh Upload(MeshGeometry data)
    {
        var src = data.Indices;
        // raylib indexes with 16 bits; bigger meshes go up as a plain triangle list.
        var indexed = data.Positions.Length <= ushort.MaxValue;
        var vertexCount = indexed ? data.Positions.Length : src.Length;
        var mesh = new Mesh(vertexCount, src.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        if (indexed)
        {
            data.Positions.CopyTo(positions);
            data.Normals.CopyTo(normals);
            mesh.AllocIndices();
            var indices = mesh.IndicesAs<ushort>();
            for (var t = 0; t < src.Length; t++)
                indices[t] = (ushort)src[t];
        }
        else
        {
            for (var t = 0; t < src.Length; t++)
            {
                positions[t] = data.Positions[src[t]];
                normals[t] = data.Normals[src[t]];
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        UploadCount++;
        return mesh;
    }

    /// <summary>Uploads a merged mesh (at most 65,535 vertices) that the caller frees with <see cref="Unload"/>.</summary>
    public unsafe Mesh UploadMerged(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        var mesh = new Mesh(positions.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        UploadCount++;
        return mesh;
    }

    public void Unload(Mesh mesh) => Raylib.UnloadMesh(mesh);

    /// <summary>A mesh raylib generated, with a CPU copy of its triangles read back from it.</summary>
    static unsafe (Mesh, MeshGeometry) WithGeometry(Mesh mesh)
    {
        var positions = mesh.VerticesAs<Vector3>().ToArray();
        var normals = mesh.NormalsAs<Vector3>().ToArray();
        int[] indices;
        if (mesh.Indices is null)
        {
            indices = new int[mesh.VertexCount];
            for (var i = 0; i < indices.Length; i++)
                indices[i] = i;
        }
        else
        {
            var src = mesh.IndicesAs<ushort>();
            indices = new int[src.Length];
            for (var i = 0; i < src.Length; i++)
                indices[i] = src[i];
        }
        return (mesh, new MeshGeometry(positions, normals, indices));
    }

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
            else if (key is ValueTuple<int, int, int> size && _capsules.Remove(size, out var capsule))
                Raylib.UnloadMesh(capsule.Mesh);
        }
    }

    public void Dispose()
    {
        foreach (var (m, _) in _unit.Values)
            Raylib.UnloadMesh(m);
        foreach (var (m, _) in _coarse.Values)
            Raylib.UnloadMesh(m);
        foreach (var c in _capsules.Values)
            Raylib.UnloadMesh(c.Mesh);
        foreach (var c in _custom.Values)
            Raylib.UnloadMesh(c.Mesh);
        _unit.Clear();
        _coarse.Clear();
        _capsules.Clear();
        _custom.Clear();
    }

    sealed class Cached((Mesh Mesh, MeshGeometry Geometry) uploaded, int version)
    {
        public Mesh Mesh { get; } = uploaded.Mesh;

        public MeshGeometry Geometry { get; } = uploaded.Geometry;

        public int Version { get; } = version;

        public long LastUsed { get; set; }
    }
}
