using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Effects;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Content;

/// <summary>
/// Where every component of the game is put: each scene (0 to 3) is built in the sandbox, each template the scenes
/// register is made once, and a running match is looked at on a survivor's own client; the table says which
/// component sits on which object, found by its name, its tag ("#tag") or both ("name#tag"). A component put nowhere is a behaviour
/// that never runs (the exit door's once stayed dark for that): every component type of the game is either made by
/// one of these places or listed in <see cref="Unplaced"/>, with the reason.
/// </summary>
public sealed class SceneWiringTests
{
    const string Match = "a running match, on a survivor's own client";

    static readonly string[] MatchScenes = ["scene 1", "scene 2"];

    /// <summary>Where, what, on which objects (every object found must carry it), and how many of them there are (0: one or more).</summary>
    static readonly (string Where, string Component, string On, int Count)[] Placements =
    [
        ("scene 0", "StartManager", "StartManager", 1),
        ("scene 0", "Quit", "StartManager", 1),
        ("scene 0", "Prefs", "App", 1),
        ("scene 0", "BrowseRooms", "App", 1),
        ("scene 0", "GDPRchecker", "App", 1),
        ("scene 0", "SettingsMenu", "SettingsCanvas", 1),
        ("scene 0", "GameManager", "RateInit", 1),
        .. MatchScenes.SelectMany(scene => (IEnumerable<(string, string, string, int)>)
        [
            (scene, "MyGameManager", "GameManager", 1),
            (scene, "ThirdPersonCamera", "#MainCamera", 1),
            (scene, "ExitDoorManager", "#ExitDoor", 1),
            (scene, "OutlineMarker", "#ExitDoor", 1),
            (scene, "ChestManager", "#Item", 6),
            (scene, "NetworkView", "#Item", 6),
            (scene, "BoxCollider", "#CageSpawn", 1),
            (scene, "Collider", "#CageKey", 1),
            (scene, "Collider", "#Respawn", 0),
            (scene, "Collider", "#PlayerSpawn", 0),
            (scene, "Collider", "#EnemySpawn", 0),
            (scene, "Collider", "#Lobby", 1),
            (scene, "MasterClientMonitor", "MasterClientMonitor", 1),
            (scene, "NetworkView", "MasterClientMonitor", 1),
            (scene, "PauseMenu", "PauseCanvas", 1),
            (scene, "GameOver", "GOCanvas", 1),
            (scene, "PreMatchNotice", "HUD", 1),
            (scene, "FacilityRoot", "Facility", 1),
        ]),
        ("template PlayerPrefab", "PlayerManager", "PlayerPrefab#Player", 1),
        ("template PlayerPrefab", "PlayerHealth", "PlayerPrefab#Player", 1),
        ("template PlayerPrefab", "PickUpManager", "PlayerPrefab#Player", 1),
        ("template PlayerPrefab", "Throw", "PlayerPrefab#Player", 1),
        ("template PlayerPrefab", "SurvivorHud", "PlayerPrefab#Player", 1),
        ("template PlayerPrefab", "FootSteps", "PlayerPrefab#Player", 1),
        ("template PlayerPrefab", "OwnerSplit", "PlayerPrefab#Player", 1),
        ("template EnemyPrefab", "EnemyManager", "EnemyPrefab#Enemy", 1),
        ("template EnemyPrefab", "EnemyHealth", "EnemyPrefab#Enemy", 1),
        ("template EnemyPrefab", "BatAttack", "EnemyPrefab#Enemy", 1),
        ("template EnemyPrefab", "EnemyStartSpeed", "EnemyPrefab#Enemy", 1),
        ("template EnemyPrefab", "BatManager", "Bat", 1),
        ("template PlayerAI", "FriendlyAiControl", "PlayerAI#Player", 1),
        ("template PlayerAI", "AiManager", "PlayerAI#Player", 1),
        ("template PlayerAI", "PlayerHealth", "PlayerAI#Player", 1),
        ("template PlayerAI", "NavMeshAgent", "PlayerAI#Player", 1),
        ("template PlayerAI", "ThirdPersonCharacter", "PlayerAI#Player", 1),
        ("template PlayerAI", "NetworkTransform", "PlayerAI#Player", 1),
        ("template EnemyAI", "AICharacterControl", "EnemyAI#Enemy", 1),
        ("template EnemyAI", "EnemyAIDamage", "EnemyAI#Enemy", 1),
        ("template EnemyAI", "NavMeshAgent", "EnemyAI#Enemy", 1),
        ("template EnemyAI", "ThirdPersonCharacter", "EnemyAI#Enemy", 1),
        ("template EnemyAI", "NetworkTransform", "EnemyAI#Enemy", 1),
        ("template EnemyAI", "AiBatManager", "Bat", 1),
        ("template BlueKey", "KeyType", "#Key", 1),
        ("template RedKey", "KeyType", "#Key", 1),
        ("template GreenKey", "KeyType", "#Key", 1),
        ("template Stone", "ThrowHitManager", "#Stone", 1),
        ("template Stone", "Rigidbody", "#Stone", 1),
        ("template RoomListing", "RoomListing", "RoomListing", 1),
        ("template PlayerListing", "PlayerListing", "PlayerListing", 1),
        ("scene 3", "RoomsCanvases", "RoomsCanvas", 1),
        ("scene 3", "TestConnect", "RoomsCanvas", 1),
        ("scene 3", "SingletonReferences", "RoomsCanvas", 1),
        ("scene 3", "RoomCreatorCanvas", "RoomCreator", 1),
        ("scene 3", "CreateRoomListingMenu", "RoomList", 1),
        ("scene 3", "CreateRoomMenu", "CreateRoom", 1),
        ("scene 3", "CurrentRoomCanvas", "CurrentRoom", 1),
        ("scene 3", "PlayerListingsMenu", "Players", 1),
        ("scene 3", "LeaveRoomMenu", "Leave", 1),
        ("scene 3", "RoomBrowserNotice", "Notice", 1),
        (Match, "Lookpad", "#TouchPad", 1),
    ];

