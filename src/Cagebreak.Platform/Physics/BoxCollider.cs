using System.Numerics;

namespace Cagebreak.Platform.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's own frame.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkShapeDirty();
        }
    }

    public override ColliderKind Kind => ColliderKind.Box;

    internal override ShapeDims ScaledDims(Vector3 scale) => ShapeMath.Scaled(ColliderKind.Box, _size, 0, 0, scale);
}
