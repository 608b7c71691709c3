using System.Numerics;
using System.Text.Json;
using Cagebreak.Game.AI;
using Cagebreak.Game.Characters;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Bots.Tests;

/// <summary>The survivor bot from a fresh install's start screen to the end of a Solo match, on the sandbox's virtual clock.</summary>
public sealed class SurvivorBotTests
{
    /// <summary>An AI enemy of speed 0 stays where it spawned, so the bot's road is its own.</summary>
    static readonly string StillEnemy = BotArena.Tuning(enemyAiSpeed: 0);

    [Fact]
    public void With_the_enemy_held_still_the_bot_takes_every_key_then_opens_chests_with_P_held_and_escapes_through_the_exit_door()
    {
        using var arena = BotArena.Start(seed: 2, new BotOptions { Seed = 2, PlayerName = "Rover" }, StillEnemy);
        var gm = arena.RunToPlay();
        var world = arena.Client.World;
        Assert.Equal(0, gm.CurrentTeam);
        Assert.Equal(3, world.FindObjectsOfType<KeyType>().Length);

        // What the bot did, frame by frame, as the game saw it: each timed use that ran to its end, and what it faced.
        var keysHeldAtFirstOpening = -1;
        var pickFrames = 0;
        GameObject? faced = null;
        var distance = 0f;
        var uses = new List<(GameObject Target, int Frames, float Distance)>();
        var open = new HashSet<ChestManager>();
        arena.RunUntil(() =>
        {
            var avatar = gm.CurPlayer!;
            var pick = avatar.GetComponent<PickUpManager>()!;
            if (pick.Picking)
            {
                pickFrames++;
                faced = world.Physics().Raycast(avatar.Transform.Position, avatar.Transform.Forward, out var hit, PickUpManager.InteractionRange,
                    Layers.GetMask("Interactable"), QueryTriggerInteraction.Collide) ? hit.GameObject : null;
                distance = Vector3.Distance(avatar.Transform.Position, faced?.Transform.Position ?? avatar.Transform.Position);
            }
            else if (pickFrames > 0)
            {
                if (faced is not null)
                    uses.Add((faced, pickFrames, distance));
                pickFrames = 0;
            }
            foreach (var chest in world.FindObjectsOfType<ChestManager>())
            {
                if (chest.isOpen && open.Add(chest) && keysHeldAtFirstOpening < 0)
                    keysHeldAtFirstOpening = (gm.hasBlueKey ? 1 : 0) + (gm.hasRedKey ? 1 : 0) + (gm.hasGreenKey ? 1 : 0);
            }
            return gm.GameOver;
        }, 300, "the end of the match");
        if (pickFrames > 0 && faced is not null)
            uses.Add((faced, pickFrames, distance));

        var summary = arena.Bot.Summary;
        Assert.True(summary.Finished, summary.ToJson());
        Assert.Equal("survivors", summary.Winner);
        Assert.True(summary.Victory);
        Assert.True(gm.Victory);
        Assert.Equal(3, summary.Keys);
        Assert.Equal(3, summary.Items);
        Assert.Equal(0, summary.Captures);
        // Keys first: no chest opens before the bot holds all three.
        Assert.Equal(3, keysHeldAtFirstOpening);
        Assert.Empty(world.FindObjectsOfType<KeyType>());
        // Every chest it opened, it opened the way a player does: P, then the timer run out standing before it, facing it.
        Assert.InRange(open.Count, 3, 6);
        var full = uses.Where(u => u.Frames >= (int)(PickUpManager.ItemSeconds * 60) - 2).ToList();
        Assert.All(open, chest => Assert.Contains(full, u => u.Target == chest.GameObject));
        Assert.All(full, u => Assert.InRange(u.Distance, 0.3f, PickUpManager.InteractionRange + 0.6f));
        // And it left through the door: six seconds of the timer, facing it.
        var exit = world.FindWithTag(PickUpManager.ExitDoorTag)!;
        Assert.Equal(exit, uses[^1].Target);
        Assert.True(uses[^1].Frames >= (int)(PickUpManager.ExitDoorSeconds * 60) - 2, $"the exit timer ran {uses[^1].Frames} frames");
        Assert.Empty(arena.Faults());
        Assert.Empty(summary.Errors);
    }