    /// <summary>The game's components that no scene, template or match makes, each on purpose.</summary>
    static readonly Dictionary<string, string> Unplaced = new()
    {
        ["PlayerController"] = "a test rig that rolls a ball with the movement axes, to try a level with; nothing refers to it",
        ["Gizmo"] = "a marker for whoever lays a scene out; it does nothing while the game runs",
        ["Dontdestroy"] = "a start-up object that loads scene 1 at once; the desktop program and the bots open the start screen (scene 0) themselves, and scene 1 needs a room first",
        ["NetworkManager"] = "the bare connect-and-play path (any open room, else a new one for four); the start screen's quick matches join rooms with match settings, and the room browser lists and creates rooms through TestConnect's connection",
    };

    public static TheoryData<string> Places => new(Placements.Select(p => p.Where).Distinct());

    [Theory]
    [MemberData(nameof(Places))]
    public void Every_component_sits_on_the_object_the_game_expects(string where)
    {
        using var sandbox = Sandbox.Start(1800);
        var objects = Build(sandbox, where);
        foreach (var (_, component, on, count) in Placements.Where(p => p.Where == where))
        {
            var type = ComponentType(component);
            var found = objects.Where(o => Matches(o, on)).ToArray();
            Assert.True(found.Length > 0, $"{where}: no object {On(on)}");
            if (count > 0)
                Assert.True(found.Length == count, $"{where}: {found.Length} objects {On(on)}, not {count}");
            foreach (var o in found)
                Assert.True(o.Components.Any(type.IsInstanceOfType), $"{where}: {component} is missing on {o.Name} {On(on)}");
        }
        if (MatchScenes.Contains(where))
        {
            // The door starts dark: its outline is the signal that all three escape items are held.
            var door = objects.Single(o => o.Tag == "ExitDoor");
            Assert.False(door.GetComponent<OutlineMarker>()!.Enabled);
        }
        Assert.DoesNotContain(sandbox.Worlds.SelectMany(w => w.World.Log.Entries), e => e.Exception is not null);
    }

