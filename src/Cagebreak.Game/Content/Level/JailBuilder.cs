using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content.Level;

/// <summary>
/// The jail: a barred cage with a locked gate, the jail area inside it, and the console in front of it whose
/// use frees the prisoners. Captured survivors are placed inside and released out by the match, so nothing
/// walks through the gate; it is shut so that the jail holds its prisoners.
/// </summary>
internal static class JailBuilder
{
    const float BarHeight = 2.6f;
    const float BarSpacing = 0.4f;
    const float SideThickness = 0.12f;
    public const float GateWidth = 1.4f;

    /// <summary>Builds the cage over the rectangle [minX, maxX] × [minZ, maxZ] with its gate in the south side (at minZ).</summary>
    public static (BoxCollider CageSpawn, GameObject CageKey) Build(LevelBuilder level, float minX, float minZ, float maxX, float maxZ, Vector3 cageKeyPosition)
    {
        var cage = level.Object("Jail", new Vector3((minX + maxX) / 2, 0, (minZ + maxZ) / 2));
        cage.Layer = Layers.Jail;
        var midX = (minX + maxX) / 2;

        Side(level, cage, "cage west", new Vector3(minX, 0, minZ), new Vector3(minX, 0, maxZ));
        Side(level, cage, "cage east", new Vector3(maxX, 0, minZ), new Vector3(maxX, 0, maxZ));
        Side(level, cage, "cage north", new Vector3(minX, 0, maxZ), new Vector3(maxX, 0, maxZ));
        Side(level, cage, "cage south west", new Vector3(minX, 0, minZ), new Vector3(midX - (GateWidth / 2), 0, minZ));
        Side(level, cage, "cage south east", new Vector3(midX + (GateWidth / 2), 0, minZ), new Vector3(maxX, 0, minZ));
        var gate = Side(level, cage, "cage door", new Vector3(midX - (GateWidth / 2), 0, minZ), new Vector3(midX + (GateWidth / 2), 0, minZ));
        // The gate's frame and lock, so it reads as a door in the bars.
        // The glowing frame rides a centimetre above the gate's top rail and reaches past its ends, so no face of
        // the two shares a plane.
        LevelBuilder.Look(gate, Shape.Box, new Vector3(GateWidth + (4 * LevelBuilder.FaceGap), 0.1f, 0.16f), FacilityPalette.JailGlow, FacilityPalette.JailGlow, new Vector3(0, (BarHeight / 2) - 0.05f + LevelBuilder.FaceGap, 0));
        LevelBuilder.Look(gate, Shape.Box, new Vector3(0.2f, 0.25f, 0.2f), FacilityPalette.Metal, offset: new Vector3((GateWidth / 2) - 0.15f, 0, 0));

        // A roof of bars: the jail is a cage, not a pen.
        for (var x = minX; x <= maxX + 0.01f; x += BarSpacing * 2)
        {
            level.Visual("cage roof bar", new Vector3(x, BarHeight, (minZ + maxZ) / 2), new Vector3(0.06f, 0.06f, maxZ - minZ), FacilityPalette.Bars, parent: cage);
        }

        // Its edges lie a centimetre inside the rails, not in the plane of the rails' ends.
        var inset = LevelBuilder.FaceGap;
        // Red light over the cage, so the jail reads as the jail from its doorway.
        LevelBuilder.Pool(level.Object("jail light", new Vector3((minX + maxX) / 2, 0, (minZ + maxZ) / 2)), FacilityPalette.JailGlow, 0.75f * MathF.Max(maxX - minX, maxZ - minZ), 0.6f);
        level.FloorPlate("jail floor", minX + inset, minZ + inset, maxX - inset, maxZ - inset, FacilityPalette.JailFloor, tier: 1);
        // Warning stripes around the cage mark it from the doorways.
        level.FloorPlate("jail stripe south", minX - 0.6f, minZ - 0.6f, maxX + 0.6f, minZ - 0.4f, FacilityPalette.JailGlow, FacilityPalette.JailGlow, tier: 2);
        level.FloorPlate("jail stripe north", minX - 0.6f, maxZ + 0.4f, maxX + 0.6f, maxZ + 0.6f, FacilityPalette.JailGlow, FacilityPalette.JailGlow, tier: 2);
        level.FloorPlate("jail stripe west", minX - 0.6f, minZ - 0.6f, minX - 0.4f, maxZ + 0.6f, FacilityPalette.JailGlow, FacilityPalette.JailGlow, tier: 2);
        level.FloorPlate("jail stripe east", maxX + 0.4f, minZ - 0.6f, maxX + 0.6f, maxZ + 0.6f, FacilityPalette.JailGlow, FacilityPalette.JailGlow, tier: 2);

        // The jail area keeps clear of the bars by more than a character's radius.
        const float margin = 0.7f;
        var spawn = level.Trigger("CageSpawn", new Vector3(midX, 0.3f, (minZ + maxZ) / 2),
            new Vector3(maxX - minX - (2 * margin), 0.5f, maxZ - minZ - (2 * margin)), "CageSpawn", Layers.Jail, cage);

        return (spawn, CageKey(level, cageKeyPosition));
    }

