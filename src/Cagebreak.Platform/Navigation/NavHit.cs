using System.Numerics;

namespace Cagebreak.Platform.Navigation;

/// <summary>The answer of a nearest-walkable-point query.</summary>
public readonly record struct NavHit(bool Hit, Vector3 Position, float Distance)
{
    public static NavHit None => new(false, Vector3.Zero, float.PositiveInfinity);
}
