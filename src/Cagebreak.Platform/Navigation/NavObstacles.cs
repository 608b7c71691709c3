/*
 * Tells whether a straight segment keeps its distance from polygon and circle obstacles, and how
 * far a point lies from one of them. Shapes are added first, then Build sorts their indexes into a
 * grid of square buckets, and only after that can SegmentClear walk the buckets under a segment
 * and test what they list. A shape added after Build sits in no bucket. Each segment query writes
 * the shared _seen marks, so an instance handles one such query at a time. Points are ground
 * positions: the Y of a Vector2 holds world Z.
 */
using System.Numerics;

namespace Cagebreak.Platform.Navigation;

/// <summary>
/// The blocking footprints as exact shapes on the ground plane (convex polygons and circles), bucketed so that a
/// segment only meets the shapes near it. Line of sight for string-pulling is tested here, against the real
/// geometry, because the grid alone lets a pulled path graze walls by up to half a cell.
/// </summary>
internal sealed class NavObstacles
{
    const float BucketSize = 2f;

    readonly List<Shape> _shapes = [];
    readonly List<Vector2> _points = [];
    /// <summary>
    /// Bucket b lists its shapes in _bucketItems from _bucketStart[b] up to, but not including,
    /// _bucketStart[b + 1]; one extra entry closes the last bucket.
    /// </summary>
    int[] _bucketStart = [];
    int[] _bucketItems = [];
    /// <summary>
    /// Holds, per shape, the _generation of the last query that met it, which spares clearing the
    /// array before each query.
    /// </summary>
    int[] _seen = [];
    int _generation;
    float _originX;
    float _originZ;
    int _bucketsX;
    int _bucketsZ;
    float _reach;

    public int Count => _shapes.Count;

    /// <summary>
    /// The outline must be convex and run counter-clockwise, because Distance and PolygonClear take
    /// a point as inside when it lies to the right of no edge.
    /// </summary>
    public void AddPolygon(ReadOnlySpan<Vector2> convexCounterClockwise)
    {
        var first = _points.Count;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in convexCounterClockwise)
        {
            _points.Add(p);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        _shapes.Add(new Shape(false, first, convexCounterClockwise.Length, default, 0, min, max));
    }

    public void AddCircle(Vector2 centre, float radius) =>
        _shapes.Add(new Shape(true, 0, 0, centre, radius, centre - new Vector2(radius), centre + new Vector2(radius)));

    /// <summary>The shape's bounding rectangle.</summary>
    public (Vector2 Min, Vector2 Max) BoundsOf(int shape) => (_shapes[shape].Min, _shapes[shape].Max);

    /// <summary>Distance from <paramref name="p"/> to the shape; 0 inside.</summary>
    public float Distance(int shape, Vector2 p)
    {
        var s = _shapes[shape];
        if (s.IsCircle)
            return MathF.Max(0, Vector2.Distance(p, s.Centre) - s.Radius);
        var inside = true;
        var best = float.PositiveInfinity;
        for (var i = 0; i < s.Count; i++)
        {
            var a = _points[s.First + i];
            var b = _points[s.First + (i + 1) % s.Count];
            if (Cross(b - a, p - a) < 0)
                inside = false;
            best = MathF.Min(best, PointSegmentDistanceSquared(p, a, b));
        }
        return inside ? 0 : MathF.Sqrt(best);
    }

    /// <summary>Builds the buckets; <paramref name="reach"/> is the largest clearance later segment tests ask for.</summary>
    public void Build(NavBounds bounds, float reach)
    {
        _reach = reach;
        _originX = bounds.MinX;
        _originZ = bounds.MinZ;
        // Keeps at least one bucket per axis even for bounds of zero size; a width of 5 gives 3
        // buckets.
        _bucketsX = Math.Max(1, (int)MathF.Ceiling(bounds.SizeX / BucketSize));
        _bucketsZ = Math.Max(1, (int)MathF.Ceiling(bounds.SizeZ / BucketSize));
        var counts = new int[(_bucketsX * _bucketsZ) + 1];
        // Counting pass: counts of 2, 0 and 1 become the starts 0, 2, 2 and the closing 3, so the
        // second pass can write each bucket's items without gaps.
        ForEachBucket((_, b) => counts[b]++);
        _bucketStart = new int[counts.Length];
        var sum = 0;
        for (var i = 0; i < counts.Length - 1; i++)
        {
            _bucketStart[i] = sum;
            sum += counts[i];
        }
        _bucketStart[^1] = sum;
        _bucketItems = new int[sum];
        // The copy's entries move forward as items are written, while _bucketStart must keep the
        // true starts.
        var fill = (int[])_bucketStart.Clone();
        ForEachBucket((shape, b) => _bucketItems[fill[b]++] = shape);
        _seen = new int[_shapes.Count];
    }

    void ForEachBucket(Action<int, int> visit)
    {
        for (var i = 0; i < _shapes.Count; i++)
        {
            var s = _shapes[i];
            // Inflating by _reach puts a shape in each bucket from which a segment could come too
            // close. With origin 0 and reach 0.5, a shape from X 3 to 5 spans 2.5 to 5.5 and lands
            // in columns 1 and 2. Clamping files shapes beyond the bounds under the edge buckets.
            var x0 = Math.Clamp((int)MathF.Floor((s.Min.X - _reach - _originX) / BucketSize), 0, _bucketsX - 1);
            var x1 = Math.Clamp((int)MathF.Floor((s.Max.X + _reach - _originX) / BucketSize), 0, _bucketsX - 1);
            var z0 = Math.Clamp((int)MathF.Floor((s.Min.Y - _reach - _originZ) / BucketSize), 0, _bucketsZ - 1);
            var z1 = Math.Clamp((int)MathF.Floor((s.Max.Y + _reach - _originZ) / BucketSize), 0, _bucketsZ - 1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                    visit(i, (z * _bucketsX) + x);
            }
        }
    }

