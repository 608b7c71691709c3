using System.Numerics;

namespace Cagebreak.Platform.Navigation;

/// <summary>
/// A baked walkable grid: square cells on the ground plane, each walkable or blocked, labelled by connected region,
/// with the blocking footprints kept as exact shapes for line of sight. It answers path queries (weighted A* over
/// the 8-connected grid, then string-pulled against the real geometry) and nearest-walkable-point queries.
/// One grid covers one floor: stacked floors cannot be represented.
/// Not thread-safe: queries share scratch arrays, as a world runs on one thread.
/// </summary>
public sealed class NavMesh
{
    /// <summary>The one area this grid knows: walkable ground, bit 0 of an area mask.</summary>
    public const int WalkableArea = 1;

    /// <summary>An area mask that accepts every area.</summary>
    public const int AllAreas = -1;

    // Cells within this of the agent radius still count as clear, so that a door exactly 2 × radius + one cell wide
    // keeps a row of walkable cells whatever its offset against the grid.
    const float CellTolerance = 1e-3f;

    // Line of sight is a little more tolerant than the cells, so a pulled path may run along the row of cells that
    // the cells themselves admit.
    const float SightTolerance = 2e-3f;

    // Regions this large get a nearest-cell table, so an unreachable goal snaps in constant time.
    const int LargeRegionCells = 1024;
    const int MaxRegionTables = 8;

    const float Diagonal = 1.41421356f;
    const float HeuristicWeight = 1.5f;

    readonly byte[] _walkable;
    readonly int[] _region;
    readonly int[] _regionStart;
    readonly int[] _regionCells;
    readonly Dictionary<int, int[]> _regionNearest = [];
    readonly NavObstacles _obstacles;
    readonly float _originX;
    readonly float _originZ;
    readonly float _cell;

    // A* scratch, reused by every query; a cell's entries are valid only when its stamp is the current generation.
    readonly float[] _cost;
    readonly int[] _parent;
    readonly int[] _stamp;
    readonly int[] _closedStamp;
    int _generation;
    HeapEntry[] _heap = new HeapEntry[256];
    int _heapCount;
    readonly List<int> _cellPath = [];
    readonly List<Vector3> _pullPoints = [];

    NavMesh(NavBounds bounds, NavBakeSettings settings, IReadOnlyList<NavFootprint> footprints)
    {
        Bounds = bounds;
        Settings = settings;
        _cell = settings.CellSize;
        _originX = bounds.MinX;
        _originZ = bounds.MinZ;
        Width = Math.Max(1, (int)MathF.Ceiling((bounds.SizeX / _cell) - 1e-4f));
        Height = Math.Max(1, (int)MathF.Ceiling((bounds.SizeZ / _cell) - 1e-4f));
        var cells = Width * Height;
        _walkable = new byte[cells];
        _region = new int[cells];
        _cost = new float[cells];
        _parent = new int[cells];
        _stamp = new int[cells];
        _closedStamp = new int[cells];
        _obstacles = new NavObstacles();
        Array.Fill(_walkable, (byte)1);

        AddBlockingShapes(footprints);
        _obstacles.Build(bounds, settings.AgentRadius);
        Rasterise();
        (_regionStart, _regionCells, RegionCount) = LabelRegions();
        BuildRegionTables();
    }

    /// <summary>Bakes a grid over <paramref name="bounds"/> from static obstacle footprints.</summary>
    public static NavMesh Bake(NavBounds bounds, IReadOnlyList<NavFootprint> footprints, NavBakeSettings? settings = null)
    {
        settings ??= new NavBakeSettings();
        if (!(bounds.SizeX > 0) || !(bounds.SizeZ > 0) || bounds.GroundMax < bounds.GroundMin)
            throw new ArgumentException($"Bounds must have a positive size and GroundMin <= GroundMax: {bounds}.", nameof(bounds));
        if (!(settings.CellSize > 0) || !(settings.AgentRadius >= 0))
            throw new ArgumentException($"Cell size must be positive and the agent radius not negative: {settings}.", nameof(settings));
        return new NavMesh(bounds, settings, footprints);
    }

