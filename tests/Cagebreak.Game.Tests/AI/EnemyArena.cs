using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.App;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.AI;

/// <summary>
/// A bare, flat arena in place of the facility: open floor with nothing on it but the areas a match needs (far
/// away in a corner, so no sight ray meets them), and the way points the test asks for. Human survivors play
/// in it; the tests spawn the AI enemy themselves, where they want it.
/// </summary>
public static class EnemyArena
{
    public const float Size = 200f;

    /// <summary>
    /// Ann, Bob… in an arena match that runs, no AI seats. <paramref name="enemyAiSpeed"/> 0 keeps the AI
    /// enemy on the spot, so what it sees does not change while a test looks.
    /// </summary>
    public static SandboxWorld[] Playing(Sandbox sandbox, Vector3[] wayPoints, float enemyAiSpeed, params string[] names) =>
        PlayingIn(sandbox, world => Register(world, wayPoints), enemyAiSpeed, names);

    /// <summary>The same in the match scene that <paramref name="content"/> registers (<see cref="GameContent.Register"/>: the facility).</summary>
    public static SandboxWorld[] PlayingIn(Sandbox sandbox, Action<World> content, float enemyAiSpeed, params string[] names)
    {
        var properties = GameSandbox.QuickMatchProperties(3, timeToStart: 600, gameTime: 600, enemyAiSpeed: enemyAiSpeed);
        properties["MaxPlayers"] = (float)names.Length;
        properties["SurvivorMaxPlayers"] = (float)names.Length;
        properties["EnemyMaxPlayers"] = 0f;
        var w = names.Select(n => sandbox.JoinGame(n, content: content)).ToArray();
        foreach (var c in w)
            sandbox.EnterMatch(c, c == w[0] ? properties : null, (byte)names.Length);
        w[0].Net().RaiseEvent(MyGameManager.StartGameEventCode, new object?[] { MyGameManager.NoEnemy, MyGameManager.NoEnemy });
        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 6, "play");
        sandbox.RunUntil(() => w.All(c => w.All(o => c.CopyOf(o.Gm().CurPlayer!) is not null)), 300, "the avatars");
        sandbox.RunFrames(5);
        return w;
    }

    static void Register(World world, Vector3[] wayPoints)
    {
        GameContent.Register(world);
        world.Scenes.Register(SceneIndex.Match, "arena", w => Build(w, wayPoints));
    }

    static void Build(World w, Vector3[] wayPoints)
    {
        var ground = new GameObject(w, "Ground");
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(Size, 0.5f, Size) });

        var corner = (Size / 2) - 10;
        var lobby = Area(w, "Lobby", new Vector3(-corner, 0.3f, -corner), "Lobby", Layers.IgnoreRaycast);
        var survivors = Area(w, "Survivor spawn", new Vector3(-corner, 0.3f, corner), "Untagged", Layers.IgnoreRaycast);
        var enemies = Area(w, "Enemy spawn", new Vector3(corner, 0.3f, -corner), "Untagged", Layers.IgnoreRaycast);
        Area(w, "Jail", new Vector3(corner, 0.3f, corner), PlayerHealth.CageSpawnTag, Layers.Jail);
        Area(w, "Release", new Vector3(corner - 8, 0.3f, corner), PlayerManager.RespawnTag, Layers.IgnoreRaycast);

        var points = wayPoints.Select((p, i) =>
        {
            var o = new GameObject(w, $"WayPoint {i + 1}");
            o.Transform.Position = p;
            return o.Transform;
        }).ToArray();
        var gm = new GameObject(w, "GameManager").AddComponent(new MyGameManager
        {
            CountDownTime = 1,
            LobbySpawnPoint = lobby,
            PlayerSpawnPoints = [survivors],
            EnemySpawnPoints = [enemies],
            WayPoints = points,
        });
        MatchHud.Create(w, gm);
        w.Navigation().BakeFromStaticColliders(NavBounds.Centred(Size), FacilityLevel.AgentRadius);
    }

    static BoxCollider Area(World w, string name, Vector3 at, string tag, int layer)
    {
        var o = new GameObject(w, name) { Tag = tag, Layer = layer };
        o.Transform.Position = at;
        var box = o.AddComponent(new BoxCollider { Size = new Vector3(4, 0.5f, 4), IsTrigger = true });
        return box;
    }

    /// <summary>On the master client: an AI enemy at <paramref name="at"/>, facing <paramref name="facing"/>; returns the master's brain once it has started.</summary>
    public static AICharacterControl SpawnEnemy(Sandbox sandbox, SandboxWorld master, Vector3 at, Vector3 facing)
    {
        var ai = master.In(() => master.Net().InstantiateRoomObject(AvatarTemplates.EnemyAI, at, Angles.LookRotation(facing), 0, null))
            ?? throw new SandboxFailure("the AI enemy was not spawned");
        sandbox.RunFrames(2);
        return ai.GetComponent<AICharacterControl>()!;
    }

    /// <summary><paramref name="viewer"/>'s copy of the brain <paramref name="brain"/>.</summary>
    public static AICharacterControl CopyOn(this AICharacterControl brain, SandboxWorld viewer) =>
        viewer.CopyOf(brain.GameObject)!.GetComponent<AICharacterControl>()!;

    public static GameObject Avatar(this SandboxWorld owner) => owner.Gm().CurPlayer!;

    public static PlayerHealth Health(this SandboxWorld viewer, SandboxWorld owner) =>
        viewer.CopyOf(owner.Avatar())!.GetComponent<PlayerHealth>()!;

    /// <summary>Puts the AI at <paramref name="at"/> facing <paramref name="facing"/>, at once, for every client to see.</summary>
    public static void Put(this AICharacterControl brain, Vector3 at, Vector3 facing)
    {
        using var _ = brain.World.Enter();
        // The agent takes the new place from the object.
        brain.GetComponent<NetworkTransform>()!.Teleport(at, Angles.LookRotation(facing));
        // Queries see where things were at the frame's first query; a test looks at once.
        brain.World.Physics().SyncTransforms();
    }

    /// <summary>Puts the owner's survivor at <paramref name="at"/> at once (still, facing +Z).</summary>
    public static void Put(this SandboxWorld owner, Vector3 at)
    {
        using var _ = owner.World.Enter();
        var avatar = owner.Avatar();
        if (avatar.GetComponent<Rigidbody>() is { } body)
            body.Velocity = Vector3.Zero;
        avatar.GetComponent<NetworkTransform>()!.Teleport(at, Quaternion.Identity);
        owner.World.Physics().SyncTransforms();
    }
}
