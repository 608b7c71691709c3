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

    /// <summary>
    /// The longest side, in metres, of the cells a merged box's faces are cut into (see <see cref="BoxFaces"/>).
    /// The scene's fog is worked out at the corners and drawn straight between them; it falls off as
    /// exp(-(distance * 0.03)^2), whose bend is never sharper than 0.0018 per square metre, so across a cell's
    /// diagonal of 5.7 m the straight line stays within 0.0072 of it, under two shades of 255 on the brightest trim.
    /// </summary>
    public const float MaxCellSide = 4f;

    /// <summary>
    /// The largest bounding sphere a draw may have and still take its fog from its corners: no edge of it is then
    /// longer than the diagonal of a cell.
    /// </summary>
    public static readonly float FogPerVertexRadius = MaxCellSide * MathF.Sqrt(2f) / 2f;

    public delegate bool GeometrySource(Renderer renderer, out MeshGeometry geometry, out Matrix4x4 shapeMatrix);

    readonly GeometrySource _geometry;
    readonly Matrix4x4 _toDrawSpace;
    readonly Dictionary<Renderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<GroupKey, List<Batch>> _byKey = [];
    readonly List<Batch> _batches = [];
    readonly List<Renderer> _gone = [];
    readonly HashSet<Batch> _dirty = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Entry> _boxes = new(ReferenceEqualityComparer.Instance);
    readonly bool _cutBoxes;
    long _frame;

    /// <summary>
    /// Merges the triangles <paramref name="geometry"/> gives, taken to draw space by <paramref name="toDrawSpace"/>
    /// after each world matrix. With <paramref name="cutBoxes"/> a box that stays on the axes is merged as its
    /// faces cut into cells, without what other merged boxes cover (<see cref="BoxFaces"/>), instead of its triangles.
    /// </summary>
    public StaticBatcher(GeometrySource geometry, Matrix4x4 toDrawSpace, bool cutBoxes = false)
    {
        _geometry = geometry;
        _toDrawSpace = toDrawSpace;
        _cutBoxes = cutBoxes;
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
        if (_cutBoxes)
            CutAndSplit();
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
            batch.Build(_toDrawSpace.GetDeterminant() < 0f);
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
        _boxes.Clear();
        MergedCount = 0;
    }

    /// <summary>
    /// Cuts the boxes of the batches about to be rebuilt against every merged box, then moves members out of any
    /// batch that the cut faces took past <see cref="MaxVertices"/>.
    /// </summary>
    void CutAndSplit()
    {
        // The merged boxes by the patches of floor they reach over, so each box meets only its neighbours.
        var boxes = _boxes.ToList();
        var near = new Dictionary<(int X, int Z), List<int>>();
        for (var i = 0; i < boxes.Count; i++)
        {
            foreach (var patch in Patches(boxes[i].Box!.Value))
            {
                if (!near.TryGetValue(patch, out var list))
                    near[patch] = list = [];
                list.Add(i);
            }
        }
        var seen = new int[boxes.Count];
        var stamp = 0;
        var neighbours = new List<BoxFaces.Box>();
        foreach (var batch in _dirty)
        {
            foreach (var e in batch.Members)
            {
                if (e.Box is not { } box)
                    continue;
                stamp++;
                neighbours.Clear();
                foreach (var patch in Patches(box))
                {
                    foreach (var i in near.GetValueOrDefault(patch, []))
                    {
                        if (seen[i] == stamp || ReferenceEquals(boxes[i], e))
                            continue;
                        seen[i] = stamp;
                        neighbours.Add(boxes[i].Box!.Value);
                    }
                }
                var cut = BoxFaces.Cut(box, neighbours);
                // A box too finely cut for one batch keeps its own triangles (none of the level's comes near).
                (e.Cut, e.Uncut) = cut.Positions.Length <= MaxVertices ? (cut, false) : (null, true);
            }
        }
        var work = _dirty.ToList();
        for (var i = 0; i < work.Count; i++)
        {
            var batch = work[i];
            batch.Recount();
            while (batch.VertexCount > MaxVertices && batch.Members.Count > 1)
            {
                var e = batch.Members[^1];
                batch.Members.RemoveAt(batch.Members.Count - 1);
                batch.Recount();
                var list = _byKey[batch.Key];
                var to = list.Find(b => !ReferenceEquals(b, batch) && b.VertexCount + e.VertexCount <= MaxVertices);
                if (to is null)
                {
                    to = new Batch(batch.Key);
                    list.Add(to);
                    _batches.Add(to);
                }
                to.Members.Add(e);
                to.Recount();
                e.Batch = to;
                if (_dirty.Add(to))
                    work.Add(to);
            }
        }
    }

    /// <summary>The square patches of floor, <see cref="CellSize"/> across, that a box reaches over (or touches).</summary>
    static IEnumerable<(int X, int Z)> Patches(BoxFaces.Box box)
    {
        var slack = 2f * BoxFaces.TouchDistance;
        var (x0, x1) = ((int)MathF.Floor((box.Min.X - slack) / CellSize), (int)MathF.Floor((box.Max.X + slack) / CellSize));
        var (z0, z1) = ((int)MathF.Floor((box.Min.Z - slack) / CellSize), (int)MathF.Floor((box.Max.Z + slack) / CellSize));
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
                yield return (x, z);
        }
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
        var panels = Panelled(r);
        var key = new GroupKey(r.Color, r.Emission, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize), panels, !panels && MayCarryTiles(r.Shape, geometry, matrix));
        if (!_byKey.TryGetValue(key, out var list))
            _byKey[key] = list = [];
        var estimate = _cutBoxes && r.Shape == Shape.Box && BoxFaces.Of(geometry.Min, geometry.Max, matrix) is { } uncut
            ? BoxFaces.UncutVertexCount(uncut) : geometry.Positions.Length;
        var batch = list.Count > 0 && list[^1].VertexCount + estimate <= MaxVertices ? list[^1] : null;
        if (batch is null)
        {
            batch = new Batch(key);
            list.Add(batch);
            _batches.Add(batch);
        }
        entry.Geometry = geometry;
        entry.Matrix = matrix;
        entry.Batch = batch;
        if (_cutBoxes && r.Shape == Shape.Box && BoxFaces.Of(geometry.Min, geometry.Max, matrix) is { } box)
        {
            entry.Box = box;
            _boxes.Add(entry);
        }
        batch.Members.Add(entry);
        batch.Recount();
        _dirty.Add(batch);
        MergedCount++;
        return true;
    }

    void Leave(Entry entry)
    {
        if (entry.Batch is not { } batch)
            return;
        batch.Members.Remove(entry);
        entry.Batch = null;
        batch.Recount();
        _dirty.Add(batch);
        MergedCount--;
        if (entry.Box is { } box && _boxes.Remove(entry))
        {
            // What it covered shows again: rebuild every batch with a box it touched.
            foreach (var other in _boxes)
            {
                if (other.Box!.Value.Touches(box))
                    _dirty.Add(other.Batch!);
            }
        }
        entry.Box = null;
        entry.Cut = null;
    }

    /// <summary>
    /// What a batch's members share: colour, glow, patch of floor, whether they are walls' own boxes and whether
    /// a face of theirs may lie where the floor tiles are (see <see cref="MayCarryTiles"/>).
    /// </summary>
    public readonly record struct GroupKey(GameColor Color, GameColor Emission, int CellX, int CellZ, bool Panels, bool Tiles);

    /// <summary>
    /// Whether a face of the shape, drawn through <paramref name="matrix"/>, may face up below
    /// <see cref="LitShader.FloorTop"/>, where the floors' program lays tiles. Only such draws need that program:
    /// on every other face its pattern weighs nothing, yet a software renderer works it out for every pixel all the
    /// same. A box on the axes faces up only at its top; any other shape may anywhere down to its lowest corner.
    /// </summary>
    public static bool MayCarryTiles(Shape shape, MeshGeometry geometry, Matrix4x4 matrix)
    {
        if (shape == Shape.Box && BoxFaces.Of(geometry.Min, geometry.Max, matrix) is { } box)
            return box.Max.Y < LitShader.FloorTop;
        var lowest = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? geometry.Min.X : geometry.Max.X, (i & 2) == 0 ? geometry.Min.Y : geometry.Max.Y, (i & 4) == 0 ? geometry.Min.Z : geometry.Max.Z);
            lowest = MathF.Min(lowest, Vector3.Transform(corner, matrix).Y);
        }
        return lowest < LitShader.FloorTop;
    }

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

        /// <summary>Where an axis-aligned box stands in draw space, when merged as its faces.</summary>
        public BoxFaces.Box? Box { get; set; }

        /// <summary>The box's faces as last cut against the other merged boxes; until cut, its own triangles.</summary>
        public MeshGeometry? Cut { get; set; }

        /// <summary>Whether the box's faces were too many to cut, so it is merged as its own triangles.</summary>
        public bool Uncut { get; set; }

        /// <summary>The vertices it adds to its batch; a box not yet cut counts its faces with nothing covering them.</summary>
        public int VertexCount => Cut is { } cut ? cut.Positions.Length
            : Box is { } box && !Uncut ? BoxFaces.UncutVertexCount(box) : Geometry!.Positions.Length;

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

        public bool Tiles => Key.Tiles;

        /// <summary>
        /// Whether a member kept triangles that may be larger than a cell of the cut faces (it is not a box on the
        /// axes, and its bounding sphere is wider than a cell's diagonal), so the batch needs the fog per pixel.
        /// </summary>
        public bool LargeTriangles { get; private set; }

        public int VertexCount { get; private set; }

        internal void Recount() => VertexCount = Members.Sum(e => e.VertexCount);

        public int MemberCount => Members.Count;

        public Vector3[] Positions { get; private set; } = [];

        public Vector3[] Normals { get; private set; } = [];

        /// <summary>The triangles, sorted into the groups of <see cref="Facings"/>.</summary>
        public ushort[] Indices { get; private set; } = [];

        /// <summary>Which runs of <see cref="Indices"/> face which way, so a draw can leave out what faces away.</summary>
        public FacingGroups Facings { get; private set; } = FacingGroups.All(0);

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

        /// <summary>Merges the members' triangles; <paramref name="mirrored"/> says draw space turns them inside out.</summary>
        internal void Build(bool mirrored)
        {
            var count = Members.Sum(e => e.Cut is { } cut ? cut.Positions.Length : e.Geometry!.Positions.Length);
            var positions = new Vector3[count];
            var normals = new Vector3[count];
            var indices = new List<ushort>(count * 2);
            var at = 0;
            foreach (var e in Members)
            {
                if (e.Cut is { } cut)
                {
                    cut.Positions.CopyTo(positions, at);
                    cut.Normals.CopyTo(normals, at);
                    foreach (var i in cut.Indices)
                        indices.Add((ushort)(at + i));
                    at += cut.Positions.Length;
                    continue;
                }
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
            (Indices, Facings) = FacingGroups.Sort(positions, normals, indices, mirrored);
            LargeTriangles = Members.Exists(e => e.Cut is null && ViewVolume.Sphere(e.Geometry!.Min, e.Geometry.Max, e.Matrix).Radius > FogPerVertexRadius);
            var (min, max) = MeshGeometry.BoundsOf(positions);
            (Min, Max) = (min, max);
            Centre = (min + max) * 0.5f;
            Radius = ((max - min) * 0.5f).Length();
            Built = true;
        }
    }
}
