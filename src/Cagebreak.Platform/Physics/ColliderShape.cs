using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cagebreak.Platform.Physics;

/// <summary>
/// The engine-side shape of one collider: an exact box, sphere or capsule, placed in its body's frame.
/// It knows its collider, so every tree query maps a hit back without a lookup.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localPosition;
    bool _hasLocal;
    bool _poseFixed;
    Vector3 _fixedCenter;
    Quaternion _fixedRotation;

    public ColliderShape(Collider owner, ShapeDims dims)
    {
        Owner = owner;
        Dims = dims;
    }

    public Collider Owner { get; }

    public ShapeDims Dims { get; set; }

    public Vector3 LocalPosition => _localPosition;

    public Quaternion LocalRotation => _localRotation;

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
        _hasLocal = position != Vector3.Zero || rotation != Quaternion.Identity;
    }

    /// <summary>
    /// Remembers the pose of a shape on a static body, which only moves when the platform places it: queries then read
    /// it here rather than from the engine's body on every test.
    /// </summary>
    public void FixPose()
    {
        _poseFixed = false;
        GetWorldPose(out _fixedCenter, out _fixedRotation);
        _poseFixed = true;
    }

    /// <summary>The shape's centre and rotation in the world, from its body's current pose.</summary>
    public void GetWorldPose(out Vector3 center, out Quaternion rotation)
    {
        if (_poseFixed)
        {
            center = _fixedCenter;
            rotation = _fixedRotation;
            return;
        }
        var body = RigidBody;
        var bodyRotation = body.Orientation.ToNumerics();
        var bodyPosition = body.Position.ToNumerics();
        if (!_hasLocal)
        {
            center = bodyPosition;
            rotation = bodyRotation;
            return;
        }
        center = bodyPosition + Vector3.Transform(_localPosition, bodyRotation);
        rotation = Quaternion.Normalize(bodyRotation * _localRotation);
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (!_hasLocal)
        {
            result = ShapeMath.Support(Dims, direction.ToNumerics()).ToJ();
            return;
        }
        var local = Vector3.Transform(direction.ToNumerics(), Quaternion.Conjugate(_localRotation));
        result = (Vector3.Transform(ShapeMath.Support(Dims, local), _localRotation) + _localPosition).ToJ();
    }

    public override void GetCenter(out JVector point) => point = _localPosition.ToJ();

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var bodyRotation = new Quaternion(orientation.X, orientation.Y, orientation.Z, orientation.W);
        var center = position.ToNumerics() + Vector3.Transform(_localPosition, bodyRotation);
        var bounds = ShapeMath.Bounds(Dims, center, _hasLocal ? bodyRotation * _localRotation : bodyRotation);
        box = new JBoundingBox(bounds.Min.ToJ(), bounds.Max.ToJ());
    }
}