    public NavBounds Bounds { get; }

    public NavBakeSettings Settings { get; }

    public float AgentRadius => Settings.AgentRadius;

    public float CellSize => _cell;

    /// <summary>Cells along X.</summary>
    public int Width { get; }

    /// <summary>Cells along Z.</summary>
    public int Height { get; }

    /// <summary>Number of connected walkable regions.</summary>
    public int RegionCount { get; }

    /// <summary>Number of footprints that block (those stepped over or walked under are left out).</summary>
    public int BlockingObstacleCount => _obstacles.Count;

    public int WalkableCellCount => _regionCells.Length;

    // ---- bake ------------------------------------------------------------------------------------

    void AddBlockingShapes(IReadOnlyList<NavFootprint> footprints)
    {
        // The ground is assumed to lie within [GroundMin, GroundMax]: what rises no more than a step above its
        // highest point is stepped over, what starts at least the clearance above it is walked under.
        var stepTop = Bounds.GroundMax + Settings.StepHeight;
        var clearBottom = Bounds.GroundMax + Settings.Clearance;
        Span<Vector2> projected = stackalloc Vector2[8];
        Span<Vector2> hull = stackalloc Vector2[9];
        foreach (var f in footprints)
        {
            var (bottom, top) = f.VerticalExtent();
            if (top <= stepTop || bottom >= clearBottom)
                continue;
            if (f.Shape == NavFootprintShape.Cylinder)
            {
                _obstacles.AddCircle(new Vector2(f.Centre.X, f.Centre.Z), f.Radius);
                continue;
            }
            var corners = f.BoxCorners();
            for (var i = 0; i < 8; i++)
                projected[i] = new Vector2(corners[i].X, corners[i].Z);
            var n = ConvexHull(projected, hull);
            if (n >= 3)
                _obstacles.AddPolygon(hull[..n]);
            else
                _obstacles.AddCircle(projected[0], MathF.Max(f.HalfExtents.X, f.HalfExtents.Z));
        }
    }

