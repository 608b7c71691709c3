/*
 * Keeps an unscaled radius and marks the shape dirty on every set; ShapeMath scales its absolute
 * value by the largest axis, so 0.5 under scale (1, 2, 3) gives 1.5.
 */
using System.Numerics;

namespace Cagebreak.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    public override ColliderKind Kind => ColliderKind.Sphere;

    internal override ShapeDims ScaledDims(Vector3 scale) => ShapeMath.Scaled(ColliderKind.Sphere, Vector3.Zero, _radius, 0, scale);
}
