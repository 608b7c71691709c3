using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Tests.Support;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.AI;

/// <summary>How the AI enemy finds a survivor, whom it skips, and what makes it let go.</summary>
public sealed class EnemyPerceptionTests
{
    static readonly Vector3 Centre = new(0, 0, 0);

    /// <summary>A point <paramref name="distance"/> from the centre, <paramref name="bearing"/> degrees off +Z (towards +X).</summary>
    static Vector3 At(float bearing, float distance)
    {
        var r = bearing * MathF.PI / 180f;
        return Centre + (new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * distance);
    }

    static (Sandbox Sandbox, SandboxWorld[] W, AICharacterControl Brain) Arena(int seed, float enemyAiSpeed = 0, params string[] names)
    {
        var sandbox = Sandbox.Start(seed);
        var w = EnemyArena.Playing(sandbox, [], enemyAiSpeed, names.Length == 0 ? ["Ann"] : names);
        // Far behind the AI and out of the sweep: nobody is found until a test puts a survivor somewhere.
        w[0].Put(At(180, 80));
        var brain = EnemyArena.SpawnEnemy(sandbox, w[0], Centre, Vector3.UnitZ);
        sandbox.RunSeconds(1);
        Assert.False(brain.Follows);
        return (sandbox, w, brain);
    }

    [Theory]
    // Right behind: the look at the nearest survivor has a view angle, the sweep has none.
    [InlineData(180f, 5f, false, true)]
    [InlineData(180f, 19f, false, true)]
    [InlineData(180f, 25f, false, false)]
    // Far off but in view: only the look reaches that far.
    [InlineData(0f, 50f, true, true)]
    [InlineData(99f, 30f, true, true)]
    [InlineData(101f, 30f, false, false)]
    [InlineData(101f, 15f, false, true)]
    public void A_survivor_is_found_by_the_look_within_the_view_angle_or_by_the_sweep_within_twenty(float bearing, float distance, bool byLook, bool bySearch)
    {
        var (sandbox, w, brain) = Arena(700);
        using var _ = sandbox;
        var ann = w[0];
        ann.Put(At(bearing, distance));
        ann.In(() =>
        {
            var annT = ann.Avatar().Transform;
            brain.GetPlayerTargets();
            brain.GetTarget(annT);
            Assert.Equal(byLook, brain.Follows);
            brain.SearchForEnemies();
            Assert.Equal(bySearch, brain.Follows);
            Assert.Equal(bySearch, ann.Health(ann).HasTarget);
            if (bySearch)
                Assert.Same(annT, brain.CurTarget);
        });
    }

    [Fact]
    public void The_periodic_search_finds_a_survivor_who_walks_into_the_sweep_behind_the_ai()
    {
        var (sandbox, w, brain) = Arena(701);
        using var _ = sandbox;
        w[0].Put(At(180, 8));
        sandbox.RunSeconds(0.6);
        Assert.True(brain.Follows);
        Assert.Same(w[0].Avatar().Transform, brain.CurTarget);
    }

    [Theory]
    [InlineData("claimed")]
    [InlineData("captured")]
    public void A_survivor_claimed_by_another_enemy_or_being_captured_is_skipped(string state)
    {
        var (sandbox, w, brain) = Arena(702);
        using var _ = sandbox;
        var ann = w[0];
        ann.Put(At(0, 6));
        ann.In(() =>
        {
            var health = ann.Health(ann);
            if (state == "claimed")
                health.SetTarget();
            else
                health.TakeDamage();
            Assert.True(state == "claimed" ? health.HasTarget : health.GotHit);
            brain.GetPlayerTargets();
            brain.SearchForEnemies();
        });
        Assert.False(brain.Follows);
        sandbox.RunSeconds(1.5);
        Assert.False(brain.Follows);
        if (state == "claimed")
        {
            // Once the other enemy's claim has run out she is fair game.
            sandbox.RunSeconds(9);
            Assert.True(brain.Follows);
        }
    }

    [Fact]
    public void The_first_follow_ends_after_twelve_seconds_and_later_follows_have_no_time_limit()
    {
        var (sandbox, w, brain) = Arena(703);
        using var _ = sandbox;
        w[0].Put(At(0, 10));
        sandbox.RunUntil(() => brain.Follows, 60, "the first follow");
        Assert.False(brain.canSwitchTarget);
        sandbox.RunSeconds(2.1);
        Assert.True(brain.canSwitchTarget);
        sandbox.RunSeconds(9.7);
        Assert.True(brain.Follows);
        sandbox.RunSeconds(0.3);
        Assert.False(brain.Follows);

        // From 10 s on the look renewed the AI's own claim on her while it still followed, so she is skipped
        // until that claim runs out; then the next search takes her again, and for good.
        Assert.True(w[0].Health(w[0]).HasTarget);
        sandbox.RunUntil(() => brain.Follows, 60 * 9, "the second follow");
        sandbox.RunSeconds(30);
        Assert.True(brain.Follows);
        Assert.True(brain.canSwitchTarget);
    }

    [Fact]
    public void Every_bottom_message_drops_the_target_at_once()
    {
        var (sandbox, w, brain) = Arena(704, 0, "Ann", "Bob");
        using var _ = sandbox;
        var (ann, bob) = (w[0], w[1]);
        bob.Put(At(0, 10));
        for (var round = 0; round < 2; round++)
        {
            sandbox.RunUntil(() => brain.Follows, 60 * 12, $"a follow before message {round + 1}");
            var copy = brain.CopyOn(bob);
            // Bob's chat line reaches the master client, which lets go as it arrives.
            bob.In(() => bob.Gm().Chat("over here"));
            sandbox.RunUntil(() => !brain.Follows, 30, $"message {round + 1} arriving");
            Assert.False(copy.Follows);
            // The claim on Bob still runs; the next follow is at the latest once it is over.
        }
    }

    [Fact]
    public void A_followed_survivor_whose_player_leaves_is_let_go_and_the_list_is_rebuilt_without_them()
    {
        var (sandbox, w, brain) = Arena(705, 0, "Ann", "Bob");
        using var _ = sandbox;
        var (ann, bob) = (w[0], w[1]);
        bob.Put(At(0, 10));
        sandbox.RunUntil(() => brain.Follows && brain.CurTarget == ann.CopyOf(bob.Avatar())!.Transform, 60, "following Bob");
        var bobsCopy = ann.CopyOf(bob.Avatar())!;
        bob.Net().LeaveRoom(becomeInactive: false);
        sandbox.RunUntil(() => bobsCopy.IsDestroyed, 120, "Bob's avatar going on Ann's client");
        sandbox.RunFrames(1);
        Assert.False(brain.Follows);
        Assert.Null(brain.CurTarget);
        sandbox.RunSeconds(0.6);
        Assert.DoesNotContain(brain.triggerList, t => t.GameObject == bobsCopy);
        Assert.Contains(brain.triggerList, t => t == ann.Avatar().Transform);
        sandbox.RunSeconds(2);
        Assert.Empty(sandbox.UnexpectedErrors());
    }
}
