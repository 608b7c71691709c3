using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.AI;

/// <summary>
/// A running match in which humans and AI survivors play and no enemy seat exists, so nothing hunts them unless
/// a test puts a stand-in enemy down.
/// </summary>
static class SurvivorMatch
{
    public static SandboxWorld[] Start(Sandbox sandbox, int aiSurvivors, params string[] humans)
    {
        var properties = GameSandbox.QuickMatchProperties(3, timeToStart: 600);
        properties["MaxPlayers"] = (float)(humans.Length + aiSurvivors);
        properties["SurvivorMaxPlayers"] = (float)(humans.Length + aiSurvivors);
        properties["EnemyMaxPlayers"] = 0f;
        var w = sandbox.Match(properties, (byte)humans.Length, humans);
        w[0].Net().RaiseEvent(MyGameManager.StartGameEventCode, new object?[] { MyGameManager.NoEnemy, MyGameManager.NoEnemy });
        var second = (int)Math.Ceiling(1 / sandbox.FrameTime);
        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 6 * second, "play");
        sandbox.RunUntil(() => w.All(c => c.Ais().Length == aiSurvivors && c.Ais().All(a => a.GetComponent<AiManager>()!.aiName.Length > 0)), 5 * second, "the AI survivors and their names");
        sandbox.RunFrames(5);
        return w;
    }

    /// <summary><paramref name="w"/>'s AI survivors, in the same order on every client.</summary>
    public static FriendlyAiControl[] Ais(this SandboxWorld w) =>
        [.. w.World.FindObjectsOfType<FriendlyAiControl>().OrderBy(a => a.View!.ViewId)];

    public static string NameOf(FriendlyAiControl ai) => ai.GetComponent<AiManager>()!.aiName;

    /// <summary>Holds the AI where it stands: its agent halts on whatever path it has.</summary>
    public static void Pin(this FriendlyAiControl ai) => ai.agent!.IsStopped = true;

    /// <summary>
    /// Puts the AI at <paramref name="position"/> turned towards <paramref name="towards"/>, on the master client,
    /// and halts it there.
    /// </summary>
    public static void Put(this FriendlyAiControl ai, Vector3 position, Vector3 towards)
    {
        ai.Setpos(position);
        var facing = towards - ai.Transform.Position;
        facing.Y = 0;
        if (facing.LengthSquared() > 1e-6f)
            ai.Transform.Rotation = Angles.LookRotation(facing);
        ai.Pin();
    }

    /// <summary>Removes every key of the match, so that no search chooses one.</summary>
    public static void RemoveKeys(Sandbox sandbox, SandboxWorld master)
    {
        master.In(() =>
        {
            foreach (var key in master.World.FindObjectsOfType<KeyType>())
                master.Net().Destroy(key.GameObject);
        });
        sandbox.RunFrames(3);
    }

    /// <summary>An enemy stand-in: a capsule on the layer and with the tag that the search looks for.</summary>
    public static GameObject StandInEnemy(SandboxWorld w, Vector3 position)
    {
        var enemy = new GameObject(w.World, "stand-in enemy") { Tag = "Enemy", Layer = Layers.Enemy };
        enemy.Transform.Position = position;
        enemy.AddComponent(new CapsuleCollider { Center = new Vector3(0, 0.9f, 0), Height = 1.8f, Radius = 0.35f });
        return enemy;
    }

    /// <summary>The top messages <paramref name="log"/> holds.</summary>
    public static string[] TopLines(MatchEventLog log) => Lines(log, MyGameManager.TopMessageEventCode);

    public static string[] BottomLines(MatchEventLog log) => Lines(log, MyGameManager.BottomMessageEventCode);

    static string[] Lines(MatchEventLog log, byte code) =>
        [.. log.Events.Where(e => e.Code == code).Select(e => (string)((object?[])e.CustomData!)[0]!)];

    /// <summary>A point of the level's floor well away from walls, chests and water, to stage a scene on.</summary>
    public static readonly Vector3 OpenFloor = new(0, 0, 0);

    /// <summary>Inside the cage: the jail area grows by the margin it keeps from the bars.</summary>
    public static bool InsideCage(Collider jail, Vector3 point)
    {
        var b = jail.Bounds;
        return point.X >= b.Min.X - 1 && point.X <= b.Max.X + 1 && point.Z >= b.Min.Z - 1 && point.Z <= b.Max.Z + 1;
    }

    public static bool InsideXz(Collider area, Vector3 point)
    {
        var b = area.Bounds;
        return point.X >= b.Min.X - 1e-3f && point.X <= b.Max.X + 1e-3f && point.Z >= b.Min.Z - 1e-3f && point.Z <= b.Max.Z + 1e-3f;
    }
}
