using System.Numerics;
using System.Runtime.CompilerServices;
using Cagebreak.Platform.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JitterWorld = Jitter2.World;

namespace Cagebreak.Platform.Physics;

/// <summary>
/// The physics of one world: colliders, rigid bodies, the layer collision matrix, queries and contacts.
/// It steps once per fixed step (single-threaded and deterministic: the same inputs give the same frames),
/// then writes the bodies' poses to their transforms and delivers contact callbacks to both objects.
/// Queries see the colliders as they were at the last step or at the first query of the frame, whichever is later.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    readonly JitterWorld _engine;
    readonly List<Collider> _colliders = [];
    readonly List<Rigidbody> _bodies = [];
    readonly Dictionary<ulong, ColliderShape> _shapesById = [];
    int _nextSerial;
    bool _bindingsDirty;
    int _matrixVersion;
    long _syncedFrame = -1;
    long _syncedChanges = -1;
    bool _stepping;

    /// <summary>Whether the engine's table of candidate pairs is kept to the size its pairs need (<see cref="CandidatePairTable"/>); tests compare with the engine's own.</summary>
    internal bool FitCandidatePairTable = true;

    public PhysicsWorld(Scenes.World world) : base(world)
    {
        _engine = new JitterWorld
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new Jitter2.LinearMath.JVector(0, -9.81f, 0),
            BroadPhaseFilter = new LayerFilter(this),
        };
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        InitQueries();
    }

    /// <summary>Which layers touch which; solid and trigger contacts obey it, queries use their own masks.</summary>
    public LayerCollisionMatrix CollisionMatrix { get; } = new();

    /// <summary>Whether queries report trigger volumes when they are not told (<see cref="QueryTriggerInteraction.UseGlobal"/>). True.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity
    {
        get => _engine.Gravity.ToNumerics();
        set => _engine.Gravity = value.ToJ();
    }

    /// <summary>Every enabled collider of the world, in creation order.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Every enabled rigid body, in the order they were enabled.</summary>
    public IReadOnlyList<Rigidbody> Rigidbodies => _bodies;

    /// <summary>The engine's candidate pairs (shapes whose grown boxes overlap) and the slots of the table that holds them, which each step reads in full.</summary>
    public (int Pairs, int Slots) CandidatePairs => (_engine.DynamicTree.HashSetInfo.Count, _engine.DynamicTree.HashSetInfo.TotalSize);

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => CollisionMatrix.IgnoreLayerCollision(layerA, layerB, ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => CollisionMatrix.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Every enabled static collider (no rigid body carries it), in creation order: what the walkable grid is built from.</summary>
    public IEnumerable<Collider> StaticColliders()
    {
        EnsureBindings();
        foreach (var c in _colliders)
        {
            if (c.BoundBody is null)
                yield return c;
        }
    }

    // ---- registration ----------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Physics == this)
            return;
        c.Physics = this;
        c.Serial = ++_nextSerial;
        c.SortKey = SortKeyOf(c);
        c.BindingDirty = true;
        c.ShapeDirty = true;
        c.TriggerDirty = true;
        c.HasTested = false;
        c.CachedLayer = c.GameObject.Layer;
        var index = _colliders.Count;
        while (index > 0 && _colliders[index - 1].SortKey > c.SortKey)
            index--;
        _colliders.Insert(index, c);
        _queryIndicesDirty = true;
        if (c.IsTrigger)
            _triggerCount++;
        _bindingsDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.Physics != this)
            return;
        EndContactsOf(c);
        DetachShape(c);
        _colliders.Remove(c);
        _queryIndicesDirty = true;
        if (c.IsTrigger)
            _triggerCount--;
        c.Physics = null;
        c.BoundBody = null;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Physics == this)
            return;
        rb.Physics = this;
        rb.Serial = ++_nextSerial;
        rb.CreateBody(_engine);
        rb.Body!.BeginCollide += _onBeginCollide;
        rb.Body.EndCollide += _onEndCollide;
        rb.WrittenSignature = Signature(rb.Transform, null);
        rb.TestedPosition = rb.Body.Position;
        rb.TestedOrientation = rb.Body.Orientation;
        _bodies.Add(rb);
        RebindBelow(rb.GameObject);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Physics != this)
            return;
        foreach (var c in _colliders)
        {
            if (c.BoundBody != rb)
                continue;
            EndSolidContactsOf(c);
            if (c.Shape is not null)
                _shapesById.Remove(c.Shape.ShapeId);
            c.Shape = null;
            c.BoundBody = null;
            c.BindingDirty = true;
            c.TriggerDirty = true;
        }
        var body = rb.Body!;
        body.BeginCollide -= _onBeginCollide;
        body.EndCollide -= _onEndCollide;
        // The body keeps its velocity for a later re-enable; it must be read before the engine frees the body's data.
        rb.ReleaseBody();
        _engine.Remove(body);
        _bodies.Remove(rb);
        rb.Physics = null;
        _bindingsDirty = true;
    }

    void RebindBelow(GameObject root)
    {
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.Physics == this)
                c.BindingDirty = true;
        }
        _bindingsDirty = true;
    }

    internal void OnShapeChanged() => _bindingsDirty = true;

    internal void OnTriggerFlagChanged(Collider c)
    {
        _triggerCount += c.IsTrigger ? 1 : -1;
        c.TriggerDirty = true;
        // The engine decides once whether two shapes may touch: re-adding the shape makes it ask again.
        // A solid contact that became a trigger contact ends now; the trigger pass reports the overlap.
        Repair(c);
    }

    void Repair(Collider c)
    {
        EndSolidContactsOf(c);
        DetachShape(c);
        _bindingsDirty = true;
    }

    internal void TeleportBody(Rigidbody rb)
    {
        if (rb.Body is null)
            return;
        Place(rb.Body, rb.Transform);
        rb.WrittenSignature = Signature(rb.Transform, null);
    }

    /// <summary>
    /// Puts <paramref name="body"/> where <paramref name="t"/> is. The engine re-files a body's shapes in its tree on
    /// every write of its position and again on every write of its orientation; the position goes into the body's
    /// data directly, so the orientation's write re-files them once, with both in place (it also wakes the body and
    /// drops its cached contacts, as either write would). A body written back to the pose it has (another client's
    /// copy whose owner stood still) is woken and drops its contacts the same way, and its shapes stay filed where
    /// they are.
    /// </summary>
    static void Place(RigidBody body, Transform t)
    {
        var position = t.Position.ToJ();
        var orientation = t.Rotation.ToJ();
        if (body.Data.Position == position && body.Data.Orientation == orientation)
        {
            body.ClearContactCache();
            body.SetActivationState(true);
            return;
        }
        body.Data.Position = position;
        body.Orientation = orientation;
    }

    static long SortKeyOf(Collider c)
    {
        var index = 0;
        var components = c.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] == c)
            {
                index = i;
                break;
            }
        }
        return (c.GameObject.Id << 10) | (long)Math.Min(index, 1023);
    }

    // ---- keeping the engine in step with the scene -------------------------------------------------

    /// <summary>Brings every collider and body to its transform now (queries otherwise do it once per frame).</summary>
    public void SyncTransforms()
    {
        EnsureBindings();
        SyncAll();
        _syncedFrame = World.Clock.FrameCount;
    }

    void PrepareForQuery()
    {
        if (_stepping)
            return;
        EnsureBindings();
        if (_syncedFrame != World.Clock.FrameCount)
        {
            SyncAll();
            _syncedFrame = World.Clock.FrameCount;
        }
    }

    internal void EnsureBindings()
    {
        if (!_bindingsDirty)
            return;
        _bindingsDirty = false;
        foreach (var c in _colliders)
        {
            if (c.BindingDirty)
            {
                c.BindingDirty = false;
                var body = FindBody(c);
                if (body != c.BoundBody || c.Shape is null)
                {
                    EndSolidContactsOf(c);
                    DetachShape(c);
                    c.BoundBody = body;
                    c.ShapeDirty = true;
                }
            }
            if (c.ShapeDirty || c.Shape is null)
                BuildShape(c);
        }
        foreach (var rb in _bodies)
        {
            if (rb.MassDirty)
                rb.ApplyMass();
        }
    }

    Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                if (component is Rigidbody rb && rb.Physics == this)
                    return rb;
            }
        }
        return null;
    }

    void DetachShape(Collider c)
    {
        var shape = c.Shape;
        if (shape is null)
            return;
        _shapesById.Remove(shape.ShapeId);
        if (c.StaticBody is not null)
        {
            _engine.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        else if (c.BoundBody?.Body is { } body)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            c.BoundBody.MassDirty = true;
        }
        c.Shape = null;
    }

    void BuildShape(Collider c)
    {
        c.ShapeDirty = false;
        var t = c.Transform;
        var dims = c.ScaledDims(t.LossyScale);
        var rb = c.BoundBody;
        if (c.Shape is { } existing)
        {
            // Same body: reshape in place so contacts and the tree entry survive.
            existing.Dims = dims;
            PlaceShape(c, existing);
            if (rb is not null)
                rb.MassDirty = true;
            return;
        }
        var shape = new ColliderShape(c, dims);
        if (rb is null)
        {
            var body = _engine.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            c.StaticBody = body;
            body.Position = t.TransformPoint(c.Center).ToJ();
            body.Orientation = t.Rotation.ToJ();
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shape.FixPose();
        }
        else
        {
            SetLocalPose(c, shape, rb);
            rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.MassDirty = true;
        }
        c.Shape = shape;
        _shapesById[shape.ShapeId] = shape;
        c.SyncSignature = Signature(t, rb?.Transform);
        c.TriggerDirty = true;
    }

    static void SetLocalPose(Collider c, ColliderShape shape, Rigidbody rb)
    {
        var t = c.Transform;
        var bodyTransform = rb.Transform;
        if (t == bodyTransform)
        {
            shape.SetLocalPose(c.Center * t.LossyScale, Quaternion.Identity);
            return;
        }
        var inverse = Quaternion.Conjugate(bodyTransform.Rotation);
        var local = Vector3.Transform(t.TransformPoint(c.Center) - bodyTransform.Position, inverse);
        shape.SetLocalPose(local, Quaternion.Normalize(inverse * t.Rotation));
    }

    void PlaceShape(Collider c, ColliderShape shape)
    {
        var t = c.Transform;
        if (c.StaticBody is { } body)
        {
            body.Position = t.TransformPoint(c.Center).ToJ();
            body.Orientation = t.Rotation.ToJ();
            shape.FixPose();
        }
        else if (c.BoundBody is { } rb)
        {
            SetLocalPose(c, shape, rb);
        }
        shape.UpdateWorldBoundingBox(0);
        _engine.DynamicTree.Update(shape);
        c.SyncSignature = Signature(t, c.BoundBody?.Transform);
        c.TriggerDirty = true;
    }

    void SyncAll()
    {
        // Nothing it looks at moved since it last looked: no transform, no layer, no matrix (shapes and bindings are
        // the business of EnsureBindings). The step after a frame's probes then finds the world as they left it.
        var changes = World.PlacementChanges;
        if (changes == _syncedChanges && _matrixVersion == CollisionMatrix.Version)
            return;
        _syncedChanges = changes;
        foreach (var rb in _bodies)
        {
            var t = rb.Transform;
            var signature = Signature(t, null);
            if (signature != rb.WrittenSignature)
            {
                // Moved by game code since the body last wrote its pose: the body goes where the transform says.
                Place(rb.Body!, t);
                rb.WrittenSignature = signature;
                var scale = t.LossyScale;
                if (scale != rb.WrittenScale)
                {
                    rb.WrittenScale = scale;
                    foreach (var c in _colliders)
                    {
                        if (c.BoundBody == rb)
                            c.ShapeDirty = true;
                    }
                }
            }
        }
        var reshaped = false;
        foreach (var c in _colliders)
        {
            var layer = c.GameObject.Layer;
            if (layer != c.CachedLayer)
            {
                c.CachedLayer = layer;
                c.TriggerDirty = true;
                Repair(c);
            }
            if (c.Shape is null)
            {
                BuildShape(c);
                reshaped = true;
                continue;
            }
            if (c.ShapeDirty)
            {
                BuildShape(c);
                reshaped = true;
                continue;
            }
            var signature = Signature(c.Transform, c.BoundBody?.Transform);
            if (signature == c.SyncSignature)
                continue;
            var dims = c.ScaledDims(c.Transform.LossyScale);
            if (dims != c.Shape.Dims)
            {
                c.Shape.Dims = dims;
                reshaped |= c.BoundBody is not null;
                if (c.BoundBody is not null)
                    c.BoundBody.MassDirty = true;
            }
            PlaceShape(c, c.Shape);
        }
        if (_matrixVersion != CollisionMatrix.Version)
        {
            // Pairs the new matrix forbids must be asked again: re-add the shapes of everything that moves.
            _matrixVersion = CollisionMatrix.Version;
            foreach (var c in _colliders)
            {
                if (c.BoundBody is not null)
                {
                    Repair(c);
                    BuildShape(c);
                    reshaped = true;
                }
            }
        }
        if (reshaped)
        {
            foreach (var rb in _bodies)
            {
                if (rb.MassDirty)
                    rb.ApplyMass();
            }
        }
    }

    /// <summary>Changes whenever a transform from <paramref name="t"/> up to (not including) <paramref name="stop"/> changes or is re-parented.</summary>
    static long Signature(Transform t, Transform? stop)
    {
        long h = 17;
        for (var x = t; x is not null && x != stop; x = x.Parent)
            h = unchecked((h * 1_000_003) ^ ((long)x.Version << 20) ^ RuntimeHelpers.GetHashCode(x));
        return h;
    }

    // ---- the step --------------------------------------------------------------------------------

    protected internal override void FixedStep()
    {
        var dt = World.Clock.FixedDeltaTime;
        EnsureBindings();
        SyncAll();
        foreach (var rb in _bodies)
            rb.BeforeStep(dt);
        // The step begins by reading every slot of the table of candidate pairs.
        if (FitCandidatePairTable)
            CandidatePairTable.Fit(_engine.DynamicTree);
        _stepping = true;
        try
        {
            _engine.Step(dt, multiThread: false);
        }
        finally
        {
            _stepping = false;
        }
        foreach (var rb in _bodies)
        {
            if (rb.AfterStep())
                rb.WrittenSignature = Signature(rb.Transform, null);
        }
        _syncedFrame = World.Clock.FrameCount;
        RunTriggerPass();
        Dispatch();
    }

    protected internal override void Shutdown() => _engine.Dispose();

    /// <summary>Turns pairs away before the engine pairs them: trigger volumes never push, and the layer matrix decides the rest.</summary>
    sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
                return true;
            if (a.Owner.IsTrigger || b.Owner.IsTrigger)
                return false;
            return owner.CollisionMatrix.Collide(a.Owner.CachedLayer, b.Owner.CachedLayer);
        }
    }
}