    [Fact]
    public void An_enemy_close_in_front_gets_a_stone_and_is_stunned()
    {
        using var arena = BotArena.Start(seed: 5, new BotOptions { Seed = 5 }, StillEnemy);
        var gm = arena.RunToPlay();
        var world = arena.Client.World;
        var enemy = world.FindObjectOfType<AICharacterControl>()!;
        Assert.NotNull(enemy);
        // Put the survivor a few steps from the enemy, facing it, on open floor.
        var from = enemy.Transform.Position;
        var spot = FreeSpotNear(world, from, 7f);
        BotArena.Place(arena.Client.World, gm.CurPlayer!, spot, from);
        var throwsBefore = arena.Bot.Summary.Throws;

        var stunned = false;
        arena.RunUntil(() => stunned |= enemy.IsHurt, 3, "the enemy's stun");
        arena.Sandbox.RunFrames(2);

        Assert.True(arena.Bot.Summary.Throws > throwsBefore, arena.Bot.Summary.ToJson());
        Assert.True(stunned, "no stone stunned the enemy");
        Assert.True(arena.Bot.Summary.Stuns >= 1);
        Assert.Empty(arena.Faults());
    }

    /// <summary>The chase the running test sets: the east corridor, 4 m wide and open for 30 m to the south.</summary>
    static readonly Vector3 RunFrom = new(10f, 0.05f, 2f);

    /// <summary>7 m behind the bot, up the same corridor: in sight, near enough to run from, too far to be swung at.</summary>
    static readonly Vector3 ChaseFrom = new(10f, 0.05f, 9f);

    // The chase is set, not drawn: where the seed happens to bring the enemy, the bot may have just thrown a stone
    // (and rightly goes back to its job past a stunned enemy) or stand cornered, and running shows as nothing.
    // Several seeds, so the bot's and the match's own draws are shown not to matter. At seed 29 the bot's job lies
    // straight down the corridor, and a bot that walked on along the path planned before it was put there set off
    // sideways.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(29)]
    public void An_enemy_coming_at_the_bot_from_behind_makes_it_run(int seed)
    {
        using var arena = BotArena.Start(seed, new BotOptions { Seed = seed, ThrowsStones = false }, BotArena.Tuning(enemyAiSpeed: 5));
        var gm = arena.RunToPlay();
        var world = arena.Client.World;
        var enemy = world.FindObjectOfType<AICharacterControl>()!;
        var avatar = gm.CurPlayer!;
        // Once the enemy knows of the survivor: its list of them is drawn up a moment after play starts.
        arena.RunUntil(() => enemy.triggerList.Count > 0, 2, "the enemy's list of survivors");
        BotArena.Place(arena.Client.World, avatar, RunFrom, RunFrom - Vector3.UnitZ);
        using (world.Enter())
        {
            Assert.True(enemy.agent!.Warp(ChaseFrom));
            enemy.FollowTarget(avatar.Transform);
        }
        arena.Sandbox.RunFrames(1);
        // Off at once: running from it, or on to a job whose way leads straight away from it.
        Assert.Matches("^(running from|walking to)", arena.Bot.Activity);
        Assert.True(enemy.Follows);

        // Running means getting away from where the enemy is, and not being caught doing it.
        var them = enemy.Transform.Position;
        var gap = Vector3.Distance(them, avatar.Transform.Position);
        Assert.InRange(gap, 5f, SurvivorBrain.FleeDistance);
        arena.Sandbox.RunSeconds(0.5);
        Assert.True(Vector3.Distance(them, avatar.Transform.Position) > gap + 1f, $"from {gap:0.0} m the bot got to {Vector3.Distance(them, avatar.Transform.Position):0.0} m");
        arena.Sandbox.RunSeconds(1.5);
        var health = avatar.GetComponent<PlayerHealth>()!;
        Assert.False(health.GotHit || health.inJail);
        Assert.True(enemy.Follows, "the enemy gave up the chase, so nothing was shown");
    }

