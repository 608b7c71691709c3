/*
 * Runs the AI enemy in the flat arena and checks its frame-by-frame behaviour on the master client
 * and, where it matters, on the other client's copy. Arena starts a match, parks the survivors far
 * off and spawns the AI; Face then sets up a follow at an exact distance, so that a test can begin
 * right at the swing. Time passes only through the sandbox's Run methods, so state set between
 * them is what the AI meets in its next frame. Tests with a swing or a stun often bring in Bob, as
 * a second survivor who keeps the match alive or as a second view of the AI.
 */
using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Physics;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.AI;

/// <summary>What the AI enemy does each frame: the way point cycle, closing in, the swing and its cooldown, the stun.</summary>
public sealed class EnemyPursuitTests
{
    // Ann, far from everything the AI will see, the AI at the centre facing +Z and left to itself.
    static (Sandbox Sandbox, SandboxWorld[] W, AICharacterControl Brain) Arena(int seed, Vector3[] wayPoints, params string[] names)
    {
        var sandbox = Sandbox.Start(seed);
        // The 5 is the AI's speed, which the stun and hand-over tests expect to find on the agent
        // again.
        var w = EnemyArena.Playing(sandbox, wayPoints, 5, names.Length == 0 ? ["Ann"] : names);
        // The survivors stand two metres apart along Z: Ann at -95, Bob at -93.
        foreach (var c in w)
            c.Put(new Vector3(-95, 0, -95 + (2 * Array.IndexOf(w, c))));
        var brain = EnemyArena.SpawnEnemy(sandbox, w[0], Vector3.Zero, Vector3.UnitZ);
        // Until the AI knows the survivors: with none known, a search lets go of any target.
        sandbox.RunSeconds(1);
        Assert.NotEmpty(brain.triggerList);
        return (sandbox, w, brain);
    }

    /// <summary>Ann stands at (0, 0, 5), held still; the AI follows her from <paramref name="distance"/> further along +Z.</summary>
    static void Face(SandboxWorld ann, AICharacterControl brain, float distance)
    {
        ann.Put(new Vector3(0, 0, 5));
        ann.In(() =>
        {
            // Kinematic, so that no push or fall alters the distance the test has set.
            ann.Avatar().GetComponent<Rigidbody>()!.IsKinematic = true;
            brain.Put(new Vector3(0, 0, 5 + distance), -Vector3.UnitZ);
            // A follow found by the search comes with a claim on the survivor, so the claim is
            // made here by hand before the follow starts.
            ann.Health(ann).SetTarget();
            brain.FollowTarget(ann.Avatar().Transform);
        });
    }

    /// <summary>
    /// Leaves height out, because way points lie a metre up and would never measure as reached.
    /// </summary>
    static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// The limit itself counts as within reach: 1.0 swings, 1.01 does not.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.01f, false)]
    public void A_survivor_within_one_metre_is_swung_at_and_one_a_little_further_is_closed_in_on(float distance, bool swings)
    {
        var (sandbox, w, brain) = Arena(720, [], "Ann", "Bob");
        using var _ = sandbox;
        var ann = w[0];
        Face(ann, brain, distance);
        sandbox.RunFrames(1);
        Assert.Equal(distance, brain.CurTargetDistance, 1e-5f);
        Assert.Equal(swings, brain.CanAttack);
        // The bat may already have landed within that one frame, so a hit counts as proof of the
        // swing as well.
        Assert.Equal(swings, brain._isAttacking || ann.Health(ann).GotHit);
        // Swinging ends the follow, so the two are opposites here.
        Assert.Equal(!swings, brain.Follows);
        if (swings)
        {
            // The swing shows on the other client too, where its copy of the bat is live.
            sandbox.RunUntil(() => brain.CopyOn(w[1])._isAttacking || w[1].Health(ann).GotHit, 30, "the swing on Bob's client");
            return;
        }
        var before = brain.Transform.Position;
        sandbox.RunUntil(() => brain.CanAttack, 60, "closing in and swinging");
        Assert.True(Horizontal(brain.Transform.Position, before) > 0);
    }

    [Fact]
    public void The_ai_walks_up_to_a_survivor_standing_in_the_open_and_its_swing_captures_her()
    {
        // Two survivors, so that one capture does not end the match.
        var (sandbox, w, brain) = Arena(728, [], "Ann", "Bob");
        using var _ = sandbox;
        var ann = w[0];
        ann.Put(new Vector3(0, 0, 6));
        sandbox.RunUntil(() => w.All(c => c.Health(ann).GotHit), 60 * 4, "the capture");
        Assert.False(brain.Follows);
        // CanAttack turns true with the swing and stays so until the cooldown is over, so here it
        // tells that a swing took place a short while ago.
        Assert.True(brain.CanAttack);
        // The bat counts only while the swing is live.
        Assert.False(brain.batVolume!.Enabled);
    }

