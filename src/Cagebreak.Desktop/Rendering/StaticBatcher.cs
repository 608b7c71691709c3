using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using GameColor = Cagebreak.Platform.Rendering.Color;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// Merges the pieces of a scene that stand still into a few meshes, one per colour and patch of floor, so the
/// facility's hundreds of walls, trims and props cost a handful of draw calls. A renderer joins once its look
/// and every transform above it have stayed the same for <see cref="SettleFrames"/> frames; the first change
/// after that (a lid that opens, a door that swings, a recolour, a key that is picked up, anything hidden or
/// destroyed) takes it out for good and rebuilds only its own batch, and it is drawn on its own from then on.
/// Holds no GPU objects: the scene renderer uploads <see cref="Rebuilt"/> and frees <see cref="Retired"/>.
/// The scene renderer merges unless told not to (see <see cref="SceneRenderer.MergeVariable"/>).
/// </summary>
sealed class StaticBatcher
{
    /// <summary>Frames a renderer must stand unchanged before it is merged (a second and a half at 60 fps).</summary>
    public const int SettleFrames = 90;

    /// <summary>Most vertices one batch holds: its indices are 16 bits wide.</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>The side of the square patches of floor a batch covers, in metres; smaller patches cull finer.</summary>
    public const float CellSize = 16f;

    public delegate bool GeometrySource(Renderer renderer, out MeshGeometry geometry, out Matrix4x4 shapeMatrix);

    readonly GeometrySource _geometry;
    readonly Matrix4x4 _toDrawSpace;
    readonly Dictionary<Renderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<GroupKey, List<Batch>> _byKey = [];
    readonly List<Batch> _batches = [];
    readonly List<Renderer> _gone = [];
    readonly HashSet<Batch> _dirty = new(ReferenceEqualityComparer.Instance);
    long _frame;

    /// <summary>Merges the triangles <paramref name="geometry"/> gives, taken to draw space by <paramref name="toDrawSpace"/> after each world matrix.</summary>
    public StaticBatcher(GeometrySource geometry, Matrix4x4 toDrawSpace)
    {
        _geometry = geometry;
        _toDrawSpace = toDrawSpace;
    }

    /// <summary>The batches with at least one member.</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>Batches whose vertices changed in the last <see cref="Settle"/>: upload them again.</summary>
    public List<Batch> Rebuilt { get; } = [];

    /// <summary>Batches emptied in the last <see cref="Settle"/>: free them.</summary>
    public List<Batch> Retired { get; } = [];

    /// <summary>Renderers currently merged into a batch.</summary>
    public int MergedCount { get; private set; }

    public void BeginFrame() => _frame++;

    /// <summary>
    /// Notes an opaque, unposed renderer that is to be drawn this frame. True when a batch draws it, so the
    /// caller must not; a renderer not offered in a frame leaves its batch at <see cref="Settle"/>.
    /// </summary>
    public bool Offer(Renderer renderer)
    {
        if (!_entries.TryGetValue(renderer, out var entry))
        {
            _entries[renderer] = new Entry(renderer, _frame);
            return false;
        }
        entry.LastSeen = _frame;
        if (entry.Moved)
            return false;
        if (!entry.StillAsSnapped())
        {
            entry.Moved = true;
            Leave(entry);
            return false;
        }
        if (entry.Batch is not null)
            return true;
        if (_frame - entry.FirstSeen < SettleFrames)
            return false;
        return Join(entry);
    }

    /// <summary>Drops renderers that were not offered this frame and rebuilds the batches that changed.</summary>
    public void Settle()
    {
        Rebuilt.Clear();
        Retired.Clear();
        _gone.Clear();
        foreach (var (renderer, entry) in _entries)
        {
            if (entry.LastSeen != _frame)
                _gone.Add(renderer);
        }
        foreach (var renderer in _gone)
        {
            Leave(_entries[renderer]);
            _entries.Remove(renderer);
        }
        if (_dirty.Count == 0)
            return;
        foreach (var batch in _dirty)
        {
            if (batch.Members.Count == 0)
            {
                _batches.Remove(batch);
                _byKey[batch.Key].Remove(batch);
                if (batch.Built)
                    Retired.Add(batch);
                continue;
            }
            batch.Build();
            Rebuilt.Add(batch);
        }
        _dirty.Clear();
    }

    /// <summary>Forgets everything; the batches are all retired.</summary>
    public void Clear()
    {
        Rebuilt.Clear();
        Retired.Clear();
        foreach (var b in _batches)
        {
            if (b.Built)
                Retired.Add(b);
        }
        _batches.Clear();
        _byKey.Clear();
        _entries.Clear();
        _dirty.Clear();
        MergedCount = 0;
    }

