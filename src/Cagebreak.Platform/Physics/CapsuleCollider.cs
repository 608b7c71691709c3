using System.Numerics;

namespace Cagebreak.Platform.Physics;

/// <summary>A capsule along the object's up axis: <see cref="Height"/> from tip to tip, <see cref="Radius"/> around.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Tip to tip; a height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            MarkShapeDirty();
        }
    }

    public override ColliderKind Kind => ColliderKind.Capsule;

    internal override ShapeDims ScaledDims(Vector3 scale) => ShapeMath.Scaled(ColliderKind.Capsule, Vector3.Zero, _radius, _height, scale);
}
