using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.App;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Bots.Tests;

/// <summary>
/// The bot as the human enemy. The game's own start decision names no human enemy, so here a second player of the
/// room raises the start event naming the bot's player number, the way the match controller would if it did.
/// </summary>
public sealed class EnemyBotTests
{
    static readonly string StillEnemy = BotArena.Tuning(enemyAiSpeed: 0);

    /// <summary>Where the Duos case sets the hunt: the bot at the south enemy spawn, Ann in the west room, two walls between.</summary>
    static readonly Vector3 HunterAt = new(0f, 0.05f, -18f);

    static readonly Vector3 AnnAt = new(-18f, 0.05f, -4f);

    /// <summary>
    /// Duos: Ann, a human survivor on her own client, stands in the west room, and only her client can turn the hit
    /// into a capture. Squad: Ann leaves before the countdown ends, so the prey are the AI survivors, who run and throw.
    /// </summary>
    // The hunt is set, not drawn: the spawns the seed picks may put Ann in plain line of the bot, and a survivor
    // who drowns counts as a capture too, so the bot's own catch is told by its bat, next to it.
    // Several seeds, so the match's and the bot's own draws are shown not to matter.
    [Theory]
    [InlineData(BotMode.Duos, true, 1)]
    [InlineData(BotMode.Duos, true, 2)]
    [InlineData(BotMode.Squad, false, 1)]
    [InlineData(BotMode.Squad, false, 2)]
    public void Named_the_enemy_the_bot_hunts_survivors_along_the_paths_and_captures_one_with_the_bat(BotMode mode, bool annStays, int seed)
    {
        using var arena = BotArena.Start(seed, new BotOptions { Mode = mode, Seed = seed, PlayerName = "Hunter" }, StillEnemy);
        arena.RunUntil(() => arena.Match is { CurPlayer: not null }, 30, "the bot in the match scene");
        var ann = JoinMatch(arena, "Ann");
        var bot = arena.Client.World.Network();
        ann.World.Network().RaiseEvent(MyGameManager.StartGameEventCode, new object?[] { bot.LocalPlayer.Number, MyGameManager.NoEnemy });
        if (!annStays)
        {
            arena.Sandbox.RunFrames(2);
            ann.World.Network().LeaveRoom(becomeInactive: false);
        }
        var gm = arena.RunToPlay();
        Assert.Equal(1, gm.CurrentTeam);
        var world = arena.Client.World;
        var avatar = gm.CurPlayer!;
        Assert.Equal(AvatarTemplates.EnemyTag, avatar.Tag);
        var mesh = world.Navigation().Mesh!;
        var aiEnemies = world.FindObjectsOfType<AICharacterControl>().ToList();
        var annGm = ann.World.FindObjectOfType<MyGameManager>();
        var road = 0f;
        var beeline = 0f;
        if (annStays)
        {
            arena.Sandbox.RunUntil(() => annGm!.isGameRunning && annGm.CurPlayer is not null, 10, "Ann's survivor avatar");
            BotArena.Place(world, avatar, HunterAt, AnnAt);
            BotArena.Place(ann.World, annGm!.CurPlayer!, AnnAt, HunterAt);
            // Until the bot's client shows Ann where she was put.
            arena.Sandbox.RunUntil(() => world.FindGameObjectsWithTag("Player").Any(p => Legs.Flat(p.Transform.Position - AnnAt).Length() < 0.5f), 60, "Ann's copy in the west room");
            road = Legs.PathLength(world, avatar.Transform.Position, AnnAt);
            beeline = Legs.Flat(AnnAt - avatar.Transform.Position).Length();
            // Walls stand between them: the walkable way is well longer than the line.
            Assert.True(road > beeline * 1.2f, $"the way is {road:0.0} m, the line {beeline:0.0} m");
        }

        // What happened, frame by frame: the bot's swings, its road, and who stood near each survivor when its
        // capture began. The hunt ends with a survivor hit next to the bot while its swing was on.
        var swings = 0;
        var offGrid = 0;
        var travelled = 0f;
        var last = avatar.Transform.Position;
        var hit = new HashSet<PlayerHealth>();
        PlayerHealth? caught = null;
        var caughtNearAiEnemy = false;
        var swungAt = float.NegativeInfinity;
        arena.RunUntil(() =>
        {
            var me = avatar.Transform.Position;
            // The grid is drawn in cells a quarter metre wide: a character that rounds a corner clear of the wall
            // may stand in a cell left out, but never a cell beyond.
            if (!mesh.IsWalkable(me) && !mesh.SamplePosition(me, mesh.CellSize, NavMesh.AllAreas, out _))
                offGrid++;
            travelled += Legs.Flat(me - last).Length();
            last = me;
            if (arena.Bot.Activity.StartsWith("swinging", StringComparison.Ordinal))
            {
                if (arena.Sandbox.Time - swungAt > 0.5)
                    swings++;
                swungAt = (float)arena.Sandbox.Time;
            }
            foreach (var survivor in world.FindObjectsOfType<PlayerHealth>())
            {
                if (!survivor.GotHit || !hit.Add(survivor))
                    continue;
                var at = survivor.Transform.Position;
                if (caught is null && Legs.Flat(at - me).Length() < 2.5f && arena.Sandbox.Time - swungAt < 1.5)
                {
                    caught = survivor;
                    caughtNearAiEnemy = aiEnemies.Exists(e => Legs.Flat(e.Transform.Position - at).Length() < 3f);
                }
            }
            return caught is not null;
        }, 240, "a survivor hit by the bot's bat");
        arena.RunUntil(() => caught!.inJail && arena.Bot.Summary.Captures >= 1, 5, "the capture of the survivor the bot hit");

        var summary = arena.Bot.Summary;
        Assert.True(caught!.inJail, summary.ToJson());
        Assert.Equal(1, summary.Team);
        Assert.True(swings >= 1, "the bot never swung");
        Assert.False(caughtNearAiEnemy, "an AI enemy stood by the survivor the bot caught");
        // It went round walls, on the walkable floor, not straight at its prey.
        Assert.True(travelled > 5f, $"the bot walked {travelled:0.0} m");
        Assert.Equal(0, offGrid);
        Assert.Empty(arena.Faults());
        Assert.Empty(summary.Errors);
        if (annStays)
        {
            // The bot took the walkable way round, not a line of its own.
            Assert.InRange(travelled, road * 0.8f, road * 1.5f);
            // Ann was the only survivor: her capture ends the match, won by the bot's side.
            arena.RunUntil(() => arena.Bot.IsDone, 5, "the end of the match");
            summary = arena.Bot.Summary;
            Assert.True(summary.Finished, summary.ToJson());
            Assert.Equal("enemy", summary.Winner);
            Assert.True(summary.Victory);
            Assert.True(annGm!.CurPlayer!.GetComponent<PlayerHealth>()!.inJail);
        }
    }

    /// <summary>A second human in the bot's room, on the match scene like anyone who joins it; no bot drives it.</summary>
    static SandboxWorld JoinMatch(BotArena arena, string name)
    {
        var room = arena.Client.World.Network().CurrentRoom!.Name;
        var w = arena.Sandbox.Join(name, configure: GameContent.Register);
        var net = w.World.Network();
        var loader = new LoadOnJoin(net);
        net.AddCallbackTarget(loader);
        net.JoinRoom(room);
        arena.Sandbox.RunUntil(() => w.World.FindObjectOfType<MyGameManager>() is { CurPlayer: not null }, 300, $"{name} in the match scene");
        net.RemoveCallbackTarget(loader);
        return w;
    }

    sealed class LoadOnJoin(NetworkClient net) : IMatchmakingCallbacks
    {
        public void OnJoinedRoom() => net.LoadLevel(SceneIndex.Match);
    }
}
