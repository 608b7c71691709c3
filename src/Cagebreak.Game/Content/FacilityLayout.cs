using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content;

/// <summary>
/// What the facility's builder hands to the match: the areas, points and objects the match controller and
/// the characters are wired to. The lists are the builder's own; a consumer that takes elements out (item
/// placement takes chests) should copy them first.
/// </summary>
public sealed class FacilityLayout
{
    /// <summary>The lobby area: lobby avatars appear inside it before the match starts.</summary>
    public required Collider LobbySpawnPoint { get; init; }

    /// <summary>Survivor spawn areas.</summary>
    public required List<Collider> PlayerSpawnPoints { get; init; }

    /// <summary>Enemy spawn areas.</summary>
    public required List<Collider> EnemySpawnPoints { get; init; }

    /// <summary>Patrol points on open floor, at key-drop height; keys are placed on three of them.</summary>
    public required Transform[] WayPoints { get; init; }

    /// <summary>Every chest, two per door colour.</summary>
    public required List<ChestManager> ChestManagers { get; init; }

    /// <summary>The jail area inside the cage (tagged "CageSpawn").</summary>
    public required BoxCollider CageSpawn { get; init; }

    /// <summary>The console in front of the cage whose use frees the prisoners (tagged "CageKey").</summary>
    public required GameObject CageKey { get; init; }

    /// <summary>Release areas (tagged "Respawn").</summary>
    public required List<Collider> RespawnAreas { get; init; }

    /// <summary>The exit door (tagged "ExitDoor"), with a disabled outline marker.</summary>
    public required GameObject ExitDoor { get; init; }

    /// <summary>The pool (tagged "Water"): falling in is a capture.</summary>
    public required Collider Water { get; init; }

    /// <summary>The fire areas (tagged "Fire").</summary>
    public required List<Collider> Fires { get; init; }

    /// <summary>The ground rectangle the walkable grid covers.</summary>
    public required NavBounds NavigationBounds { get; init; }

    /// <summary>The radius of the characters the walkable grid is baked for.</summary>
    public float AgentRadius { get; init; } = FacilityLevel.AgentRadius;
}
