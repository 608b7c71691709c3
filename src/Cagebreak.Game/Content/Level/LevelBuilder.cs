using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content.Level;

/// <summary>
/// Places the level's pieces under one root: solid boxes (a collider and a look), looks without a collider,
/// trigger volumes, and straight walls with door gaps. Positions are world positions (the root sits at the origin).
/// </summary>
internal sealed class LevelBuilder(GameObject root)
{
    public const float WallHeight = 3f;
    public const float DoorWidth = 2f;

    // Doors are lit from above so a player sees the way out of a room from across it.
    const float LintelHeight = 0.35f;

    /// <summary>
    /// How far apart two faces of different looks are kept where they would otherwise lie in one plane: there
    /// the depth test has a tie, and which face shows would depend on the order of drawing.
    /// </summary>
    public const float FaceGap = 0.01f;

    public GameObject Root { get; } = root;

    public GameObject Object(string name, Vector3 position, GameObject? parent = null, float yaw = 0)
    {
        var o = new GameObject(Root.World, name);
        o.Transform.SetParent((parent ?? Root).Transform, worldPositionStays: false);
        o.Transform.Position = position;
        o.Transform.Rotation = Angles.Euler(0, yaw, 0);
        return o;
    }

    /// <summary>A box that blocks, drawn in <paramref name="color"/>.</summary>
    public GameObject Solid(string name, Vector3 center, Vector3 size, Color color, Color? emission = null, GameObject? parent = null)
    {
        var o = Object(name, center, parent);
        o.AddComponent<BoxCollider>().Size = size;
        Look(o, Shape.Box, size, color, emission);
        return o;
    }

    /// <summary>Something to see that nothing touches.</summary>
    public GameObject Visual(string name, Vector3 center, Vector3 size, Color color, Color? emission = null, GameObject? parent = null, Shape shape = Shape.Box)
    {
        var o = Object(name, center, parent);
        Look(o, shape, size, color, emission);
        return o;
    }

