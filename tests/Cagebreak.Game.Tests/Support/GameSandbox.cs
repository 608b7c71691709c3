using System.Numerics;
using Cagebreak.Game.App;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Support;

/// <summary>
/// Clients of the game in the sandbox: each world gets the game's content (scenes and templates) and, once in
/// a room, loads the match scene for itself the way the start screen does.
/// </summary>
public static class GameSandbox
{
    /// <summary>The room properties a quick match of <paramref name="mode"/> (1 Solo, 2 Duos, 3 Squad) is created with.</summary>
    public static Dictionary<string, object?> QuickMatchProperties(int mode, float timeToStart = 30, float gameTime = 300,
        float enemySpeed = 6, float enemyAiSpeed = 5, float playerSpeed = 6, float playerAiSpeed = 5)
    {
        var (survivors, enemies, max) = mode switch
        {
            1 => (0f, 1f, 2f),
            2 => (2f, 1f, 3f),
            _ => (4f, 2f, 7f),
        };
        return new Dictionary<string, object?>
        {
            ["enemySpeed"] = enemySpeed,
            ["enemyAiSpeed"] = enemyAiSpeed,
            ["playerSpeed"] = playerSpeed,
            ["playerAiSpeed"] = playerAiSpeed,
            ["TimeToStart"] = mode == 1 ? 1f : timeToStart,
            ["Mode"] = (float)mode,
            ["SurvivorMaxPlayers"] = survivors,
            ["EnemyMaxPlayers"] = enemies,
            ["GameTime"] = gameTime,
            ["MaxPlayers"] = max,
        };
    }

    /// <summary>A connected client with the game's content registered (no scene loaded yet).</summary>
    public static SandboxWorld JoinGame(this Sandbox sandbox, string nickname, LinkConditions? link = null, Action<World>? content = null) =>
        sandbox.Join(nickname, link: link, configure: w => (content ?? GameContent.Register)(w));

    /// <summary>
    /// <paramref name="names"/>[0] creates room "match" for <paramref name="capacity"/> humans with
    /// <paramref name="properties"/> and loads the match scene; the others join one after the other and load it.
    /// Returns once every client has its match controller.
    /// </summary>
    public static SandboxWorld[] Match(this Sandbox sandbox, IDictionary<string, object?> properties, byte capacity, params string[] names) =>
        sandbox.Match("match", properties, capacity, names);

    /// <inheritdoc cref="Match(Sandbox, IDictionary{string, object?}, byte, string[])"/>
    public static SandboxWorld[] Match(this Sandbox sandbox, string roomName, IDictionary<string, object?> properties, byte capacity, params string[] names)
    {
        var worlds = names.Select(n => sandbox.JoinGame(n)).ToArray();
        foreach (var w in worlds)
            EnterMatch(sandbox, w, w == worlds[0] ? properties : null, capacity, roomName);
        return worlds;
    }

    /// <summary>Brings <paramref name="w"/> into room "match" (creating it when <paramref name="create"/> holds properties) and into the match scene.</summary>
    public static void EnterMatch(this Sandbox sandbox, SandboxWorld w, IDictionary<string, object?>? create, byte capacity = 4, string roomName = "match")
    {
        var net = w.World.Network();
        // Like the start screen: the scene load starts inside the joined callback, which holds back what the
        // server sends next (buffered calls for scene objects) until the scene exists.
        var loader = new LoadOnJoin(net);
        net.AddCallbackTarget(loader);
        if (create is not null)
            net.CreateRoom(roomName, new RoomOptions { MaxPlayers = capacity, CustomRoomProperties = new Dictionary<string, object?>(create) });
        else
            net.JoinRoom(roomName);
        sandbox.RunUntil(() => w.Manager() is not null, 300, $"{w.World.Name} entering the room and loading the match");
        net.RemoveCallbackTarget(loader);
    }

    sealed class LoadOnJoin(NetworkClient net) : IMatchmakingCallbacks
    {
        public void OnJoinedRoom() => net.LoadLevel(SceneIndex.Match);
    }