    bool Join(Entry entry)
    {
        var r = entry.Renderer;
        if (!_geometry(r, out var geometry, out var shape) || geometry.Positions.Length == 0 || geometry.Positions.Length > MaxVertices)
        {
            entry.Moved = true;
            return false;
        }
        var matrix = shape * r.WorldMatrix * _toDrawSpace;
        var (centre, _) = ViewVolume.Sphere(geometry.Min, geometry.Max, matrix);
        var key = new GroupKey(r.Color, r.Emission, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize), Panelled(r));
        if (!_byKey.TryGetValue(key, out var list))
            _byKey[key] = list = [];
        var batch = list.Count > 0 && list[^1].VertexCount + geometry.Positions.Length <= MaxVertices ? list[^1] : null;
        if (batch is null)
        {
            batch = new Batch(key);
            list.Add(batch);
            _batches.Add(batch);
        }
        entry.Geometry = geometry;
        entry.Matrix = matrix;
        entry.Batch = batch;
        batch.Members.Add(entry);
        batch.VertexCount += geometry.Positions.Length;
        _dirty.Add(batch);
        MergedCount++;
        return true;
    }

    void Leave(Entry entry)
    {
        if (entry.Batch is not { } batch)
            return;
        batch.Members.Remove(entry);
        batch.VertexCount -= entry.Geometry!.Positions.Length;
        entry.Batch = null;
        _dirty.Add(batch);
        MergedCount--;
    }

    /// <summary>What a batch's members share: colour, glow, patch of floor and whether they are walls' own boxes.</summary>
    public readonly record struct GroupKey(GameColor Color, GameColor Emission, int CellX, int CellZ, bool Panels);

    /// <summary>
    /// Whether <paramref name="r"/> is the box of a panelled wall itself, not the trim or skirting that stand
    /// proud of it (those keep their plain faces).
    /// </summary>
    public static bool Panelled(Renderer r) =>
        r.Shape == Shape.Box && r.Offset == Vector3.Zero && r.GameObject.GetComponent<WallPanels>() is { } panels && r.Size == panels.Size;

    /// <summary>The look of a renderer as far as its drawing goes; a change of any part is a change of the picture.</summary>
    readonly record struct Look(Shape Shape, Vector3 Size, Vector3 Offset, Quaternion Rotation, GameColor Color, GameColor Emission, MeshData? Mesh, int MeshVersion)
    {
        public static Look Of(Renderer r) => new(r.Shape, r.Size, r.Offset, r.LocalRotation, r.Color, r.Emission, r.Mesh, r.Mesh?.Version ?? 0);
    }

    internal sealed class Entry
    {
        readonly Look _look;
        readonly Transform[] _chain;
        readonly int[] _versions;

        public Entry(Renderer renderer, long frame)
        {
            Renderer = renderer;
            FirstSeen = frame;
            LastSeen = frame;
            _look = Look.Of(renderer);
            var chain = new List<Transform>();
            for (var t = renderer.Transform; t is not null; t = t.Parent)
                chain.Add(t);
            _chain = [.. chain];
            _versions = [.. chain.Select(t => t.Version)];
        }

        public Renderer Renderer { get; }

        public long FirstSeen { get; }

        public long LastSeen { get; set; }

        /// <summary>Changed since first seen: drawn on its own for the rest of its life.</summary>
        public bool Moved { get; set; }

        public Batch? Batch { get; set; }

        public MeshGeometry? Geometry { get; set; }

        public Matrix4x4 Matrix { get; set; }

        /// <summary>Whether the look and every transform from the renderer's up to the root are as first seen.</summary>
        public bool StillAsSnapped()
        {
            var i = 0;
            for (var t = Renderer.Transform; t is not null; t = t.Parent, i++)
            {
                if (i == _chain.Length || !ReferenceEquals(_chain[i], t) || _versions[i] != t.Version)
                    return false;
            }
            return i == _chain.Length && _look == Look.Of(Renderer);
        }
    }

    /// <summary>One merged mesh: its members' triangles in draw space, ready to upload.</summary>
    public sealed class Batch(GroupKey key)
    {
        internal List<Entry> Members { get; } = [];

        public GroupKey Key { get; } = key;

        public GameColor Color => Key.Color;

        public GameColor Emission => Key.Emission;

        public bool Panels => Key.Panels;

        public int VertexCount { get; internal set; }

        public int MemberCount => Members.Count;

        public Vector3[] Positions { get; private set; } = [];

        public Vector3[] Normals { get; private set; } = [];

        public ushort[] Indices { get; private set; } = [];

        /// <summary>The sphere around every vertex, for culling.</summary>
        public Vector3 Centre { get; private set; }

        public float Radius { get; private set; }

        /// <summary>The box around every vertex, for drawing near batches first.</summary>
        public Vector3 Min { get; private set; }

        public Vector3 Max { get; private set; }

        /// <summary>Whether <see cref="Build"/> has run (so the GPU may hold a copy).</summary>
        public bool Built { get; private set; }

        /// <summary>The uploaded copy, owned by the scene renderer.</summary>
        public object? Gpu { get; set; }

        public bool Contains(Renderer renderer) => Members.Exists(e => ReferenceEquals(e.Renderer, renderer));

        internal void Build()
        {
            var positions = new Vector3[VertexCount];
            var normals = new Vector3[VertexCount];
            var indices = new List<ushort>(VertexCount * 2);
            var at = 0;
            foreach (var e in Members)
            {
                var g = e.Geometry!;
                var m = e.Matrix;
                // Normals go through the inverse transpose, unnormalised, exactly as the GPU would take them.
                var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
                for (var i = 0; i < g.Positions.Length; i++)
                {
                    positions[at + i] = Vector3.Transform(g.Positions[i], m);
                    normals[at + i] = Vector3.TransformNormal(g.Normals[i], normalMatrix);
                }
                foreach (var i in g.Indices)
                    indices.Add((ushort)(at + i));
                at += g.Positions.Length;
            }
            Positions = positions;
            Normals = normals;
            Indices = [.. indices];
            var (min, max) = MeshGeometry.BoundsOf(positions);
            (Min, Max) = (min, max);
            Centre = (min + max) * 0.5f;
            Radius = ((max - min) * 0.5f).Length();
            Built = true;
        }
    }
}