    [Fact]
    public void A_survivor_being_captured_is_not_swung_at_the_ai_halts_beside_her_and_keeps_following()
    {
        var (sandbox, w, brain) = Arena(721, []);
        using var _ = sandbox;
        var ann = w[0];
        Face(ann, brain, 0.8f);
        // Comes before any frame has run since Face. At 0.8 m she is within reach, so only her
        // being captured already can hold the swing back.
        ann.In(() => ann.Health(ann).TakeDamage());
        Assert.True(ann.Health(ann).GotHit);
        var at = brain.Transform.Position;
        sandbox.RunSeconds(0.8);
        Assert.False(brain.CanAttack);
        Assert.False(brain._isAttacking);
        Assert.True(brain.Follows);
        Assert.True(Horizontal(brain.Transform.Position, at) < 0.05f);
    }

    [Fact]
    public void A_cooldown_of_three_seconds_runs_from_the_swing_and_the_swing_ends_the_follow()
    {
        // Two survivors: the swing may capture Ann, and the match must not end with her.
        var (sandbox, w, brain) = Arena(722, [], "Ann", "Bob");
        using var _ = sandbox;
        var ann = w[0];
        Face(ann, brain, 0.9f);
        sandbox.RunFrames(1);
        Assert.True(brain.CanAttack);
        Assert.False(brain.Follows);
        // The checks bracket the three seconds: still cooling down after 2.9 s, done after 3.1 s.
        sandbox.RunSeconds(2.9);
        Assert.True(brain.CanAttack);
        sandbox.RunSeconds(0.2);
        Assert.False(brain.CanAttack);
        // The swing's end event let the agent go again.
        Assert.False(brain._isAttacking);
        Assert.False(brain.agent!.IsStopped);
    }

    [Fact]
    public void A_second_stone_during_a_stun_neither_restarts_nor_lengthens_it()
    {
        var (sandbox, w, brain) = Arena(723, [], "Ann", "Bob");
        using var _ = sandbox;
        var ann = w[0];
        ann.In(brain.TakeDamage);
        Assert.True(brain.IsHurt);
        Assert.Equal(0f, brain.agent!.Speed);
        // Gives the stun time to reach Bob's client; the 0.3 s at the end does the same for its
        // end.
        sandbox.RunSeconds(0.2);
        Assert.True(brain.CopyOn(w[1]).IsHurt);
        sandbox.RunSeconds(0.8);
        // The second stone falls 1.0 s into a stun of two seconds. The AI is still hurt at 1.9 s
        // and free at 2.05 s; a restart would have held it until 3.0 s, and an added stun until
        // 4.0 s.
        ann.In(brain.TakeDamage);
        sandbox.RunSeconds(0.9);
        Assert.True(brain.IsHurt);
        sandbox.RunSeconds(0.15);
        Assert.False(brain.IsHurt);
        Assert.Equal(5f, brain.agent.Speed);
        sandbox.RunSeconds(0.3);
        Assert.False(brain.CopyOn(w[1]).IsHurt);
    }

    [Fact]
    public void A_stunned_ai_does_not_steer_and_a_stone_mid_swing_does_not_leave_it_halted()
    {
        var (sandbox, w, brain) = Arena(724, [new(0, 1, -30), new(30, 1, -30)]);
        using var _ = sandbox;
        var ann = w[0];
        Face(ann, brain, 0.9f);
        sandbox.RunFrames(1);
        // The swing has stopped the agent, which is the state that the stun must not leave behind.
        Assert.True(brain.agent!.IsStopped);
        // The stagger cuts the swing short, so its end event never comes.
        ann.In(brain.TakeDamage);
        var at = brain.Transform.Position;
        sandbox.RunSeconds(1.9);
        Assert.True(Horizontal(brain.Transform.Position, at) < 0.01f);
        // 3.4 s after the stone both the stun and the swing's cooldown are over, so the AI has had
        // time to set off for a way point.
        sandbox.RunSeconds(1.5);
        Assert.False(brain.agent.IsStopped);
        Assert.True(Horizontal(brain.Transform.Position, at) > 1f);
    }

