using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Characters;

/// <summary>Random points inside an area's collider: where released survivors and captured ones are put down.</summary>
public static class ColliderPoints
{
    /// <summary>The line written for every draw that fell outside the collider.</summary>
    public const string RedrawLine = "Out of the collider! Looking for other point...";

    /// <summary>How often a point is drawn before the draw settles for one it knows lies inside.</summary>
    public const int MaxDraws = 1000;

    /// <summary>
    /// A point drawn uniformly in <paramref name="area"/>'s bounds and drawn again while it lies outside the
    /// collider. A shape that fills almost none of its bounds must not hang the frame: after
    /// <see cref="MaxDraws"/> draws it takes the collider's point nearest its bounds' centre.
    /// </summary>
    public static Vector3 Inside(World world, Collider area)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(area);
        var bounds = area.Bounds;
        var min = bounds.Min;
        var max = bounds.Max;
        for (var draw = 0; draw < MaxDraws; draw++)
        {
            var point = new Vector3(world.Random.Range(min.X, max.X), world.Random.Range(min.Y, max.Y), world.Random.Range(min.Z, max.Z));
            if (area.ClosestPoint(point) == point)
                return point;
            world.Log.Info(RedrawLine);
        }
        world.Log.Error($"{area.Name}: no point inside the area after {MaxDraws} draws; using the point nearest its centre");
        return area.ClosestPoint(bounds.Center);
    }
}