    /// <summary>
    /// A match in room "match" in which <paramref name="names"/> play, the one at <paramref name="enemy"/> (if
    /// any) as the human enemy and the rest as survivors, with no AI seats; returns once it runs everywhere.
    /// </summary>
    public static SandboxWorld[] Playing(this Sandbox sandbox, int? enemy, params string[] names)
    {
        var properties = QuickMatchProperties(3, timeToStart: 600);
        properties["MaxPlayers"] = (float)names.Length;
        properties["SurvivorMaxPlayers"] = (float)names.Length;
        properties["EnemyMaxPlayers"] = 0f;
        var w = sandbox.Match(properties, (byte)names.Length, names);
        var first = enemy is { } e ? w[e].Net().LocalPlayer.Number : MyGameManager.NoEnemy;
        w[0].Net().RaiseEvent(MyGameManager.StartGameEventCode, new object?[] { first, MyGameManager.NoEnemy });
        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 6, "play");
        // Until every client holds a copy of every match avatar.
        sandbox.RunUntil(() => w.All(c => w.All(o => c.CopyOf(o.Gm().CurPlayer!) is not null)), 300, "the avatars");
        sandbox.RunFrames(5);
        return w;
    }

    /// <summary><paramref name="viewer"/>'s copy of the networked <paramref name="original"/>, or null.</summary>
    public static GameObject? CopyOf(this SandboxWorld viewer, GameObject original) =>
        original.GetComponent<NetworkView>() is { } view ? viewer.Net().GetView(view.ViewId)?.GameObject : null;

    /// <summary>On the owner's client: puts its avatar at <paramref name="position"/> facing <paramref name="towards"/>, seen as a jump by the others.</summary>
    public static void Place(this SandboxWorld owner, Vector3 position, Vector3 towards)
    {
        var avatar = owner.Gm().CurPlayer!;
        var facing = towards - position;
        facing.Y = 0;
        var rotation = facing.LengthSquared() > 1e-6f ? Angles.LookRotation(facing) : avatar.Transform.Rotation;
        owner.In(() =>
        {
            if (avatar.GetComponent<Rigidbody>() is { } body)
                body.Velocity = Vector3.Zero;
            avatar.GetComponent<NetworkTransform>()!.Teleport(position, rotation);
        });
    }

    /// <summary>Puts the owner's survivor on free floor a little way from <paramref name="target"/>, facing it.</summary>
    public static void StandBefore(this SandboxWorld owner, GameObject target, float distance = 1.1f)
    {
        var centre = target.GetComponent<Collider>()!.Bounds.Center with { Y = target.Transform.Position.Y };
        var physics = owner.World.Physics();
        var blocking = Layers.GetMask("Default", "Jail");
        // Nearest the middle of the facility first: a spot outside its walls has no floor.
        var directions = new[] { target.Transform.Forward, -target.Transform.Forward, target.Transform.Right, -target.Transform.Right }
            .OrderBy(d => ((centre + (d * distance)) with { Y = 0 }).Length());
        foreach (var direction in directions)
        {
            var spot = centre + (Vector3.Normalize(direction with { Y = 0 }) * distance);
            var free = !physics.CheckSphere(spot + new Vector3(0, 0.9f, 0), 0.4f, blocking, QueryTriggerInteraction.Ignore);
            var sees = physics.Raycast(spot + new Vector3(0, 0.05f, 0), centre - spot, out var hit, PickUpManager.InteractionRange, Layers.GetMask("Interactable"), QueryTriggerInteraction.Collide)
                && hit.GameObject == target;
            if (free && sees)
            {
                owner.Place(spot + new Vector3(0, 0.05f, 0), centre);
                return;
            }
        }
        throw new SandboxFailure($"No free spot in front of {target.Name}");
    }

    /// <summary>Starts recording the match events <paramref name="w"/> receives (until its scene changes).</summary>
    public static MatchEventLog RecordEvents(this SandboxWorld w) =>
        w.In(() => new GameObject(w.World, "event log").AddComponent<MatchEventLog>());

    /// <summary>The match controller of <paramref name="w"/>'s world, or null.</summary>
    public static MyGameManager? Manager(this SandboxWorld w) => w.World.FindObjectOfType<MyGameManager>();

    public static MyGameManager Gm(this SandboxWorld w) => w.Manager() ?? throw new SandboxFailure($"{w.World.Name} has no match controller.");

    public static NetworkClient Net(this SandboxWorld w) => w.World.Network();

    /// <summary>Runs <paramref name="action"/> inside <paramref name="w"/>'s world (per-world accessors, notifications).</summary>
    public static void In(this SandboxWorld w, Action action)
    {
        using var _ = w.World.Enter();
        action();
    }

    public static T In<T>(this SandboxWorld w, Func<T> read)
    {
        using var _ = w.World.Enter();
        return read();
    }
}
