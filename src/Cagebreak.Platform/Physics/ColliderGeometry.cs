using System.Numerics;

namespace Cagebreak.Platform.Physics;

/// <summary>
/// A collider's shape in world space, scale applied: what the walkable grid and debug drawing read.
/// A box is <see cref="Size"/> (full edge lengths along its own axes) turned by <see cref="Rotation"/>;
/// a sphere has <see cref="Radius"/>; a capsule has <see cref="Radius"/> and <see cref="Height"/>
/// (tip to tip) along its own up axis, <c>Rotation</c> applied to +Y.
/// </summary>
public readonly record struct ColliderGeometry(ColliderKind Kind, Vector3 Center, Quaternion Rotation, Vector3 Size, float Radius, float Height)
{
    /// <summary>The capsule's axis direction in world space (the box's and sphere's up axis too).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Half the length of the capsule's straight part: the distance from the centre to each cap's centre.</summary>
    public float HalfSegment => Kind == ColliderKind.Capsule ? MathF.Max(0, Height * 0.5f - Radius) : 0;

    internal ShapeDims Dims => new(Kind, Size * 0.5f, Radius, HalfSegment);

    /// <summary>The smallest axis-aligned box around the shape.</summary>
    public Bounds Bounds => ShapeMath.Bounds(Dims, Center, Rotation);

    /// <summary>The point of the shape closest to <paramref name="point"/>; the point itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 point) => ShapeMath.ClosestPoint(Dims, Center, Rotation, point);
}