    /// <summary>
    /// True when the segment keeps at least <paramref name="clearance"/> from every shape. The walk visits only the
    /// buckets the segment crosses; shapes sit in every bucket their inflated rectangle touches, so none is missed.
    /// </summary>
    public bool SegmentClear(Vector2 a, Vector2 b, float clearance)
    {
        if (_shapes.Count == 0)
            return true;
        // A new number makes the old marks stale at once. Before the counter can overflow, the
        // marks are wiped and numbering restarts at 1, since 0 means never met.
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            _generation = 1;
        }
        var clearanceSquared = clearance * clearance;
        var fx = (a.X - _originX) / BucketSize;
        var fz = (a.Y - _originZ) / BucketSize;
        var tx = (b.X - _originX) / BucketSize;
        var tz = (b.Y - _originZ) / BucketSize;
        var x = (int)MathF.Floor(fx);
        var z = (int)MathF.Floor(fz);
        var endX = (int)MathF.Floor(tx);
        var endZ = (int)MathF.Floor(tz);
        var dx = tx - fx;
        var dz = tz - fz;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        // Delta is the fraction of the segment spent crossing one bucket, and max the fraction at
        // which the next border is met. From X 1 to 5 with origin 0, fx is 0.5 and dx is 2, so
        // borders come at 0.25 and 0.75. An axis without movement gets infinity and is not
        // stepped.
        var deltaX = stepX == 0 ? float.PositiveInfinity : MathF.Abs(1 / dx);
        var deltaZ = stepZ == 0 ? float.PositiveInfinity : MathF.Abs(1 / dz);
        var maxX = stepX == 0 ? float.PositiveInfinity : (stepX > 0 ? x + 1 - fx : fx - x) * deltaX;
        var maxZ = stepZ == 0 ? float.PositiveInfinity : (stepZ > 0 ? z + 1 - fz : fz - z) * deltaZ;
        // Caps the walk, with a small margin, in case rounding carries it past the end bucket and
        // the exit test below never matches.
        var guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        for (var step = 0; step <= guard; step++)
        {
            // Positions outside the grid have no list, so the walk passes over them and may still
            // enter the grid later.
            if (x >= 0 && z >= 0 && x < _bucketsX && z < _bucketsZ && !BucketClear((z * _bucketsX) + x, a, b, clearance, clearanceSquared))
                return false;
            if (x == endX && z == endZ)
                break;
            if (maxX < maxZ)
            {
                maxX += deltaX;
                x += stepX;
            }
            else
            {
                maxZ += deltaZ;
                z += stepZ;
            }
        }
        return true;
    }

    bool BucketClear(int bucket, Vector2 a, Vector2 b, float clearance, float clearanceSquared)
    {
        var segMin = Vector2.Min(a, b) - new Vector2(clearance);
        var segMax = Vector2.Max(a, b) + new Vector2(clearance);
        for (var i = _bucketStart[bucket]; i < _bucketStart[bucket + 1]; i++)
        {
            var index = _bucketItems[i];
            // Shapes are tested against the whole segment, not the part in this bucket, so one
            // that passed in an earlier bucket need not be tested again.
            if (_seen[index] == _generation)
                continue;
            _seen[index] = _generation;
            var s = _shapes[index];
            if (s.Max.X < segMin.X || s.Min.X > segMax.X || s.Max.Y < segMin.Y || s.Min.Y > segMax.Y)
                continue;
            if (s.IsCircle)
            {
                var reach = s.Radius + clearance;
                // The comparison is strict, so a segment exactly at the required distance still
                // counts as clear.
                if (PointSegmentDistanceSquared(s.Centre, a, b) < reach * reach)
                    return false;
                continue;
            }
            if (!PolygonClear(s, a, b, clearanceSquared))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Two segments that do not cross are closest at an endpoint of one of them, so testing the
    /// endpoints of both covers the distance. The inside flag catches a segment lying wholly within
    /// the polygon, too far from its edges for the other tests to notice.
    /// </summary>
    bool PolygonClear(Shape s, Vector2 a, Vector2 b, float clearanceSquared)
    {
        var inside = true;
        for (var i = 0; i < s.Count; i++)
        {
            var p = _points[s.First + i];
            var q = _points[s.First + (i + 1) % s.Count];
            if (Cross(q - p, a - p) < 0)
                inside = false;
            if (SegmentsCross(a, b, p, q))
                return false;
            if (PointSegmentDistanceSquared(p, a, b) < clearanceSquared
                || PointSegmentDistanceSquared(a, p, q) < clearanceSquared
                || PointSegmentDistanceSquared(b, p, q) < clearanceSquared)
                return false;
        }
        return !inside;
    }

    static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    /// <summary>
    /// Only a proper crossing counts, with each segment's ends strictly on opposite sides of the
    /// other. Mere touching or overlap returns false and is left to the distance tests.
    /// </summary>
    static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 p, Vector2 q)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(b - a, q - a);
        var d3 = Cross(q - p, a - p);
        var d4 = Cross(q - p, b - p);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>
    /// Projects p on the line and clamps to the ends: for p (3, 1) and a segment from (0, 0) to (2,
    /// 0), t is 1.5, clamped to 1, giving 2. A segment of zero length uses t 0, which avoids a
    /// division by zero.
    /// </summary>
    internal static float PointSegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0, 1) : 0;
        return Vector2.DistanceSquared(p, a + (ab * t));
    }

    readonly record struct Shape(bool IsCircle, int First, int Count, Vector2 Centre, float Radius, Vector2 Min, Vector2 Max);
}