    [Fact]
    public void Every_component_type_of_the_game_is_made_somewhere_or_left_out_on_purpose_with_a_reason()
    {
        using var sandbox = Sandbox.Start(1801);
        var made = Placements.Select(p => p.Where).Concat(AllTemplates()).Distinct()
            .SelectMany(where => Build(sandbox, where))
            .SelectMany(o => o.Components)
            .Select(c => c.GetType())
            .Where(t => t.Assembly == GameAssembly)
            .Select(t => t.Name)
            .ToHashSet();
        var types = GameAssembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract).Select(t => t.Name).ToArray();

        var nowhere = types.Where(t => !made.Contains(t) && !Unplaced.ContainsKey(t)).Order().ToArray();
        Assert.True(nowhere.Length == 0, $"made nowhere and not listed as left out: {string.Join(", ", nowhere)}");
        // The list stays true: nothing on it is made after all, and each entry names a component of the game.
        Assert.DoesNotContain(Unplaced.Keys, made.Contains);
        Assert.All(Unplaced, entry =>
        {
            Assert.Contains(entry.Key, types);
            Assert.False(string.IsNullOrWhiteSpace(entry.Value));
        });
    }

    static System.Reflection.Assembly GameAssembly => typeof(GameContent).Assembly;

    static IEnumerable<string> AllTemplates()
    {
        var world = new World();
        GameContent.Register(world);
        return [.. world.Templates.Names.Select(n => $"template {n}")];
    }

    /// <summary>"Name", "#Tag" or "Name#Tag".</summary>
    static (string? Name, string? Tag) Selector(string on) =>
        on.IndexOf('#', StringComparison.Ordinal) is var at and >= 0 ? (at == 0 ? null : on[..at], on[(at + 1)..]) : (on, null);

    static bool Matches(GameObject o, string on)
    {
        var (name, tag) = Selector(on);
        return (name is null || o.Name == name) && (tag is null || o.Tag == tag);
    }

    static string On(string on)
    {
        var (name, tag) = Selector(on);
        return string.Join(" and ", new[] { name is null ? null : $"named \"{name}\"", tag is null ? null : $"tagged \"{tag}\"" }.OfType<string>());
    }

    /// <summary>A component type by its class name, the game's own first, then the engine's.</summary>
    static Type ComponentType(string name)
    {
        foreach (var assembly in new[] { GameAssembly, typeof(Component).Assembly })
        {
            var found = assembly.GetTypes().Where(t => t.Name == name && typeof(Component).IsAssignableFrom(t)).ToArray();
            if (found.Length > 0)
                return Assert.Single(found);
        }
        throw new InvalidOperationException($"No component type is named {name}.");
    }

    /// <summary>Every object (active or not) with a component, of the place named <paramref name="where"/>, built in <paramref name="sandbox"/>.</summary>
    static GameObject[] Build(Sandbox sandbox, string where)
    {
        if (where == Match)
        {
            var ann = sandbox.Playing(null, "Ann")[0];
            return AllObjects(ann.World);
        }
        // Offline: the start screen reports the server it cannot reach at error level, an ordinary event here.
        sandbox.AllowErrors(e => e.Exception is null);
        var w = sandbox.Join(where, connect: false, configure: GameContent.Register);
        if (where.StartsWith("scene ", StringComparison.Ordinal))
        {
            w.World.Scenes.LoadSceneNow(int.Parse(where["scene ".Length..], System.Globalization.CultureInfo.InvariantCulture));
            sandbox.RunFrames(2);
            return AllObjects(w.World);
        }
        var template = where["template ".Length..];
        w.World.Scenes.LoadSceneNow(SceneIndex.Match);
        sandbox.RunFrames(1);
        using var _ = w.World.Enter();
        var root = w.World.Instantiate(template);
        return [.. root.GetComponentsInChildren<Component>(includeInactive: true).Select(c => c.GameObject).Distinct()];
    }

    static GameObject[] AllObjects(World world)
    {
        using var _ = world.Enter();
        return [.. world.FindObjectsOfType<Component>(includeInactive: true).Select(c => c.GameObject).Distinct()];
    }
}
