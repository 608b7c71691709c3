using System.Numerics;
using Cagebreak.Platform.Scenes;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Cagebreak.Platform.Physics;

public sealed partial class PhysicsWorld
{
    readonly List<IDynamicTreeProxy> _queryHits = [];
    readonly List<RaycastHit> _allHits = [];
    DynamicTree.RayCastFilterPre _rayPre = null!;
    DynamicTree.RayCastFilterPost _rayPost = null!;
    DynamicTree.RayCastFilterPost _rayCollect = null!;
    DynamicTree.SweepCastFilterPre _sweepPre = null!;
    DynamicTree.SweepCastFilterPost _sweepPost = null!;
    int _queryMask;
    bool _queryTriggers;
    Vector3 _queryOrigin;
    Vector3 _queryDirection;

    void InitQueries()
    {
        _rayPre = proxy => proxy is ColliderShape s && Accepts(s.Owner);
        // A ray that starts inside a shape meets it at distance 0 with no normal: it does not count as a hit.
        _rayPost = result => result.Normal != JVector.Zero;
        _rayCollect = result =>
        {
            if (result.Normal != JVector.Zero)
            {
                var collider = ((ColliderShape)result.Entity!).Owner;
                _allHits.Add(new RaycastHit(collider, _queryOrigin + _queryDirection * result.Lambda, Vector3.Normalize(result.Normal.ToNumerics()), result.Lambda));
            }
            // Reject every hit so the tree keeps looking for the rest.
            return false;
        };
        _sweepPre = proxy => proxy is ColliderShape s && Accepts(s.Owner);
        // A cast does not report what it starts in.
        _sweepPost = result => result.Lambda > 0;
    }

    bool Accepts(Collider c) =>
        c.Physics == this && (_queryMask & (1 << c.CachedLayer)) != 0 && (_queryTriggers || !c.IsTrigger);

    bool BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        PrepareForQuery();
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
        var tree = _engine.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape)
            return false;
        hit = new RaycastHit(shape.Owner, origin + dir * lambda, Vector3.Normalize(normal.ToNumerics()), lambda);
        return true;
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
        _queryOrigin = origin;
        _queryDirection = dir;
        _allHits.Clear();
        var tree = _engine.DynamicTree;
        if (float.IsPositiveInfinity(maxDistance))
            tree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayCollect, out _, out _, out _);
        else
            tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayCollect, out _, out _, out _);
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
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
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
        var results = new List<Collider>();
        OverlapSphere(center, radius, results, layerMask, triggers);
        return [.. results];
    }

    /// <summary>The same as <see cref="OverlapSphere(Vector3, float, int, QueryTriggerInteraction)"/>, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!(radius >= 0) || !BeginQuery(layerMask, triggers))
            return 0;
        var r = new Vector3(radius);
        var box = new JBoundingBox((center - r).ToJ(), (center + r).ToJ());
        _queryHits.Clear();
        _engine.DynamicTree.Query(_queryHits, box);
        var radiusSquared = radius * radius;
        foreach (var proxy in _queryHits)
        {
            if (proxy is not ColliderShape shape || !Accepts(shape.Owner))
                continue;
            shape.GetWorldPose(out var shapeCenter, out var rotation);
            var closest = ShapeMath.ClosestPoint(shape.Dims, shapeCenter, rotation, center);
            if (Vector3.DistanceSquared(closest, center) <= radiusSquared)
                results.Add(shape.Owner);
        }
        _queryHits.Clear();
        if (results.Count > 1)
            results.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
        return results.Count;
    }

    /// <summary>Whether any collider on <paramref name="layerMask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0) || !BeginQuery(layerMask, triggers))
            return false;
        var r = new Vector3(radius);
        var box = new JBoundingBox((center - r).ToJ(), (center + r).ToJ());
        _queryHits.Clear();
        _engine.DynamicTree.Query(_queryHits, box);
        var radiusSquared = radius * radius;
        var any = false;
        foreach (var proxy in _queryHits)
        {
            if (proxy is not ColliderShape shape || !Accepts(shape.Owner))
                continue;
            shape.GetWorldPose(out var shapeCenter, out var rotation);
            if (Vector3.DistanceSquared(ShapeMath.ClosestPoint(shape.Dims, shapeCenter, rotation, center), center) <= radiusSquared)
            {
                any = true;
                break;
            }
        }
        _queryHits.Clear();
        return any;
    }
}
