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

    /// <summary>
    /// Duos: Ann, a human survivor on her own client, stands where she spawned, and only her client can turn the hit
    /// into a capture. Squad: Ann leaves before the countdown ends, so the prey are the AI survivors, who run and throw.
    /// </summary>
    // Each case's seed lays out a match where its point shows: walls between the bot and Ann (Duos), and no AI enemy
    // standing where the bot catches its prey.
    [Theory]
    [InlineData(BotMode.Duos, true, 32)]
    [InlineData(BotMode.Squad, false, 9)]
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
        if (annStays)
            arena.Sandbox.RunUntil(() => annGm!.isGameRunning, 10, "Ann's survivor avatar");
        var annAt = annStays ? annGm!.CurPlayer!.Transform.Position : default;
        var road = annStays ? Legs.PathLength(world, avatar.Transform.Position, annAt) : 0f;
        var beeline = Legs.Flat(annAt - avatar.Transform.Position).Length();

        // What happened, frame by frame: the bot's swings, its road, and who stood near each survivor when its
        // capture began.
        var swings = 0;
        var hitsNearBot = 0;
        var hitsNearAiEnemy = 0;
        var offGrid = 0;
        var travelled = 0f;
        var last = avatar.Transform.Position;
        var hit = new HashSet<PlayerHealth>();
        var wasSwinging = false;
        arena.RunUntil(() =>
        {
            var me = avatar.Transform.Position;
            if (!mesh.IsWalkable(me))
                offGrid++;
            travelled += Legs.Flat(me - last).Length();
            last = me;
            var swinging = arena.Bot.Activity.StartsWith("swinging", StringComparison.Ordinal);
            if (swinging && !wasSwinging)
                swings++;
            wasSwinging = swinging;
            foreach (var survivor in world.FindObjectsOfType<PlayerHealth>())
            {
                if (!survivor.GotHit || !hit.Add(survivor))
                    continue;
                var at = survivor.Transform.Position;
                if (Legs.Flat(at - me).Length() < 2.5f)
                    hitsNearBot++;
                if (aiEnemies.Exists(e => Legs.Flat(e.Transform.Position - at).Length() < 3f))
                    hitsNearAiEnemy++;
            }
            return arena.Bot.Summary.Captures >= 1 && arena.Bot.Activity != "";
        }, 240, "a capture");
        arena.Sandbox.RunSeconds(1);

        var summary = arena.Bot.Summary;
        Assert.True(summary.Captures >= 1, summary.ToJson());
        Assert.Equal(1, summary.Team);
        Assert.True(swings >= 1, "the bot never swung");
        Assert.True(hitsNearBot >= 1, $"no survivor was hit next to the bot ({hit.Count} hit)");
        Assert.Equal(0, hitsNearAiEnemy);
        // It went round walls, on the walkable floor, not straight at its prey.
        Assert.True(travelled > 5f, $"the bot walked {travelled:0.0} m");
        Assert.Equal(0, offGrid);
        Assert.Empty(arena.Faults());
        Assert.Empty(summary.Errors);
        if (annStays)
        {
            // Walls stand between them, and the bot took the walkable way round, not a line of its own.
            Assert.True(road > beeline * 1.2f, $"the way is {road:0.0} m, the line {beeline:0.0} m");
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
