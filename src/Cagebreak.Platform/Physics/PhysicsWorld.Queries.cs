using System.Numerics;
using Cagebreak.Platform.Scenes;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Cagebreak.Platform.Physics;

public sealed partial class PhysicsWorld
{
    readonly List<RaycastHit> _allHits = [];
    // Scratch of the tree walks, reused by every query of this world, so the walks allocate nothing.
    int[] _walkStack = new int[64];
    Collider[] _overlapHits = new Collider[64];
    ulong[] _overlapBits = new ulong[8];
    DynamicTree.SweepCastFilterPre _sweepPre = null!;
    DynamicTree.SweepCastFilterPost _sweepPost = null!;
    bool _queryIndicesDirty = true;
    int _queryMask;
    bool _queryTriggers;
    Rigidbody? _queryPassOver;

    void InitQueries()
    {
        _sweepPre = proxy => proxy is ColliderShape s && Accepts(s.Owner) && (_queryPassOver is null || s.Owner.BoundBody != _queryPassOver);
        // A cast does not report what it starts in.
        _sweepPost = result => result.Lambda > 0;
    }

    bool Accepts(Collider c) =>
        c.Physics == this && (_queryMask & (1 << c.CachedLayer)) != 0 && (_queryTriggers || !c.IsTrigger);

