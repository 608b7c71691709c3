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

    /// <summary>
    /// Where a ray first meets the primitive, in the primitive's own frame: <paramref name="lambda"/> counts in lengths of
    /// <paramref name="direction"/>, <paramref name="normal"/> is the unit outward normal there. A ray that starts inside
    /// or on the surface meets nothing, as with every other query that starts in a collider.
    /// </summary>
    public static bool RayCast(in ShapeDims dims, Vector3 origin, Vector3 direction, out Vector3 normal, out float lambda)
    {
        switch (dims.Kind)
        {
            case ColliderKind.Box:
                return RayBox(dims.HalfExtents, origin, direction, out normal, out lambda);
            case ColliderKind.Sphere:
                return RaySphere(origin, direction, dims.Radius, out normal, out lambda);
            default:
                return RayCapsule(dims.HalfSegment, dims.Radius, origin, direction, out normal, out lambda);
        }
    }

    static bool RayBox(Vector3 h, Vector3 o, Vector3 d, out Vector3 normal, out float lambda)
    {
        normal = default;
        lambda = 0;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z)
            return false;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        if (!Slab(o.X, d.X, h.X, 0, ref enter, ref exit, ref axis)
            || !Slab(o.Y, d.Y, h.Y, 1, ref enter, ref exit, ref axis)
            || !Slab(o.Z, d.Z, h.Z, 2, ref enter, ref exit, ref axis))
            return false;
        // From outside, a ray that meets the box enters it ahead of the origin: enter > 0 whenever exit >= enter.
        if (axis < 0 || exit < enter || enter < 0)
            return false;
        lambda = enter;
        switch (axis)
        {
            case 0:
                normal = new Vector3(d.X > 0 ? -1 : 1, 0, 0);
                break;
            case 1:
                normal = new Vector3(0, d.Y > 0 ? -1 : 1, 0);
                break;
            default:
                normal = new Vector3(0, 0, d.Z > 0 ? -1 : 1);
                break;
        }
        return true;
    }

    /// <summary>Narrows the ray's span inside the slab |x| &lt;= h; false once the span is empty.</summary>
    static bool Slab(float o, float d, float h, int index, ref float enter, ref float exit, ref int axis)
    {
        if (d == 0)
            return MathF.Abs(o) <= h;
        var inverse = 1 / d;
        var near = (-h - o) * inverse;
        var far = (h - o) * inverse;
        if (near > far)
            (near, far) = (far, near);
        if (near > enter)
        {
            enter = near;
            axis = index;
        }
        if (far < exit)
            exit = far;
        return enter <= exit;
    }

    static bool RaySphere(Vector3 o, Vector3 d, float radius, out Vector3 normal, out float lambda)
    {
        normal = default;
        lambda = 0;
        var c = o.LengthSquared() - (radius * radius);
        if (c <= 0)
            return false;
        var b = Vector3.Dot(o, d);
        if (b >= 0)
            return false;
        var a = d.LengthSquared();
        var discriminant = (b * b) - (a * c);
        if (discriminant < 0)
            return false;
        lambda = (-b - MathF.Sqrt(discriminant)) / a;
        normal = Vector3.Normalize(o + (d * lambda));
        return true;
    }

    static bool RayCapsule(float halfSegment, float radius, Vector3 o, Vector3 d, out Vector3 normal, out float lambda)
    {
        normal = default;
        lambda = 0;
        var core = new Vector3(0, Math.Clamp(o.Y, -halfSegment, halfSegment), 0);
        if (Vector3.DistanceSquared(o, core) <= radius * radius)
            return false;
        var best = float.PositiveInfinity;
        // The round side, where the ray meets it between the two caps.
        var a = (d.X * d.X) + (d.Z * d.Z);
        if (a > 0 && halfSegment > 0)
        {
            var b = (o.X * d.X) + (o.Z * d.Z);
            var c = (o.X * o.X) + (o.Z * o.Z) - (radius * radius);
            var discriminant = (b * b) - (a * c);
            if (discriminant >= 0)
            {
                var t = (-b - MathF.Sqrt(discriminant)) / a;
                if (t >= 0 && MathF.Abs(o.Y + (t * d.Y)) <= halfSegment)
                {
                    best = t;
                    normal = Vector3.Normalize(new Vector3(o.X + (t * d.X), 0, o.Z + (t * d.Z)));
                }
            }
        }
        // The caps: the origin is outside the capsule, so outside both cap spheres, and the nearest entry wins.
        var offset = new Vector3(0, halfSegment, 0);
        if (RaySphere(o - offset, d, radius, out var capNormal, out var capLambda) && capLambda < best)
        {
            best = capLambda;
            normal = capNormal;
        }
        if (RaySphere(o + offset, d, radius, out capNormal, out capLambda) && capLambda < best)
        {
            best = capLambda;
            normal = capNormal;
        }
        if (float.IsPositiveInfinity(best))
            return false;
        lambda = best;
        return true;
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