    /// <summary>A trigger volume tagged <paramref name="tag"/> on <paramref name="layer"/>.</summary>
    public BoxCollider Trigger(string name, Vector3 center, Vector3 size, string tag, int layer, GameObject? parent = null)
    {
        var o = Object(name, center, parent);
        o.Tag = tag;
        o.Layer = layer;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    /// <summary>Light <paramref name="o"/> casts onto the floor below it (drawn only with the graphics' effects on).</summary>
    public static GameObject Pool(GameObject o, Color color, float radius, float intensity)
    {
        var pool = o.AddComponent<LightPool>();
        (pool.Color, pool.Radius, pool.Intensity) = (color, radius, intensity);
        return o;
    }

    /// <summary>A look of <paramref name="shape"/> on <paramref name="o"/>, optionally offset and turned.</summary>
    public static Renderer Look(GameObject o, Shape shape, Vector3 size, Color color, Color? emission = null, Vector3 offset = default, Quaternion? rotation = null)
    {
        var r = o.AddComponent<Renderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        r.Emission = emission ?? Color.Black;
        r.Offset = offset;
        r.LocalRotation = rotation ?? Quaternion.Identity;
        return r;
    }

    /// <summary>
    /// A flat coloured floor area. Plates of a higher <paramref name="tier"/> lie over those of a lower one, far
    /// enough apart that the two never flicker against each other: 0 room floors, 1 markings, 2 marks on markings.
    /// </summary>
    public GameObject FloorPlate(string name, float minX, float minZ, float maxX, float maxZ, Color color, Color? emission = null, int tier = 1) =>
        Visual(name, new Vector3((minX + maxX) / 2, FloorHeight(tier), (minZ + maxZ) / 2), new Vector3(maxX - minX, 0.01f, maxZ - minZ), color, emission);

    /// <summary>The height of the middle of a floor plate of <paramref name="tier"/>.</summary>
    public static float FloorHeight(int tier) => 0.005f + (0.015f * tier);

    /// <summary>A wall along X at <paramref name="z"/> from <paramref name="x0"/> to <paramref name="x1"/>, with a door gap centred on each of <paramref name="doors"/>.</summary>
    public void WallAlongX(string name, float z, float x0, float x1, float thickness, params float[] doors) =>
        Wall(name, alongX: true, z, x0, x1, thickness, DoorWidth, doors);

    /// <summary>A wall along Z at <paramref name="x"/> from <paramref name="z0"/> to <paramref name="z1"/>, with door gaps.</summary>
    public void WallAlongZ(string name, float x, float z0, float z1, float thickness, params float[] doors) =>
        Wall(name, alongX: false, x, z0, z1, thickness, DoorWidth, doors);

    /// <summary>Like <see cref="WallAlongZ"/> with gaps of <paramref name="gap"/> metres and no door lights (for a door that fills the gap).</summary>
    public void WallAlongZWithGap(string name, float x, float z0, float z1, float thickness, float gap, float gapCentre) =>
        Wall(name, alongX: false, x, z0, z1, thickness, gap, [gapCentre], lit: false);

    void Wall(string name, bool alongX, float across, float from, float to, float thickness, float gap, float[] doors, bool lit = true)
    {
        var start = from;
        var index = 0;
        foreach (var door in doors.Order())
        {
            WallPiece($"{name} {index++}", alongX, across, start, door - (gap / 2), thickness);
            if (lit)
                DoorLights($"{name} door {index}", alongX, across, door, thickness);
            start = door + (gap / 2);
        }
        WallPiece($"{name} {index}", alongX, across, start, to, thickness);
    }

    void WallPiece(string name, bool alongX, float across, float from, float to, float thickness)
    {
        var length = to - from;
        if (length <= 0.01f)
            return;
        var mid = (from + to) / 2;
        var center = alongX ? new Vector3(mid, WallHeight / 2, across) : new Vector3(across, WallHeight / 2, mid);
        var size = alongX ? new Vector3(length, WallHeight, thickness) : new Vector3(thickness, WallHeight, length);
        var wall = Solid(name, center, size, FacilityPalette.Wall);
        wall.AddComponent<WallPanels>().Size = size;
        // A glowing trim along the top and a dark skirting at the foot draw the room's outline in the fog. Both run
        // a centimetre past the wall's ends, so their ends never lie in the plane of the wall's (or a floor's) edge.
        var banded = length + (2 * FaceGap);
        var trimSize = alongX ? new Vector3(banded, 0.08f, thickness + 0.04f) : new Vector3(thickness + 0.04f, 0.08f, banded);
        Look(wall, Shape.Box, trimSize, FacilityPalette.Trim, FacilityPalette.TrimGlow, new Vector3(0, (WallHeight / 2) - 0.2f, 0));
        var skirtSize = alongX ? new Vector3(banded, 0.15f, thickness + 0.02f) : new Vector3(thickness + 0.02f, 0.15f, banded);
        Look(wall, Shape.Box, skirtSize, FacilityPalette.WallDark, offset: new Vector3(0, 0.075f - (WallHeight / 2), 0));
    }

    void DoorLights(string name, bool alongX, float across, float door, float thickness)
    {
        var center = alongX
            ? new Vector3(door, WallHeight - (LintelHeight / 2), across)
            : new Vector3(across, WallHeight - (LintelHeight / 2), door);
        var size = alongX ? new Vector3(DoorWidth, LintelHeight, thickness) : new Vector3(thickness, LintelHeight, DoorWidth);
        var lintel = Visual(name, center, size, FacilityPalette.WallDark);
        var lampSize = alongX ? new Vector3(DoorWidth - 0.2f, 0.08f, thickness + 0.1f) : new Vector3(thickness + 0.1f, 0.08f, DoorWidth - 0.2f);
        // The lamp hangs a centimetre below the lintel, so its underside is not in the plane of the lintel's.
        Look(lintel, Shape.Box, lampSize, FacilityPalette.DoorLight, FacilityPalette.DoorLightGlow, new Vector3(0, -(LintelHeight / 2) + 0.04f - FaceGap, 0));
        // Its warm light on the threshold and stripes across it tell a doorway from the wall round it.
        Pool(lintel, FacilityPalette.DoorLight, 1.8f, 0.22f);
        var stripes = lintel.AddComponent<FloorStripes>();
        stripes.Size = alongX ? new Vector2(DoorWidth, thickness + 0.5f) : new Vector2(thickness + 0.5f, DoorWidth);
    }
}