    /// <summary>Counter-clockwise hull (monotone chain); returns the number of points written.</summary>
    static int ConvexHull(Span<Vector2> points, Span<Vector2> hull)
    {
        for (var i = 1; i < points.Length; i++)
        {
            var p = points[i];
            var j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }
            points[j + 1] = p;
        }
        var k = 0;
        for (var i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Turn(hull[k - 2], hull[k - 1], points[i]) <= 1e-9f)
                k--;
            hull[k++] = points[i];
        }
        var lower = k + 1;
        for (var i = points.Length - 2; i >= 0; i--)
        {
            while (k >= lower && Turn(hull[k - 2], hull[k - 1], points[i]) <= 1e-9f)
                k--;
            hull[k++] = points[i];
        }
        return k - 1;

        static float Turn(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
    }

    void Rasterise()
    {
        var radius = Settings.AgentRadius;
        var limit = radius - CellTolerance;
        for (var s = 0; s < _obstacles.Count; s++)
        {
            var (min, max) = _obstacles.BoundsOf(s);
            var x0 = Math.Max(0, (int)MathF.Floor((min.X - radius - _originX) / _cell));
            var x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + radius - _originX) / _cell));
            var z0 = Math.Max(0, (int)MathF.Floor((min.Y - radius - _originZ) / _cell));
            var z1 = Math.Min(Height - 1, (int)MathF.Floor((max.Y + radius - _originZ) / _cell));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var index = (z * Width) + x;
                    if (_walkable[index] != 0 && _obstacles.Distance(s, CellCentre2(x, z)) < limit)
                        _walkable[index] = 0;
                }
            }
        }
    }

    (int[] Start, int[] Cells, int Count) LabelRegions()
    {
        // Diagonal steps need both orthogonal neighbours free, so 4-connected regions are exactly the reachable sets.
        var label = 0;
        var stack = new Stack<int>();
        var sizes = new List<int> { 0 };
        for (var i = 0; i < _walkable.Length; i++)
        {
            if (_walkable[i] == 0 || _region[i] != 0)
                continue;
            label++;
            var size = 0;
            _region[i] = label;
            stack.Push(i);
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                size++;
                var x = c % Width;
                var z = c / Width;
                if (x > 0)
                    Visit(c - 1);
                if (x < Width - 1)
                    Visit(c + 1);
                if (z > 0)
                    Visit(c - Width);
                if (z < Height - 1)
                    Visit(c + Width);
            }
            sizes.Add(size);
        }
        var start = new int[label + 2];
        for (var r = 1; r <= label; r++)
            start[r + 1] = start[r] + sizes[r];
        var cells = new int[start[label + 1]];
        var fill = (int[])start.Clone();
        for (var i = 0; i < _region.Length; i++)
        {
            if (_region[i] != 0)
                cells[fill[_region[i]]++] = i;
        }
        return (start, cells, label);

        void Visit(int n)
        {
            if (_walkable[n] != 0 && _region[n] == 0)
            {
                _region[n] = label;
                stack.Push(n);
            }
        }
    }

    void BuildRegionTables()
    {
        var large = new List<(int Region, int Size)>();
        for (var r = 1; r <= RegionCount; r++)
        {
            var size = _regionStart[r + 1] - _regionStart[r];
            if (size >= LargeRegionCells)
                large.Add((r, size));
        }
        large.Sort((a, b) => b.Size.CompareTo(a.Size));
        foreach (var (region, _) in large.Take(MaxRegionTables))
            _regionNearest[region] = NearestCellTable(region);
    }

    /// <summary>For every cell, a cell of <paramref name="region"/> close to it (seed propagation, near-Euclidean).</summary>
    int[] NearestCellTable(int region)
    {
        var nearest = new int[_walkable.Length];
        Array.Fill(nearest, -1);
        var queue = new Queue<int>();
        for (var i = _regionStart[region]; i < _regionStart[region + 1]; i++)
        {
            var c = _regionCells[i];
            nearest[c] = c;
            queue.Enqueue(c);
        }
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            var seed = nearest[c];
            var x = c % Width;
            var z = c / Width;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    var nx = x + dx;
                    var nz = z + dz;
                    if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= Width || nz >= Height)
                        continue;
                    var n = (nz * Width) + nx;
                    var current = nearest[n];
                    if (current == n)
                        continue;
                    if (current < 0 || CellDistanceSquared(n, seed) < CellDistanceSquared(n, current))
                    {
                        nearest[n] = seed;
                        queue.Enqueue(n);
                    }
                }
            }
        }
        return nearest;
    }

    int CellDistanceSquared(int a, int b)
    {
        var dx = (a % Width) - (b % Width);
        var dz = (a / Width) - (b / Width);
        return (dx * dx) + (dz * dz);
    }

    // ---- cells -----------------------------------------------------------------------------------

    Vector2 CellCentre2(int x, int z) => new(_originX + ((x + 0.5f) * _cell), _originZ + ((z + 0.5f) * _cell));

    Vector2 CellCentre2(int cell) => CellCentre2(cell % Width, cell / Width);

    float GroundY(float y) => Math.Clamp(y, Bounds.GroundMin, Bounds.GroundMax);

    /// <summary>The cell holding (x, z), or −1 outside the grid.</summary>
    int CellAt(float x, float z)
    {
        var fx = (x - _originX) / _cell;
        var fz = (z - _originZ) / _cell;
        if (!(fx >= 0) || !(fz >= 0) || fx >= Width || fz >= Height)
            return -1;
        return ((int)fz * Width) + (int)fx;
    }

    /// <summary>True when the point's cell is walkable (its height is not considered).</summary>
    public bool IsWalkable(Vector3 point)
    {
        var c = CellAt(point.X, point.Z);
        return c >= 0 && _walkable[c] != 0;
    }

    /// <summary>The connected region of the point's cell; 0 when it is blocked or outside.</summary>
    public int RegionOf(Vector3 point)
    {
        var c = CellAt(point.X, point.Z);
        return c < 0 ? 0 : _region[c];
    }

    // ---- nearest walkable point -----------------------------------------------------------------

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> (3-D distance to
    /// the ground range), restricted to <paramref name="areaMask"/>. A point on a walkable cell is its own answer.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavHit hit)
    {
        hit = NavHit.None;
        if ((areaMask & WalkableArea) == 0 || !(maxDistance >= 0) || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            return false;
        var y = GroundY(point.Y);
        var dy = point.Y - y;
        var horizontalSquared = (maxDistance * maxDistance) - (dy * dy);
        if (horizontalSquared < 0)
            return false;
        var cell = NearestWalkableCell(new Vector2(point.X, point.Z), MathF.Sqrt(horizontalSquared), 0, out var p2);
        if (cell < 0)
            return false;
        var position = new Vector3(p2.X, y, p2.Y);
        hit = new NavHit(true, position, Vector3.Distance(point, position));
        return true;
    }

    /// <summary>
    /// Ring search outwards from the point's cell; <paramref name="region"/> 0 accepts any region. A point on a
    /// walkable cell is its own answer; any other point gets the centre of the nearest walkable cell, since a centre
    /// is what keeps the agent radius from every obstacle.
    /// </summary>
    int NearestWalkableCell(Vector2 p, float maxDistance, int region, out Vector2 nearest)
    {
        nearest = default;
        var fx = (p.X - _originX) / _cell;
        var fz = (p.Y - _originZ) / _cell;
        var cx = (int)MathF.Floor(Math.Clamp(fx, -1e6f, 1e6f));
        var cz = (int)MathF.Floor(Math.Clamp(fz, -1e6f, 1e6f));
        if (cx >= 0 && cz >= 0 && cx < Width && cz < Height)
        {
            var c = (cz * Width) + cx;
            if (_walkable[c] != 0 && (region == 0 || _region[c] == region))
            {
                nearest = p;
                return c;
            }
        }
        // Rings wholly outside the grid hold nothing: start at the first ring that reaches it.
        var gapX = Math.Max(0, Math.Max(-cx, cx - (Width - 1)));
        var gapZ = Math.Max(0, Math.Max(-cz, cz - (Height - 1)));
        var firstRing = Math.Max(1, Math.Max(gapX, gapZ));
        var lastRing = Math.Max(Math.Max(cx, Width - 1 - cx), Math.Max(cz, Height - 1 - cz));
        var best = -1;
        var bestSquared = maxDistance * maxDistance;
        for (var ring = firstRing; ring <= lastRing; ring++)
        {
            // Every centre of ring k is at least (k - 0.5) cells from a point inside the ring's middle cell.
            var ringDistance = (ring - 0.5f) * _cell;
            if (ringDistance * ringDistance > bestSquared)
                break;
            var z0 = Math.Max(0, cz - ring);
            var z1 = Math.Min(Height - 1, cz + ring);
            for (var z = z0; z <= z1; z++)
            {
                if (z == cz - ring || z == cz + ring)
                {
                    for (var x = Math.Max(0, cx - ring); x <= Math.Min(Width - 1, cx + ring); x++)
                        Consider(x, z);
                }
                else
                {
                    if (cx - ring >= 0)
                        Consider(cx - ring, z);
                    if (cx + ring < Width)
                        Consider(cx + ring, z);
                }
            }
        }
        if (best >= 0)
            nearest = CellCentre2(best);
        return best;

        void Consider(int x, int z)
        {
            var c = (z * Width) + x;
            if (_walkable[c] == 0 || (region != 0 && _region[c] != region))
                return;
            var d = Vector2.DistanceSquared(p, CellCentre2(x, z));
            // Ties go to the lower cell index, so the answer does not depend on the scan order.
            if (d < bestSquared || (d == bestSquared && (best < 0 || c < best)))
            {
                bestSquared = d;
                best = c;
            }
        }
    }

    /// <summary>The point of <paramref name="region"/> nearest to <paramref name="p"/>: a table lookup for large regions.</summary>
    Vector2 NearestInRegion(Vector2 p, int region, out int cell)
    {
        var fx = Math.Clamp((int)MathF.Floor(Math.Clamp((p.X - _originX) / _cell, -1, Width)), 0, Width - 1);
        var fz = Math.Clamp((int)MathF.Floor(Math.Clamp((p.Y - _originZ) / _cell, -1, Height)), 0, Height - 1);
        var from = (fz * Width) + fx;
        if (_regionNearest.TryGetValue(region, out var table))
        {
            cell = table[from];
        }
        else
        {
            cell = -1;
            var best = float.PositiveInfinity;
            for (var i = _regionStart[region]; i < _regionStart[region + 1]; i++)
            {
                var c = _regionCells[i];
                var d = Vector2.DistanceSquared(CellCentre2(c), p);
                if (d < best)
                {
                    best = d;
                    cell = c;
                }
            }
        }
        return CellCentre2(cell);
    }

    // ---- paths -----------------------------------------------------------------------------------

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. A start off the
    /// walkable area moves to the nearest walkable point within one metre (else the path is invalid). A goal that
    /// cannot be reached (blocked, outside, or in another region) gives a partial path to the nearest walkable point
    /// of the start's region. Returns false only for an invalid path.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path) =>
        CalculatePath(from, to, path, allowSearch: true) == PathAnswer.Done;

    /// <summary>
    /// The path query; with <paramref name="allowSearch"/> false it answers only what needs no grid search
    /// (same cell, straight line of sight, invalid start) and otherwise leaves <paramref name="path"/> cleared.
    /// </summary>
    internal PathAnswer CalculatePath(Vector3 from, Vector3 to, NavPath path, bool allowSearch)
    {
        path.Clear();
        if (!IsFinite(from) || !IsFinite(to))
            return PathAnswer.Invalid;
        var start2 = new Vector2(from.X, from.Z);
        var startCell = NearestWalkableCell(start2, StartSnapDistance, 0, out start2);
        if (startCell < 0)
            return PathAnswer.Invalid;
        var region = _region[startCell];
        var goal2 = new Vector2(to.X, to.Z);
        var goalCell = CellAt(goal2.X, goal2.Y);
        var status = NavPathStatus.Complete;
        if (goalCell < 0 || _region[goalCell] != region)
        {
            goal2 = NearestInRegion(goal2, region, out goalCell);
            status = NavPathStatus.Partial;
        }
        var start = new Vector3(start2.X, GroundY(from.Y), start2.Y);
        var goal = new Vector3(goal2.X, GroundY(to.Y), goal2.Y);
        var corners = path.CornerList;
        if (startCell == goalCell || Sight(start2, goal2))
        {
            corners.Add(start);
            if (Vector2.DistanceSquared(start2, goal2) > 0)
                corners.Add(goal);
            path.Set(status);
            return PathAnswer.Done;
        }
        if (!allowSearch)
            return PathAnswer.NeedsSearch;
        corners.Add(start);
        Search(startCell, goalCell);
        Pull(start, goal, corners);
        path.Set(status);
        return PathAnswer.Done;
    }

    /// <summary>How far a start off the walkable area may be moved onto it.</summary>
    public const float StartSnapDistance = 1f;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    bool Sight(Vector2 a, Vector2 b) => _obstacles.SegmentClear(a, b, Settings.AgentRadius - SightTolerance);

    /// <summary>True when a straight walk from <paramref name="a"/> to <paramref name="b"/> keeps the agent radius from every obstacle.</summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b) => Sight(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Weighted A* from one cell to another of the same region; fills the cell path, start first.</summary>
    void Search(int startCell, int goalCell)
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            Array.Clear(_closedStamp);
            _generation = 1;
        }
        var generation = _generation;
        var goalX = goalCell % Width;
        var goalZ = goalCell / Width;
        _heapCount = 0;
        _cost[startCell] = 0;
        _parent[startCell] = -1;
        _stamp[startCell] = generation;
        Push(Heuristic(startCell % Width, startCell / Width, goalX, goalZ), startCell);
        var width = Width;
        var walkable = _walkable;
        while (_heapCount > 0)
        {
            var c = Pop();
            if (_closedStamp[c] == generation)
                continue;
            _closedStamp[c] = generation;
            _expanding = c;
            if (c == goalCell)
                break;
            var x = c % width;
            var z = c / width;
            var g = _cost[c];
            var left = x > 0 && walkable[c - 1] != 0;
            var right = x < width - 1 && walkable[c + 1] != 0;
            var down = z > 0 && walkable[c - width] != 0;
            var up = z < Height - 1 && walkable[c + width] != 0;
            if (left)
                Relax(c - 1, x - 1, z, g + 1);
            if (right)
                Relax(c + 1, x + 1, z, g + 1);
            if (down)
                Relax(c - width, x, z - 1, g + 1);
            if (up)
                Relax(c + width, x, z + 1, g + 1);
            if (left && down && walkable[c - width - 1] != 0)
                Relax(c - width - 1, x - 1, z - 1, g + Diagonal);
            if (right && down && walkable[c - width + 1] != 0)
                Relax(c - width + 1, x + 1, z - 1, g + Diagonal);
            if (left && up && walkable[c + width - 1] != 0)
                Relax(c + width - 1, x - 1, z + 1, g + Diagonal);
            if (right && up && walkable[c + width + 1] != 0)
                Relax(c + width + 1, x + 1, z + 1, g + Diagonal);
        }
        _cellPath.Clear();
        if (_closedStamp[goalCell] != generation)
        {
            // Cannot happen while regions match the moves the search makes; keep a usable two-cell answer if it does.
            _cellPath.Add(startCell);
            _cellPath.Add(goalCell);
            return;
        }
        for (var c = goalCell; c >= 0; c = _parent[c])
            _cellPath.Add(c);
        _cellPath.Reverse();

        void Relax(int n, int nx, int nz, float g)
        {
            if (_stamp[n] == generation && (_closedStamp[n] == generation || g >= _cost[n]))
                return;
            _stamp[n] = generation;
            _cost[n] = g;
            _parent[n] = _expanding;
            Push(g + Heuristic(nx, nz, goalX, goalZ), n);
        }
    }

    int _expanding;

    static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        var (lo, hi) = dx < dz ? (dx, dz) : (dz, dx);
        return HeuristicWeight * (hi + ((Diagonal - 1) * lo));
    }

    void Push(float key, int cell)
    {
        if (_heapCount == _heap.Length)
            Array.Resize(ref _heap, _heap.Length * 2);
        var heap = _heap;
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (heap[parent].Key <= key)
                break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = new HeapEntry(key, cell);
    }

    int Pop()
    {
        var heap = _heap;
        var top = heap[0].Cell;
        var count = --_heapCount;
        if (count == 0)
            return top;
        var last = heap[count];
        var i = 0;
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= count)
                break;
            if (child + 1 < count && heap[child + 1].Key < heap[child].Key)
                child++;
            if (heap[child].Key >= last.Key)
                break;
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = last;
        return top;
    }

    readonly record struct HeapEntry(float Key, int Cell);

    /// <summary>
    /// Greedy string-pulling: from each corner, go as far along the cell path as the real geometry allows. Where even
    /// the next cell is out of sight (a segment grazing a corner between two clear cells), the cell path is kept.
    /// </summary>
    void Pull(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        var points = _pullPoints;
        points.Clear();
        points.Add(start);
        for (var i = 1; i < _cellPath.Count - 1; i++)
        {
            var c = CellCentre2(_cellPath[i]);
            points.Add(new Vector3(c.X, start.Y, c.Y));
        }
        points.Add(goal);
        var anchor = 0;
        var visible = 0;
        var k = 1;
        while (k < points.Count)
        {
            if (Sight(Flat(points[anchor]), Flat(points[k])))
            {
                visible = k;
                k++;
                continue;
            }
            if (visible == anchor)
            {
                corners.Add(points[k]);
                anchor = visible = k;
                k++;
                continue;
            }
            corners.Add(points[visible]);
            anchor = visible;
            k = visible + 1;
        }
        if (anchor != points.Count - 1)
            corners.Add(goal);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

internal enum PathAnswer
{
    Invalid,
    Done,
    NeedsSearch,
}
