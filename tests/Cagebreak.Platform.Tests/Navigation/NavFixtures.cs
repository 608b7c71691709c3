using System.Numerics;
using Cagebreak.Platform.Navigation;

namespace Cagebreak.Platform.Tests.Navigation;

/// <summary>Small levels for navigation tests: walls are axis-aligned boxes standing on the ground at height 0.</summary>
internal static class NavFixtures
{
    public const float Radius = 0.35f;
    public const float Cell = 0.25f;

    /// <summary>A 2.5 m high wall from (x0, z0) to (x1, z1), 0.2 m thick, axis-aligned.</summary>
    public static NavFootprint Wall(float x0, float z0, float x1, float z1, float thickness = 0.2f)
    {
        var min = new Vector2(MathF.Min(x0, x1), MathF.Min(z0, z1));
        var max = new Vector2(MathF.Max(x0, x1), MathF.Max(z0, z1));
        var half = new Vector3(MathF.Max((max.X - min.X) / 2, thickness / 2), 1.25f, MathF.Max((max.Y - min.Y) / 2, thickness / 2));
        return NavFootprint.Box(new Vector3((min.X + max.X) / 2, 1.25f, (min.Y + max.Y) / 2), half);
    }

    /// <summary>A wall along z = <paramref name="z"/> across the whole level with a door from <paramref name="doorFrom"/> of <paramref name="doorWidth"/>.</summary>
    public static NavFootprint[] WallWithDoor(float z, float doorFrom, float doorWidth, float halfSize = 10) =>
    [
        Wall(-halfSize, z, doorFrom, z),
        Wall(doorFrom + doorWidth, z, halfSize, z),
    ];

    /// <summary>A closed square room of side <paramref name="side"/> centred on (cx, cz).</summary>
    public static NavFootprint[] Room(float cx, float cz, float side)
    {
        var h = side / 2;
        return
        [
            Wall(cx - h, cz - h, cx + h, cz - h),
            Wall(cx - h, cz + h, cx + h, cz + h),
            Wall(cx - h, cz - h, cx - h, cz + h),
            Wall(cx + h, cz - h, cx + h, cz + h),
        ];
    }

    public static NavMesh Bake(float size, params NavFootprint[] footprints) =>
        NavMesh.Bake(NavBounds.Centred(size), footprints, new NavBakeSettings { AgentRadius = Radius, CellSize = Cell });

    /// <summary>
    /// The smallest distance from the path's segments to the boxes' ground rectangles, sampled every centimetre:
    /// worked out here independently of the grid's own geometry.
    /// </summary>
    public static float Clearance(IReadOnlyList<Vector3> corners, IEnumerable<NavFootprint> boxes)
    {
        var rects = boxes.Select(b => (Min: new Vector2(b.Centre.X - b.HalfExtents.X, b.Centre.Z - b.HalfExtents.Z), Max: new Vector2(b.Centre.X + b.HalfExtents.X, b.Centre.Z + b.HalfExtents.Z))).ToArray();
        var best = float.PositiveInfinity;
        for (var i = 1; i < corners.Count; i++)
        {
            var a = new Vector2(corners[i - 1].X, corners[i - 1].Z);
            var b = new Vector2(corners[i].X, corners[i].Z);
            var steps = Math.Max(1, (int)(Vector2.Distance(a, b) / 0.01f));
            for (var s = 0; s <= steps; s++)
            {
                var p = Vector2.Lerp(a, b, s / (float)steps);
                foreach (var (min, max) in rects)
                {
                    var dx = MathF.Max(0, MathF.Max(min.X - p.X, p.X - max.X));
                    var dz = MathF.Max(0, MathF.Max(min.Y - p.Y, p.Y - max.Y));
                    best = MathF.Min(best, MathF.Sqrt((dx * dx) + (dz * dz)));
                }
            }
        }
        return best;
    }

    public static float Length(IReadOnlyList<Vector3> corners)
    {
        var length = 0f;
        for (var i = 1; i < corners.Count; i++)
            length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }
}
