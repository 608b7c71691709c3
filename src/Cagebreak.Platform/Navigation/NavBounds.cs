namespace Cagebreak.Platform.Navigation;

/// <summary>
/// The ground area a walkable grid covers: a rectangle on the ground plane (X, Z) and the height range of the
/// walkable ground within it. Points the grid returns carry a height inside that range.
/// </summary>
public readonly record struct NavBounds(float MinX, float MinZ, float MaxX, float MaxZ, float GroundMin = 0, float GroundMax = 0)
{
    public float SizeX => MaxX - MinX;

    public float SizeZ => MaxZ - MinZ;

    /// <summary>A square of <paramref name="size"/> metres centred on the origin, ground at <paramref name="ground"/>.</summary>
    public static NavBounds Centred(float size, float ground = 0) => new(-size / 2, -size / 2, size / 2, size / 2, ground, ground);
}
