using System.Numerics;

namespace Cagebreak.Platform.Physics;

/// <summary>Exact geometry of the three primitives, independent of the physics engine.</summary>
internal static class ShapeMath
{
    public static Vector3 ClosestPoint(in ShapeDims dims, Vector3 center, Quaternion rotation, Vector3 point)
    {
        switch (dims.Kind)
        {
            case ColliderKind.Box:
                {
                    var local = Vector3.Transform(point - center, Quaternion.Conjugate(rotation));
                    var h = dims.HalfExtents;
                    // Inside: hand the point back untouched, so callers can compare for equality.
                    if (MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z)
                        return point;
                    return center + Vector3.Transform(Vector3.Clamp(local, -h, h), rotation);
                }
            case ColliderKind.Sphere:
                return OutsideToSurface(center, dims.Radius, point);
            default:
                {
                    var axis = Vector3.Transform(Vector3.UnitY, rotation);
                    var t = Math.Clamp(Vector3.Dot(point - center, axis), -dims.HalfSegment, dims.HalfSegment);
                    return OutsideToSurface(center + axis * t, dims.Radius, point);
                }
        }
    }

    static Vector3 OutsideToSurface(Vector3 core, float radius, Vector3 point)
    {
        var d = point - core;
        var lengthSquared = d.LengthSquared();
        if (lengthSquared <= radius * radius)
            return point;
        return core + d * (radius / MathF.Sqrt(lengthSquared));
    }

    public static Bounds Bounds(in ShapeDims dims, Vector3 center, Quaternion rotation)
    {
        Vector3 extents;
        switch (dims.Kind)
        {
            case ColliderKind.Box:
                {
                    var m = Matrix4x4.CreateFromQuaternion(rotation);
                    var h = dims.HalfExtents;
                    // Row vectors: row i is where local axis i points in the world.
                    extents = new Vector3(
                        MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                        MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                        MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
                    break;
                }
            case ColliderKind.Sphere:
                extents = new Vector3(dims.Radius);
                break;
            default:
                {
                    var axis = Vector3.Transform(Vector3.UnitY, rotation);
                    extents = Vector3.Abs(axis) * dims.HalfSegment + new Vector3(dims.Radius);
                    break;
                }
        }
        return new Bounds(center, extents * 2);
    }

    /// <summary>The farthest point of the primitive along <paramref name="direction"/>, in its own frame.</summary>
    public static Vector3 Support(in ShapeDims dims, Vector3 direction)
    {
        switch (dims.Kind)
        {
            case ColliderKind.Box:
                {
                    var h = dims.HalfExtents;
                    return new Vector3(direction.X >= 0 ? h.X : -h.X, direction.Y >= 0 ? h.Y : -h.Y, direction.Z >= 0 ? h.Z : -h.Z);
                }
            case ColliderKind.Sphere:
                return Round(direction, dims.Radius);
            default:
                {
                    var p = Round(direction, dims.Radius);
                    p.Y += direction.Y >= 0 ? dims.HalfSegment : -dims.HalfSegment;
                    return p;
                }
        }
    }

    static Vector3 Round(Vector3 direction, float radius)
    {
        var lengthSquared = direction.LengthSquared();
        return lengthSquared < 1e-20f ? new Vector3(radius, 0, 0) : direction * (radius / MathF.Sqrt(lengthSquared));
    }

    /// <summary>The shape's measures with a transform's scale applied (spheres and capsules stay round: the largest relevant axis wins).</summary>
    public static ShapeDims Scaled(ColliderKind kind, Vector3 size, float radius, float height, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        switch (kind)
        {
            case ColliderKind.Box:
                return new ShapeDims(kind, Vector3.Abs(size) * s * 0.5f, 0, 0);
            case ColliderKind.Sphere:
                return new ShapeDims(kind, Vector3.Zero, MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 0);
            default:
                {
                    var r = MathF.Abs(radius) * MathF.Max(s.X, s.Z);
                    var h = MathF.Abs(height) * s.Y;
                    return new ShapeDims(kind, Vector3.Zero, r, MathF.Max(0, h * 0.5f - r));
                }
        }
    }
}
