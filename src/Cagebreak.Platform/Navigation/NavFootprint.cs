using System.Numerics;

namespace Cagebreak.Platform.Navigation;

/// <summary>The shape of an obstacle footprint.</summary>
public enum NavFootprintShape
{
    /// <summary>An oriented box: centre, half extents and rotation.</summary>
    Box,

    /// <summary>A vertical cylinder (or an upright capsule): centre, radius, bottom and top heights.</summary>
    Cylinder,
}

/// <summary>
/// One static obstacle as the walkable grid sees it. The grid is baked from a list of these, so any source of
/// static geometry (colliders, scene builders, tests) can feed it without the grid knowing where they came from.
/// </summary>
public readonly record struct NavFootprint
{
    NavFootprint(NavFootprintShape shape, Vector3 centre, Vector3 halfExtents, Quaternion rotation, float radius, float bottom, float top)
    {
        Shape = shape;
        Centre = centre;
        HalfExtents = halfExtents;
        Rotation = rotation;
        Radius = radius;
        Bottom = bottom;
        Top = top;
    }

    public NavFootprintShape Shape { get; }

    /// <summary>World centre of the box; for a cylinder, its axis position (only X and Z are read).</summary>
    public Vector3 Centre { get; }

    /// <summary>Half the box's size along its own axes (boxes only).</summary>
    public Vector3 HalfExtents { get; }

    /// <summary>World rotation of the box (boxes only).</summary>
    public Quaternion Rotation { get; }

    /// <summary>Radius of the cylinder (cylinders only).</summary>
    public float Radius { get; }

    /// <summary>World height of the cylinder's lowest point (cylinders only; boxes derive it from their corners).</summary>
    public float Bottom { get; }

    /// <summary>World height of the cylinder's highest point (cylinders only).</summary>
    public float Top { get; }

    /// <summary>An oriented box. A tilted box blocks the whole of its projection on the ground.</summary>
    public static NavFootprint Box(Vector3 centre, Vector3 halfExtents, Quaternion rotation) =>
        new(NavFootprintShape.Box, centre, Vector3.Abs(halfExtents), rotation, 0, 0, 0);

    /// <summary>An axis-aligned box.</summary>
    public static NavFootprint Box(Vector3 centre, Vector3 halfExtents) => Box(centre, halfExtents, Quaternion.Identity);

    /// <summary>A vertical cylinder or capsule standing on <paramref name="bottom"/> and reaching <paramref name="top"/>.</summary>
    public static NavFootprint Cylinder(Vector3 centre, float radius, float bottom, float top) =>
        new(NavFootprintShape.Cylinder, centre, Vector3.Zero, Quaternion.Identity, MathF.Abs(radius), MathF.Min(bottom, top), MathF.Max(bottom, top));

    /// <summary>The lowest and highest world heights the obstacle occupies.</summary>
    public (float Bottom, float Top) VerticalExtent()
    {
        if (Shape == NavFootprintShape.Cylinder)
            return (Bottom, Top);
        var lo = float.PositiveInfinity;
        var hi = float.NegativeInfinity;
        foreach (var corner in BoxCorners())
        {
            lo = MathF.Min(lo, corner.Y);
            hi = MathF.Max(hi, corner.Y);
        }
        return (lo, hi);
    }

    internal Vector3[] BoxCorners()
    {
        var corners = new Vector3[8];
        var i = 0;
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                    corners[i++] = Centre + Vector3.Transform(new Vector3(sx * HalfExtents.X, sy * HalfExtents.Y, sz * HalfExtents.Z), Rotation);
            }
        }
        return corners;
    }
}