    [Fact]
    public void A_footstep_never_plays_the_clip_just_played_and_every_copy_has_clips_of_its_own()
    {
        var (sandbox, w, brain) = Arena(729, [], "Ann", "Bob");
        using var _ = sandbox;
        Assert.True(brain.m_FootstepSounds.Length >= 2);
        // Playing reorders the array, so an array shared between copies would let one copy's steps
        // disturb another's choice.
        Assert.NotSame(brain.m_FootstepSounds, brain.CopyOn(w[1]).m_FootstepSounds);
        var played = new List<string>();
        w[0].In(() =>
        {
            for (var i = 0; i < 40; i++)
            {
                brain.PlayFootStepAudio();
                // After a call the clip just played sits at index 0, which is how the test learns
                // what was chosen.
                played.Add(brain.m_FootstepSounds[0].Name);
            }
        });
        Assert.All(played.Zip(played.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // With only two clips, never repeating means alternating, so no third name can turn up.
        Assert.True(played.Distinct().Count() > 2 || brain.m_FootstepSounds.Length == 2);
    }

    [Fact]
    public void Without_way_points_the_ai_stands_still()
    {
        var (sandbox, _, brain) = Arena(725, []);
        using var __ = sandbox;
        var at = brain.Transform.Position;
        sandbox.RunSeconds(4);
        Assert.False(brain.Follows);
        Assert.True(Horizontal(brain.Transform.Position, at) < 1e-3f);
    }

    [Fact]
    public void The_ai_walks_the_match_way_points_shuffled_in_place_in_a_cycle()
    {
        Vector3[] points = [new(12, 1, 0), new(0, 1, 12), new(-12, 1, 0), new(0, 1, -12)];
        var (sandbox, w, brain) = Arena(726, points);
        using var _ = sandbox;
        var gm = w[0].Gm();
        // The AI holds the match's own array and shuffles it in place. The order must therefore be
        // read after Arena has spawned the AI, not taken from the points above.
        Assert.Same(gm.WayPoints, brain.points);
        var order = gm.WayPoints.Select(t => t.Position).ToArray();
        var visited = new List<Vector3>();
        // Looks at the destination after each step and notes it only when it changes. The first
        // point is 12 m away and Arena has let the AI walk for about a second at speed 5, so the
        // first entry is still order[0].
        sandbox.RunUntil(() =>
        {
            var d = brain.agent!.Destination;
            if (visited.Count == 0 || visited[^1] != d)
                visited.Add(d);
            // Six entries are one full round of four and two more, which shows the wrap. The
            // sixth, order[1], is chosen on reaching order[0], so the AI must be near order[0]
            // when the run stops.
            return visited.Count >= 6;
        }, 60 * 40, "six way points");
        Assert.Equal([order[0], order[1], order[2], order[3], order[0], order[1]], visited);
        // Every arrival on the way: the AI went there, it did not just turn to the next point.
        Assert.True(Horizontal(brain.Transform.Position, order[0]) < 1f);
    }

    [Fact]
    public void A_master_change_hands_the_ai_to_the_new_master_whose_copy_steers_and_searches()
    {
        var (sandbox, w, brain) = Arena(727, [new(20, 1, 20), new(-20, 1, 20)], "Ann", "Bob");
        using var _ = sandbox;
        var (ann, bob) = (w[0], w[1]);
        var bobs = brain.CopyOn(bob);
        sandbox.RunSeconds(1);
        Assert.True(brain.agent!.IsActiveAndEnabled);
        // The pattern is false for a missing agent as well as for a disabled one; either means
        // that Bob's copy does not steer.
        Assert.False(bobs.agent is { IsActiveAndEnabled: true });

        // Ann's client needs its own object for Bob, so he is looked up by number in her room.
        ann.In(() => ann.Net().SetMasterClient(ann.Net().CurrentRoom!.GetPlayer(bob.Net().LocalPlayer.Number)!));
        sandbox.RunUntil(() => bob.Net().IsMasterClient && !ann.Net().IsMasterClient, 120, "the hand-over");
        sandbox.RunSeconds(1);
        Assert.True(bobs.agent!.IsActiveAndEnabled);
        Assert.Equal(5f, bobs.agent.Speed);
        Assert.False(brain.agent.IsActiveAndEnabled);
        var at = bobs.Transform.Position;
        sandbox.RunSeconds(1);
        // Speed 5 would give up to 5 m; asking for 2 leaves room for a turn at a way point.
        Assert.True(Horizontal(bobs.Transform.Position, at) > 2f);
        // Ann's screen follows Bob's steering.
        sandbox.RunSeconds(0.3);
        Assert.True(Horizontal(brain.Transform.Position, bobs.Transform.Position) < 1f);

        // Bob's copy looks for survivors now: Ann walks into its sweep.
        ann.Put(bobs.Transform.Position + new Vector3(0, 0, 4));
        sandbox.RunUntil(() => bobs.Follows, 90, "Bob's copy finding Ann");
        // Each client has its own objects, so the target is Bob's copy of Ann's avatar, not the
        // one on her client.
        Assert.Same(bob.CopyOf(ann.Avatar())!.Transform, bobs.CurTarget);
    }
}
