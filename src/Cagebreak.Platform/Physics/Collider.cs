using System.Numerics;
using Cagebreak.Platform.Scenes;
using Jitter2.Dynamics;

namespace Cagebreak.Platform.Physics;

/// <summary>
/// A volume of its object that takes part in physics: it blocks bodies, or, as a trigger volume, only reports
/// overlaps. It follows its object's transform (position, rotation and lossy scale); on the object of a
/// <see cref="Rigidbody"/> or below one it moves with that body, otherwise it is static. Its object's layer
/// and tag decide what it touches and what queries see.
/// </summary>
public abstract class Collider : Component
{
    Vector3 _center;
    bool _isTrigger;

    // Bookkeeping of the physics world while registered.
    internal PhysicsWorld? Physics;
    internal ColliderShape? Shape;
    internal RigidBody? StaticBody;
    internal Rigidbody? BoundBody;
    internal bool BindingDirty;
    internal bool ShapeDirty;
    internal bool TriggerDirty;
    internal bool IsProbe;
    internal bool HasTested;
    internal long SyncSignature;
    internal int CachedLayer;
    internal int Serial;
    internal long SortKey;
    internal int QueryIndex;
    internal Vector3 LastTestCenter;

    /// <summary>The shape's centre in the object's own frame (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeDirty();
        }
    }

    /// <summary>A trigger volume reports overlaps (enter, stay, exit) and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            Physics?.OnTriggerFlagChanged(this);
        }
    }

    public abstract ColliderKind Kind { get; }

    /// <summary>The body this collider moves with: the nearest enabled <see cref="Rigidbody"/> on its object or above; null when static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Physics is not null)
            {
                Physics.EnsureBindings();
                return BoundBody;
            }
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var body = t.GameObject.GetComponent<Rigidbody>();
                if (body is { IsActiveAndEnabled: true })
                    return body;
            }
            return null;
        }
    }

    /// <summary>Static means no rigid body carries the collider; it may still be moved through its transform.</summary>
    public bool IsStatic => AttachedRigidbody is null;

    /// <summary>The shape in world space, from the transform as it is now.</summary>
    public ColliderGeometry Geometry
    {
        get
        {
            var t = Transform;
            var dims = ScaledDims(t.LossyScale);
            return new ColliderGeometry(Kind, t.TransformPoint(_center), t.Rotation, dims.HalfExtents * 2, dims.Radius,
                Kind == ColliderKind.Capsule ? (dims.HalfSegment + dims.Radius) * 2 : Kind == ColliderKind.Sphere ? dims.Radius * 2 : 0);
        }
    }

    /// <summary>The world-space axis-aligned box around the collider, from the transform as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            return ShapeMath.Bounds(ScaledDims(t.LossyScale), t.TransformPoint(_center), t.Rotation);
        }
    }

    /// <summary>
    /// The point of the collider closest to <paramref name="point"/> (exact for all three shapes). A point inside
    /// the collider comes back unchanged, bit for bit, so comparing the two tells inside from outside.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var t = Transform;
        return ShapeMath.ClosestPoint(ScaledDims(t.LossyScale), t.TransformPoint(_center), t.Rotation, point);
    }

    /// <summary>The point of the collider's bounds closest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    internal abstract ShapeDims ScaledDims(Vector3 scale);

    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        Physics?.OnShapeChanged();
    }

    protected internal override void OnEnable() => World.Physics().Register(this);

    protected internal override void OnDisable() => Physics?.Unregister(this);
}