    static GameObject Side(LevelBuilder level, GameObject cage, string name, Vector3 from, Vector3 to)
    {
        var along = to - from;
        var length = along.Length();
        var alongX = MathF.Abs(along.X) > MathF.Abs(along.Z);
        var mid = (from + to) / 2;
        var side = level.Object(name, new Vector3(mid.X, BarHeight / 2, mid.Z), cage);
        side.Layer = Layers.Jail;
        side.AddComponent<BoxCollider>().Size = alongX ? new Vector3(length, BarHeight, SideThickness) : new Vector3(SideThickness, BarHeight, length);

        var bars = Math.Max(1, (int)MathF.Round(length / BarSpacing));
        for (var i = 0; i <= bars; i++)
        {
            var t = (i / (float)bars) - 0.5f;
            var offset = alongX ? new Vector3(t * length, 0, 0) : new Vector3(0, 0, t * length);
            LevelBuilder.Look(side, Shape.Cylinder, new Vector3(0.07f, BarHeight, 0.07f), FacilityPalette.Bars, offset: offset);
        }
        var rail = alongX ? new Vector3(length, 0.08f, 0.1f) : new Vector3(0.1f, 0.08f, length);
        LevelBuilder.Look(side, Shape.Box, rail, FacilityPalette.Bars, offset: new Vector3(0, (BarHeight / 2) - 0.04f, 0));
        LevelBuilder.Look(side, Shape.Box, rail, FacilityPalette.Bars, offset: new Vector3(0, 0.04f - (BarHeight / 2), 0));
        return side;
    }

    // A console post with a glowing key on top: solid, and low enough for a look cast from the feet to meet it.
    static GameObject CageKey(LevelBuilder level, Vector3 position)
    {
        var post = level.Object("CageKey", position);
        post.Tag = "CageKey";
        post.Layer = Layers.Interactable;
        var box = post.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.55f, 0);
        box.Size = new Vector3(0.5f, 1.3f, 0.5f);
        LevelBuilder.Look(post, Shape.Box, new Vector3(0.5f, 1.1f, 0.5f), FacilityPalette.Metal, offset: new Vector3(0, 0.55f, 0));
        LevelBuilder.Look(post, Shape.Box, new Vector3(0.6f, 0.08f, 0.6f), FacilityPalette.CageKeyGlow, FacilityPalette.CageKeyGlow, new Vector3(0, 1.12f, 0));
        LevelBuilder.Look(post, Shape.Cylinder, new Vector3(0.16f, 0.04f, 0.16f), FacilityPalette.CageKeyGlow, FacilityPalette.CageKeyGlow, new Vector3(0, 1.35f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        LevelBuilder.Look(post, Shape.Box, new Vector3(0.05f, 0.2f, 0.03f), FacilityPalette.CageKeyGlow, FacilityPalette.CageKeyGlow, new Vector3(0, 1.22f, 0));
        level.FloorPlate("cage key pad", position.X - 0.9f, position.Z - 0.9f, position.X + 0.9f, position.Z + 0.9f, FacilityPalette.WallDark, new Color(0.25f, 0.2f, 0.04f));
        return post;
    }
}
