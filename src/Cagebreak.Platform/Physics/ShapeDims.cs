using System.Numerics;

namespace Cagebreak.Platform.Physics;

/// <summary>A primitive's measures in its own frame: half extents of a box, radius, half the capsule's straight part.</summary>
internal readonly record struct ShapeDims(ColliderKind Kind, Vector3 HalfExtents, float Radius, float HalfSegment)
{
    /// <summary>The smallest half size along any axis: how far the shape may move in a step before it can skip a thin volume.</summary>
    public float MinHalfSize => Kind == ColliderKind.Box ? MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z)) : Radius;
}