    [Theory]
    [InlineData(BotMode.Solo, 1f)]
    [InlineData(BotMode.Duos, 2f)]
    [InlineData(BotMode.Squad, 3f)]
    public void The_bot_accepts_the_terms_types_its_name_and_presses_its_quick_match(BotMode mode, float roomMode)
    {
        using var arena = BotArena.Start(seed: 3, new BotOptions { Mode = mode, Seed = 3, PlayerName = "Marvin" });
        var net = arena.Client.World.Network();
        // Either phase will do, as both come after the room was joined.
        arena.RunUntil(() => arena.Bot.Phase is BotPhase.Lobby or BotPhase.Playing, 30, "the bot in the match scene");

        // Only the start is compared: the chosen name and four hash signs, with whatever follows
        // left open.
        Assert.StartsWith("Marvin####", net.NickName, StringComparison.Ordinal);
        Assert.Equal(roomMode, net.CurrentRoom!.CustomProperties["Mode"]);
        Assert.Equal(mode == BotMode.Solo ? 1 : mode == BotMode.Duos ? 2 : 4, net.CurrentRoom.MaxPlayers);
    }

    [Fact]
    public void A_run_that_outlasts_its_time_limit_stops_as_timed_out_and_says_why()
    {
        using var arena = BotArena.Start(seed: 4, new BotOptions { Seed = 4, TimeoutSeconds = 6 }, StillEnemy);
        // The condition never holds, so the bot's own 6-second limit has to end the run, well
        // inside the 10 seconds allowed.
        arena.RunUntil(() => false, 10, "the time limit");

        var summary = arena.Bot.Summary;
        Assert.Equal(BotPhase.TimedOut, summary.Phase);
        Assert.False(summary.Finished);
        Assert.Null(summary.Winner);
        Assert.Contains("6 s", summary.Reason, StringComparison.Ordinal);
        // The limit may be overshot by at most a tenth of a second, which is six frames.
        Assert.InRange(summary.ElapsedSeconds, 6, 6.1);
        using var json = JsonDocument.Parse(summary.ToJson());
        Assert.False(json.RootElement.GetProperty("finished").GetBoolean());
        // In the JSON the phase is written in lower case, and a missing winner is an explicit
        // null, not an absent property.
        Assert.Equal("timedout", json.RootElement.GetProperty("phase").GetString());
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("winner").ValueKind);

        // Done means done: the bot lets go of everything and the world is left alone.
        arena.Sandbox.RunFrames(30);
        // The summary read earlier keeps its old frame count, while a new one shows 30 more:
        // frames are still counted after the end, but the phase no longer changes.
        Assert.Equal(summary.Frames + 30, arena.Bot.Summary.Frames);
        Assert.Equal(BotPhase.TimedOut, arena.Bot.Phase);
    }

    [Fact]
    public void A_world_that_does_not_read_the_bots_input_is_refused()
    {
        // The world reads one scripted input and the bot is handed another, so its presses would
        // never reach the game. Attach must throw instead of starting a bot without effect.
        using var world = new World(new WorldOptions { Input = new Platform.Input.ScriptedInput() });
        Assert.Throws<ArgumentException>(() => BotClient.Attach(world, new Platform.Input.ScriptedInput()));
    }

    static Vector3 FreeSpotNear(World world, Vector3 from, float distance)
    {
        var physics = world.Physics();
        var mesh = world.Navigation().Mesh!;
        // Tries 16 directions, 22.5° apart, and returns the first that fits. With a distance of 7,
        // step 0 lies 7 m along +Z and step 4 lies 7 m along +X.
        for (var i = 0; i < 16; i++)
        {
            var angle = i * MathF.Tau / 16;
            var spot = from + (new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * distance);
            var eye = new Vector3(0, 1.2f, 0);
            // Both ends are raised by the same eye height, so the vector is level whenever the
            // floor is, and its length is then the given distance.
            var way = (from + eye) - (spot + eye);
            // The spot must be walkable and see the enemy past walls and jail. The ray stops 0.6 m
            // short, at 6.4 m of 7, so that it does not reach the enemy itself. The spot returned
            // is lifted 5 cm off the floor.
            if (mesh.IsWalkable(spot) && !physics.Raycast(spot + eye, Vector3.Normalize(way), out _, way.Length() - 0.6f, Layers.GetMask("Default", "Jail"), QueryTriggerInteraction.Ignore))
                return spot + new Vector3(0, 0.05f, 0);
        }
        throw new InvalidOperationException("no open floor round the enemy");
    }

}