    bool BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        PrepareForQuery();
        if (_queryIndicesDirty)
        {
            _queryIndicesDirty = false;
            for (var i = 0; i < _colliders.Count; i++)
                _colliders[i].QueryIndex = i;
        }
        _queryMask = layerMask;
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
        return layerMask != 0 && _colliders.Count > 0;
    }

    /// <summary>
    /// The first collider on <paramref name="layerMask"/> that a ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> meets within <paramref name="maxDistance"/>. Trigger volumes are hit unless told
    /// otherwise (<see cref="QueriesHitTriggers"/>); a collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0) || !BeginQuery(layerMask, triggers))
            return false;
        var dir = direction / length;
        return WalkRay(origin, dir, RayLimit(maxDistance), collect: false, out hit);
    }

    /// <summary>Whether the ray meets anything (see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray meets, nearest first (ties in creation order).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0) || !BeginQuery(layerMask, triggers))
            return [];
        var dir = direction / length;
        _allHits.Clear();
        WalkRay(origin, dir, RayLimit(maxDistance), collect: true, out _);
        _allHits.Sort(static (a, b) =>
        {
            var byDistance = a.Distance.CompareTo(b.Distance);
            return byDistance != 0 ? byDistance : a.Collider.SortKey.CompareTo(b.Collider.SortKey);
        });
        var result = _allHits.ToArray();
        _allHits.Clear();
        return result;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// and reports the first collider it meets within <paramref name="maxDistance"/>; <see cref="RaycastHit.Distance"/>
    /// is how far the sphere's centre travelled. Colliders the sphere starts in are not reported.
    /// <paramref name="passOver"/>'s colliders are not even swept against: a character's probe starts inside its own
    /// capsule, which the cast would only drop after sweeping against it.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal,
        Rigidbody? passOver = null)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0) || !(radius > 0) || !BeginQuery(layerMask, triggers))
            return false;
        var dir = direction / length;
        var position = origin.ToJ();
        var sweep = dir.ToJ();
        var tree = _engine.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector pointB;
        JVector normal;
        float lambda;
        // Read by the sweep's filter only, which only this cast uses.
        _queryPassOver = passOver;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, position, sweep, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda)
            : tree.SweepCastSphere(radius, position, sweep, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape)
            return false;
        var point = pointB.ToNumerics() + dir * 0;
        var centerAtHit = origin + dir * lambda;
        var n = centerAtHit - point;
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        hit = new RaycastHit(shape.Owner, point, n, lambda);
        return true;
    }

    /// <summary>
    /// Every collider on <paramref name="layerMask"/> that overlaps the sphere (touching counts), in creation order.
    /// Trigger volumes count unless told otherwise.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0) || !BeginQuery(layerMask, triggers))
            return [];
        var count = WalkSphere(center, radius, firstOnly: false);
        var found = count == 0 ? [] : _overlapHits.AsSpan(0, count).ToArray();
        Array.Clear(_overlapHits, 0, count);
        return found;
    }

    /// <summary>The same as <see cref="OverlapSphere(Vector3, float, int, QueryTriggerInteraction)"/>, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!(radius >= 0) || !BeginQuery(layerMask, triggers))
            return 0;
        var count = WalkSphere(center, radius, firstOnly: false);
        results.AddRange(_overlapHits.AsSpan(0, count));
        Array.Clear(_overlapHits, 0, count);
        return count;
    }

    /// <summary>Whether any collider on <paramref name="layerMask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0) || !BeginQuery(layerMask, triggers))
            return false;
        var any = WalkSphere(center, radius, firstOnly: true) > 0;
        Array.Clear(_overlapHits, 0, 1);
        return any;
    }

    // ---- the tree walks ----------------------------------------------------------------------------
    // The engine's tree is the broad phase; the walks read its nodes directly, so the mask and trigger filter, the
    // box tests and the exact shape tests run inline, without a delegate per leaf. Rays meet our three primitives in
    // closed form rather than through the engine's general support-map cast, which was slower and, on a few endless
    // rays, reported a box millions of metres away. SphereCast still uses the engine's sweep.

    /// <summary>The engine's rays are bounded; an endless ray is one as long as a float goes.</summary>
    static float RayLimit(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;

    /// <summary>
    /// The nearest accepted hit closer than <paramref name="limit"/> (<paramref name="collect"/> false), or every one of
    /// them into <see cref="_allHits"/> (true). Nearer boxes are opened first so the nearest hit prunes the rest.
    /// </summary>
    bool WalkRay(Vector3 origin, Vector3 dir, float limit, bool collect, out RaycastHit hit)
    {
        hit = default;
        var tree = _engine.DynamicTree;
        var root = tree.Root;
        if (root < 0)
            return false;
        var nodes = tree.Nodes;
        // A zero component becomes a tiny one: the slabs then stay finite and a ray along a face still enters.
        var inverse = new Vector3(1 / NonZero(dir.X), 1 / NonZero(dir.Y), 1 / NonZero(dir.Z));
        var best = limit;
        Collider? nearest = null;
        var nearestNormal = Vector3.Zero;
        var stack = _walkStack;
        var top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.IsLeaf)
            {
                if (node.Proxy is not ColliderShape shape || !Accepts(shape.Owner))
                    continue;
                shape.GetWorldPose(out var center, out var rotation);
                var toShape = Quaternion.Conjugate(rotation);
                var o = Vector3.Transform(origin - center, toShape);
                var d = Vector3.Transform(dir, toShape);
                if (!ShapeMath.RayCast(shape.Dims, o, d, out var n, out var lambda) || !(lambda < best))
                    continue;
                if (collect)
                {
                    _allHits.Add(new RaycastHit(shape.Owner, origin + (dir * lambda), Vector3.Normalize(Vector3.Transform(n, rotation)), lambda));
                    continue;
                }
                best = lambda;
                nearest = shape.Owner;
                nearestNormal = Vector3.Transform(n, rotation);
                continue;
            }
            var leftHit = Enter(nodes[node.Left].ExpandedBox, origin, inverse, out var leftEnter) && !(leftEnter > best);
            var rightHit = Enter(nodes[node.Right].ExpandedBox, origin, inverse, out var rightEnter) && !(rightEnter > best);
            if (top + 2 > stack.Length)
            {
                Array.Resize(ref _walkStack, stack.Length * 2);
                stack = _walkStack;
            }
            if (leftHit && rightHit)
            {
                // Popped last-in first-out: the nearer box goes on top.
                var nearFirst = leftEnter < rightEnter;
                stack[top++] = nearFirst ? node.Right : node.Left;
                stack[top++] = nearFirst ? node.Left : node.Right;
            }
            else if (leftHit)
            {
                stack[top++] = node.Left;
            }
            else if (rightHit)
            {
                stack[top++] = node.Right;
            }
        }
        if (nearest is null)
            return false;
        hit = new RaycastHit(nearest, origin + (dir * best), Vector3.Normalize(nearestNormal), best);
        return true;
    }

    static float NonZero(float v) => v != 0 ? v : 1e-30f;

    /// <summary>Whether the ray meets the box, and how far along it enters (0 when it starts inside).</summary>
    static bool Enter(in TreeBox box, Vector3 origin, Vector3 inverse, out float enter)
    {
        var t1 = (box.Min.ToNumerics() - origin) * inverse;
        var t2 = (box.Max.ToNumerics() - origin) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0));
        var exit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
        return enter <= exit;
    }

    /// <summary>
    /// The accepted colliders that overlap the sphere, into <see cref="_overlapHits"/> in creation order; with
    /// <paramref name="firstOnly"/> it stops at the first. Returns the count.
    /// </summary>
    int WalkSphere(Vector3 center, float radius, bool firstOnly)
    {
        var tree = _engine.DynamicTree;
        var root = tree.Root;
        if (root < 0)
            return 0;
        var nodes = tree.Nodes;
        var min = center - new Vector3(radius);
        var max = center + new Vector3(radius);
        var radiusSquared = radius * radius;
        var words = (_colliders.Count + 63) >> 6;
        if (_overlapBits.Length < words)
            _overlapBits = new ulong[words];
        var bits = _overlapBits;
        var stack = _walkStack;
        var top = 0;
        stack[top++] = root;
        var count = 0;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            ref readonly var box = ref node.ExpandedBox;
            if (box.Min.X > max.X || box.Min.Y > max.Y || box.Min.Z > max.Z || box.Max.X < min.X || box.Max.Y < min.Y || box.Max.Z < min.Z)
                continue;
            if (!node.IsLeaf)
            {
                if (top + 2 > stack.Length)
                {
                    Array.Resize(ref _walkStack, stack.Length * 2);
                    stack = _walkStack;
                }
                stack[top++] = node.Left;
                stack[top++] = node.Right;
                continue;
            }
            if (node.Proxy is not ColliderShape shape || !Accepts(shape.Owner))
                continue;
            shape.GetWorldPose(out var shapeCenter, out var rotation);
            if (Vector3.DistanceSquared(ShapeMath.ClosestPoint(shape.Dims, shapeCenter, rotation, center), center) > radiusSquared)
                continue;
            if (firstOnly)
            {
                _overlapHits[0] = shape.Owner;
                return 1;
            }
            // Marked by creation index: reading the marks in order gives creation order without a sort.
            var index = shape.Owner.QueryIndex;
            bits[index >> 6] |= 1UL << index;
            count++;
        }
        if (count == 0)
            return 0;
        if (count > _overlapHits.Length)
            _overlapHits = new Collider[Math.Max(count, _overlapHits.Length * 2)];
        var n = 0;
        for (var word = 0; word < bits.Length; word++)
        {
            var mark = bits[word];
            if (mark == 0)
                continue;
            bits[word] = 0;
            do
            {
                _overlapHits[n++] = _colliders[(word << 6) + BitOperations.TrailingZeroCount(mark)];
                mark &= mark - 1;
            }
            while (mark != 0);
        }
        return count;
    }
}
