using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Content;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Physics;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.AI;

/// <summary>
/// What the AI sees in the facility itself: its walls, doors and crates decide, both for the AI enemy looking for a
/// survivor and for an AI survivor watching for the enemy.
/// </summary>
public sealed class FacilitySightTests
{
    // Sight lines in the facility. The centre room's east wall stands at x = 8 with its door at z -1..1, the
    // corridor behind it runs to x = 12; the west rooms' walls stand at x = -12 and -8 with their doors on z = 0
    // too; a crate stands at (4, 4).
    public static TheoryData<string, Vector3, Vector3, Vector3, bool, bool> EnemyLines => new()
    {
        // name, AI enemy at, facing, survivor at, found by the look, found by the whole search
        { "through the east wall", new(5, 0, 2.5f), Vector3.UnitX, new(10, 0, 2.5f), false, false },
        { "through the east door", new(5, 0, 0), Vector3.UnitX, new(10, 0, 0), true, true },
        { "through a crate", new(2, 0, 4), Vector3.UnitX, new(6.5f, 0, 4), false, false },
        { "behind it, through the east wall", new(5, 0, 2.5f), -Vector3.UnitX, new(10, 0, 2.5f), false, false },
        { "behind it, through the east door", new(5, 0, 0), -Vector3.UnitX, new(10, 0, 0), false, true },
        { "25 m through two walls", new(-20, 0, 2.5f), Vector3.UnitX, new(5, 0, 2.5f), false, false },
        { "25 m through two doors", new(-20, 0, 0), Vector3.UnitX, new(5, 0, 0), true, true },
    };

    static (Sandbox Sandbox, SandboxWorld Ann, AICharacterControl Brain) Facility(int seed, Vector3 enemyAt, Vector3 facing)
    {
        var sandbox = Sandbox.Start(seed);
        // An AI enemy speed of 0 keeps it where the test puts it.
        var ann = EnemyArena.PlayingIn(sandbox, GameContent.Register, 0, "Ann")[0];
        // Far from every line the tests look along: the north-east room.
        ann.Put(new Vector3(21, 0, 24));
        var brain = EnemyArena.SpawnEnemy(sandbox, ann, enemyAt, facing);
        sandbox.RunSeconds(1);
        Assert.False(brain.Follows);
        return (sandbox, ann, brain);
    }

    [Theory]
    [MemberData(nameof(EnemyLines))]
    public void The_ai_enemy_finds_a_survivor_only_along_a_line_the_level_leaves_open(string line, Vector3 enemyAt, Vector3 facing, Vector3 survivorAt, bool byLook, bool bySearch)
    {
        var (sandbox, ann, brain) = Facility(1500, enemyAt, facing);
        using var _ = sandbox;
        ann.Put(survivorAt);
        ann.In(() =>
        {
            var annT = ann.Avatar().Transform;
            brain.GetPlayerTargets();
            brain.GetTarget(annT);
            Assert.True(byLook == brain.Follows, $"{line}: the look");
            brain.SearchForEnemies();
            Assert.True(bySearch == brain.Follows, $"{line}: the search");
            Assert.Equal(bySearch, ann.Health(ann).HasTarget);
        });
    }

    [Fact]
    public void A_survivor_seen_once_is_followed_behind_a_wall_until_the_follow_timer_ends_and_not_taken_again_out_of_sight()
    {
        var (sandbox, ann, brain) = Facility(1501, new Vector3(5, 0, 0), Vector3.UnitX);
        using var _ = sandbox;
        ann.Put(new Vector3(10, 0, 0));
        sandbox.RunUntil(() => brain.Follows, 40, "a follow through the door");
        var followed = sandbox.Time;
        var target = brain.CurTarget;
        Assert.Same(ann.Avatar().Transform, target);

        // She steps behind the wall: the AI keeps after her for the whole of its follow timer.
        sandbox.RunSeconds(1);
        ann.Put(new Vector3(10, 0, 2.5f));
        sandbox.RunUntil(() => !brain.Follows || sandbox.Time - followed > AICharacterControl.SwitchDelay + brain.WaitForDuration + 1, 60 * 15, "the end of the follow");
        Assert.InRange(sandbox.Time - followed, AICharacterControl.SwitchDelay + brain.WaitForDuration - 0.1, AICharacterControl.SwitchDelay + brain.WaitForDuration + 0.1);
        Assert.Same(target, brain.CurTarget);

        // Out of its sight, with her claim long over, no search takes her again.
        sandbox.RunSeconds(5);
        Assert.False(brain.Follows);
        Assert.False(ann.Health(ann).HasTarget);

        // Back in the doorway, she is seen again at the next search.
        ann.Put(new Vector3(10, 0, 0));
        sandbox.RunSeconds(0.6);
        Assert.True(brain.Follows);
    }

    public static TheoryData<string, Vector3, Vector3, bool> SurvivorLines => new()
    {
        // name, AI survivor at, enemy at (the AI faces it, 6 m off: too far for a stone), flees
        { "through the east wall", new(4, 0, 2.5f), new(10, 0, 2.5f), false },
        { "through the east door", new(4, 0, 0), new(10, 0, 0), true },
        { "through a crate", new(1, 0, 4), new(7, 0, 4), false },
        { "across the room", new(-3, 0, 0), new(3, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(SurvivorLines))]
    public void An_ai_survivor_flees_only_from_an_enemy_along_a_line_the_level_leaves_open(string line, Vector3 aiAt, Vector3 enemyAt, bool flees)
    {
        using var sandbox = Sandbox.Start(1502);
        var ann = SurvivorMatch.Start(sandbox, 1, "Ann")[0];
        var ai = ann.Ais()[0];
        ann.In(() => ai.Put(aiAt, enemyAt));
        SurvivorMatch.StandInEnemy(ann, enemyAt);
        ann.In(() => ann.World.Physics().SyncTransforms());
        ann.In(ai.SearchForObjs);
        Assert.True(flees == ai.Escaping, line);
        Assert.True(ai.canThrow, line);
    }
}
