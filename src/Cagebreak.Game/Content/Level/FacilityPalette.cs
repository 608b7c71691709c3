using Cagebreak.Game.Match;
using Cagebreak.Platform.Rendering;

namespace Cagebreak.Game.Content.Level;

/// <summary>The facility's colours: dark metal, with light where players need to look.</summary>
internal static class FacilityPalette
{
    public static readonly Color Ground = new(0.12f, 0.13f, 0.15f);
    public static readonly Color Wall = new(0.23f, 0.25f, 0.29f);
    public static readonly Color WallDark = new(0.17f, 0.18f, 0.21f);
    public static readonly Color Trim = new(0.25f, 0.75f, 0.95f);
    public static readonly Color TrimGlow = new(0.12f, 0.5f, 0.7f);
    public static readonly Color Guide = new(0.95f, 0.75f, 0.3f);
    public static readonly Color GuideGlow = new(0.6f, 0.42f, 0.12f);
    public static readonly Color DoorLight = new(1f, 0.72f, 0.3f);
    public static readonly Color DoorLightGlow = new(0.85f, 0.55f, 0.18f);
    public static readonly Color Lamp = new(0.85f, 0.9f, 1f);
    public static readonly Color LampGlow = new(0.55f, 0.6f, 0.7f);
    public static readonly Color CorridorPool = new(0.55f, 0.85f, 1f);
    public static readonly Color CorridorFloor = new(0.15f, 0.16f, 0.18f);
    public static readonly Color Crate = new(0.33f, 0.3f, 0.24f);
    public static readonly Color Metal = new(0.45f, 0.47f, 0.5f);

    public static readonly Color LobbyFloor = new(0.1f, 0.24f, 0.25f);
    public static readonly Color LobbyGlow = new(0.15f, 0.7f, 0.65f);
    public static readonly Color JailFloor = new(0.2f, 0.11f, 0.11f);
    /// <summary>
    /// Serves as both surface colour and emission on the jail's gate frame and floor stripes, so
    /// one edit shifts both.
    /// </summary>
    public static readonly Color JailGlow = new(0.8f, 0.12f, 0.1f);
    public static readonly Color Bars = new(0.55f, 0.57f, 0.6f);
    public static readonly Color CageKeyGlow = new(1f, 0.85f, 0.2f);

    public static readonly Color ExitDoor = new(0.2f, 0.42f, 0.28f);
    public static readonly Color ExitGlow = new(0.2f, 1f, 0.4f);

    // Deep blue-green water with pale crests, in a kerb striped like a hazard: the spawn areas are flat blue
    // marks on the floor, and the pool used to be one more of them to the eye.
    public static readonly Color Water = new(0.04f, 0.34f, 0.5f);
    public static readonly Color WaterGlow = new(0.02f, 0.14f, 0.2f);
    public static readonly Color WaterCrest = new(0.65f, 0.92f, 1f);
    public static readonly Color WaterCrestGlow = new(0.3f, 0.5f, 0.55f);
    public static readonly Color Kerb = new(0.42f, 0.42f, 0.4f);
    public static readonly Color Hazard = new(0.95f, 0.75f, 0.1f);
    public static readonly Color HazardGlow = new(0.45f, 0.35f, 0.04f);
    public static readonly Color FireCore = new(1f, 0.55f, 0.1f);
    public static readonly Color FireGlow = new(1f, 0.45f, 0.05f);
    public static readonly Color Barrel = new(0.3f, 0.16f, 0.1f);

    public static readonly Color SurvivorSpawn = new(0.15f, 0.5f, 0.9f);
    public static readonly Color EnemySpawn = new(0.8f, 0.15f, 0.15f);
    public static readonly Color Release = new(0.3f, 0.9f, 0.4f);

    /// <summary>Chest colours by door colour, from the key that opens it; a door no key opens stays metal.</summary>
    public static Color ChestBody(int doorType) => SurvivorKey.ForDoor(doorType)?.ChestColour ?? Metal;

    public static Color ChestGlow(int doorType) => SurvivorKey.ForDoor(doorType)?.ChestGlow ?? Trim;
}
