using System.Numerics;
using Cagebreak.Platform.Scenes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cagebreak.Platform.Physics;

public sealed partial class PhysicsWorld
{
    readonly Action<Arbiter> _onBeginCollide;
    readonly Action<Arbiter> _onEndCollide;
    readonly Dictionary<(int, int), TriggerPair> _triggerPairs = [];
    List<TriggerPair> _pairList = [];
    List<TriggerPair> _nextPairList = [];
    readonly List<TriggerPair> _newPairs = [];
    readonly Dictionary<(int, int), (Collider A, Collider B)> _solidPairs = [];
    readonly List<ContactEvent> _events = [];
    readonly List<IDynamicTreeProxy> _probeHits = [];
    int _triggerCount;
    int _stamp;
    bool _dispatching;

    enum ContactKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    /// <summary>One contact between two colliders; <see cref="Normal"/> points from B towards A, <see cref="RelativeVelocity"/> is B's minus A's.</summary>
    readonly record struct ContactEvent(ContactKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    sealed class TriggerPair(Collider a, Collider b)
    {
        public Collider A { get; } = a;

        public Collider B { get; } = b;

        public int Stamp;

        /// <summary>
        /// Met only on the way of a swept volume, not where it ended up: the pair entered and must leave at the
        /// next pass even if neither side moves again (a teleport across a wall must not touch it for good).
        /// </summary>
        public bool OnTheWay;
    }

    static (int, int) KeyOf(Collider a, Collider b) => a.Serial < b.Serial ? (a.Serial, b.Serial) : (b.Serial, a.Serial);

    // ---- solid contacts (raised by the engine inside its step) ------------------------------------

    void OnBeginCollide(Arbiter arbiter)
    {
        if (!TryOwners(arbiter, out var a, out var b))
            return;
        var key = KeyOf(a, b);
        if (!_solidPairs.TryAdd(key, (a, b)))
            return;
        ref var data = ref arbiter.Handle.Data;
        // Contacts mix the two sides: slippery wins for friction, bouncy wins for restitution.
        var ra = a.BoundBody;
        var rb = b.BoundBody;
        data.Friction = MathF.Min(ra?.Friction ?? arbiter.Body1.Friction, rb?.Friction ?? arbiter.Body2.Friction);
        data.Restitution = MathF.Max(ra?.Bounciness ?? 0, rb?.Bounciness ?? 0);
        ContactOf(arbiter, a, out var point, out var normal);
        var relative = VelocityOf(b) - VelocityOf(a);
        _events.Add(new ContactEvent(ContactKind.CollisionEnter, a, b, point, normal, relative));
    }

    void OnEndCollide(Arbiter arbiter)
    {
        if (!TryOwners(arbiter, out var a, out var b))
            return;
        if (!_solidPairs.Remove(KeyOf(a, b)))
            return;
        _events.Add(new ContactEvent(ContactKind.CollisionExit, a, b, ShapeCenter(a), Vector3.Zero, VelocityOf(b) - VelocityOf(a)));
    }

    bool TryOwners(Arbiter arbiter, out Collider a, out Collider b)
    {
        ref var data = ref arbiter.Handle.Data;
        a = null!;
        b = null!;
        if (!_shapesById.TryGetValue(data.Key.Key1, out var sa) || !_shapesById.TryGetValue(data.Key.Key2, out var sb))
            return false;
        // Keep A on body 1 so the contact's normal can be read the same way for every pair.
        if (sa.RigidBody != arbiter.Body1)
            (sa, sb) = (sb, sa);
        a = sa.Owner;
        b = sb.Owner;
        return true;
    }

    static void ContactOf(Arbiter arbiter, Collider a, out Vector3 point, out Vector3 normal)
    {
        ref var data = ref arbiter.Handle.Data;
        if ((data.UsageMask & ContactData.MaskContactAll) != 0)
        {
            ref var contact = ref data.Contact0;
            if ((data.UsageMask & ContactData.MaskContact1) != 0 && (data.UsageMask & ContactData.MaskContact0) == 0)
                contact = ref data.Contact1;
            else if ((data.UsageMask & ContactData.MaskContact2) != 0 && (data.UsageMask & ContactData.MaskContact0) == 0)
                contact = ref data.Contact2;
            else if ((data.UsageMask & ContactData.MaskContact3) != 0 && (data.UsageMask & ContactData.MaskContact0) == 0)
                contact = ref data.Contact3;
            point = (arbiter.Body1.Position + contact.RelativePosition1).ToNumerics();
            // The engine's normal points from body 1 into body 2; ours points from B (body 2) towards A.
            normal = -contact.Normal.ToNumerics();
            return;
        }
        point = ShapeCenter(a);
        normal = Vector3.Zero;
    }

    /// <summary>The velocity a collider had when the step began: contacts are reported with the speed of the approach, not after the solver stopped it.</summary>
    static Vector3 VelocityOf(Collider c) => c.BoundBody?.PreStepVelocity ?? Vector3.Zero;

    static Vector3 ShapeCenter(Collider c)
    {
        if (c.Shape is null)
            return c.Transform.TransformPoint(c.Center);
        c.Shape.GetWorldPose(out var center, out _);
        return center;
    }

    void EndSolidContactsOf(Collider c)
    {
        if (_solidPairs.Count == 0)
            return;
        List<(int, int)>? ended = null;
        foreach (var (key, pair) in _solidPairs)
        {
            if (pair.A != c && pair.B != c)
                continue;
            (ended ??= []).Add(key);
            _events.Add(new ContactEvent(ContactKind.CollisionExit, pair.A, pair.B, ShapeCenter(pair.A), Vector3.Zero, Vector3.Zero));
        }
        if (ended is null)
            return;
        foreach (var key in ended)
            _solidPairs.Remove(key);
    }

    /// <summary>A collider that goes away ends its contacts: both sides hear an exit at the next delivery.</summary>
    void EndContactsOf(Collider c)
    {
        EndSolidContactsOf(c);
        for (var i = _pairList.Count - 1; i >= 0; i--)
        {
            var pair = _pairList[i];
            if (pair.A != c && pair.B != c)
                continue;
            _pairList.RemoveAt(i);
            _triggerPairs.Remove(KeyOf(pair.A, pair.B));
            _events.Add(new ContactEvent(ContactKind.TriggerExit, pair.A, pair.B, Vector3.Zero, Vector3.Zero, Vector3.Zero));
        }
    }

    // ---- trigger volumes (found by the platform after each step) ----------------------------------

    /// <summary>
    /// Tests every collider that moved (or changed) since the last pass against the tree and keeps the pairs
    /// of which at least one side is a trigger. Pairs of two colliders that did not move stay as they were,
    /// so resting and sleeping overlaps never blink out. A collider that moved farther than half its size is
    /// swept from where it was, so a fast volume still meets a thin wall it passed through.
    /// </summary>
    void RunTriggerPass()
    {
        if (_triggerCount == 0 && _pairList.Count == 0)
        {
            foreach (var c in _colliders)
            {
                c.TriggerDirty = false;
                c.HasTested = false;
            }
            foreach (var rb in _bodies)
            {
                rb.TestedPosition = rb.Body!.Position;
                rb.TestedOrientation = rb.Body.Orientation;
            }
            return;
        }
        _stamp++;
        foreach (var c in _colliders)
        {
            var moved = c.TriggerDirty || !c.HasTested;
            if (!moved && c.BoundBody is { Body: { } body } rb)
                moved = body.Position != rb.TestedPosition || body.Orientation != rb.TestedOrientation;
            c.IsProbe = moved && c.Shape is not null;
        }
        foreach (var c in _colliders)
        {
            if (c.IsProbe)
                Probe(c);
        }

        _nextPairList.Clear();
        foreach (var pair in _pairList)
        {
            if (pair.Stamp == _stamp || (!pair.A.IsProbe && !pair.B.IsProbe && !pair.OnTheWay))
            {
                _nextPairList.Add(pair);
                continue;
            }
            _triggerPairs.Remove(KeyOf(pair.A, pair.B));
            _events.Add(new ContactEvent(ContactKind.TriggerExit, pair.A, pair.B, Vector3.Zero, Vector3.Zero, Vector3.Zero));
        }
        foreach (var pair in _nextPairList)
            _events.Add(new ContactEvent(ContactKind.TriggerStay, pair.A, pair.B, Vector3.Zero, Vector3.Zero, Vector3.Zero));
        foreach (var pair in _newPairs)
        {
            _nextPairList.Add(pair);
            _events.Add(new ContactEvent(ContactKind.TriggerEnter, pair.A, pair.B, Vector3.Zero, Vector3.Zero, Vector3.Zero));
        }
        _newPairs.Clear();
        (_pairList, _nextPairList) = (_nextPairList, _pairList);

        foreach (var c in _colliders)
        {
            if (!c.IsProbe)
                continue;
            c.IsProbe = false;
            c.TriggerDirty = false;
            c.HasTested = true;
            c.LastTestCenter = ShapeCenter(c);
        }
        foreach (var rb in _bodies)
        {
            rb.TestedPosition = rb.Body!.Position;
            rb.TestedOrientation = rb.Body.Orientation;
        }
    }

    void Probe(Collider p)
    {
        var shape = p.Shape!;
        var body = shape.RigidBody;
        var orientation = body.Orientation;
        var position = body.Position;
        shape.CalculateBoundingBox(orientation, position, out var box);
        var sweep = JVector.Zero;
        var swept = false;
        if (p.HasTested)
        {
            var delta = ShapeCenter(p) - p.LastTestCenter;
            if (delta.Length() > 0.5f * shape.Dims.MinHalfSize)
            {
                swept = true;
                sweep = delta.ToJ();
                var back = new JBoundingBox(box.Min - sweep, box.Max - sweep);
                box = JBoundingBox.CreateMerged(box, back);
            }
        }
        _probeHits.Clear();
        _engine.DynamicTree.Query(_probeHits, box);
        foreach (var proxy in _probeHits)
        {
            if (proxy is not ColliderShape other || other == shape)
                continue;
            var o = other.Owner;
            if (o.Physics != this || (!p.IsTrigger && !o.IsTrigger))
                continue;
            if (o.BoundBody is not null && o.BoundBody == p.BoundBody)
                continue;
            if (!CollisionMatrix.Collide(p.CachedLayer, o.CachedLayer))
                continue;
            var key = KeyOf(p, o);
            var known = _triggerPairs.TryGetValue(key, out var pair);
            if (known && pair!.Stamp == _stamp)
                continue;
            var otherBody = other.RigidBody;
            var otherOrientation = otherBody.Orientation;
            var otherPosition = otherBody.Position;
            var touching = NarrowPhase.Overlap(shape, other, orientation, otherOrientation, position, otherPosition);
            var onTheWay = false;
            if (!touching && swept)
            {
                var start = position - sweep;
                var still = JVector.Zero;
                // Only a touch on the way counts: touching at the start was the last pass's business.
                touching = NarrowPhase.Sweep(shape, other, orientation, otherOrientation, start, otherPosition, sweep, still,
                    out _, out _, out _, out var lambda) && lambda > 0 && lambda <= 1;
                onTheWay = touching;
            }
            if (!touching)
                continue;
            if (known)
            {
                pair!.Stamp = _stamp;
                pair.OnTheWay = onTheWay;
                continue;
            }
            var fresh = p.Serial < o.Serial ? new TriggerPair(p, o) : new TriggerPair(o, p);
            fresh.Stamp = _stamp;
            fresh.OnTheWay = onTheWay;
            _triggerPairs.Add(key, fresh);
            _newPairs.Add(fresh);
        }
    }

    // ---- delivery ----------------------------------------------------------------------------------

    static ContactCallbacks CallbackOf(ContactKind kind) => kind switch
    {
        ContactKind.TriggerEnter => ContactCallbacks.TriggerEnter,
        ContactKind.TriggerStay => ContactCallbacks.TriggerStay,
        ContactKind.TriggerExit => ContactCallbacks.TriggerExit,
        ContactKind.CollisionEnter => ContactCallbacks.CollisionEnter,
        _ => ContactCallbacks.CollisionExit,
    };

    /// <summary>
    /// Calls the contact callbacks of both objects, after the step, so what they change (a body turned
    /// kinematic, a collider disabled) takes effect from the next step. A collider that a callback disables
    /// produces its exits in the same delivery.
    /// </summary>
    void Dispatch()
    {
        if (_dispatching)
            return;
        _dispatching = true;
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Deliver(e.Kind, e.A, e.B, e.Point, e.Normal, e.RelativeVelocity);
                Deliver(e.Kind, e.B, e.A, e.Point, -e.Normal, -e.RelativeVelocity);
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    void Deliver(ContactKind kind, Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        var owner = self.GameObject;
        if (owner.IsDestroyed)
            return;
        Collision? collision = kind is ContactKind.CollisionEnter or ContactKind.CollisionExit
            ? new Collision(self, other, point, normal, relativeVelocity)
            : null;
        DeliverTo(owner, kind, other, collision);
        // The body's object hears about the contacts of its child colliders too.
        var carrier = self.BoundBody?.GameObject;
        if (carrier is not null && carrier != owner && !carrier.IsDestroyed)
            DeliverTo(carrier, kind, other, collision);
    }

    void DeliverTo(GameObject target, ContactKind kind, Collider other, Collision? collision)
    {
        var callback = CallbackOf(kind);
        if ((target.ContactListeners & callback) == 0)
            return;
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Hears(callback) || !c.IsActiveAndEnabled)
                continue;
            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerEnter:
                        c.OnTriggerEnter(other);
                        break;
                    case ContactKind.TriggerStay:
                        c.OnTriggerStay(other);
                        break;
                    case ContactKind.TriggerExit:
                        c.OnTriggerExit(other);
                        break;
                    case ContactKind.CollisionEnter:
                        c.OnCollisionEnter(collision!);
                        break;
                    default:
                        c.OnCollisionExit(collision!);
                        break;
                }
            }
            catch (Exception ex)
            {
                World.Log.Fault($"{target.Name}: {c.GetType().Name}.On{kind} threw", ex);
            }
        }
    }
}
