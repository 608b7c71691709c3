using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.AI;

/// <summary>The AI survivor's rescue of the prisoners, its wander in the jail, its flight from the enemy and its throw.</summary>
public sealed class SurvivorRescueTests
{
    // The middle of the centre room: the lines from here to the stand-in enemies pass clear of its crates, which block a look.
    static readonly Vector3 stage = SurvivorMatch.OpenFloor;

    [Theory]
    [InlineData(2, 400)]
    [InlineData(3, 400)]
    [InlineData(0, 200)]
    [InlineData(1, 200)]
    public void Two_or_more_prisoners_commit_every_AI_to_a_rescue_fewer_commit_about_half_of_the_time(int prisoners, int expectedOf400)
    {
        using var sandbox = Sandbox.Start(seed: 731);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        var ai = ann.Ais()[0];
        // Writing the count on the master's manager spares the test a real capture, and Rescue
        // reads it from there.
        ann.Gm().prisonerNo = prisoners;
        var commits = 0;
        ann.In(() =>
        {
            for (var i = 0; i < 400; i++)
            {
                // A commitment outlasts later calls, so without this reset the first one would be
                // counted in all the remaining rounds.
                ai.rescue = false;
                ai.Rescue();
                if (ai.rescue)
                    commits++;
            }
        });
        // With two or more prisoners the range shrinks to exactly 400. Below two it is 160 to 240,
        // four standard deviations of a fair draw to either side, since 400 even draws deviate by
        // 10.
        Assert.InRange(commits, expectedOf400 - (expectedOf400 == 400 ? 0 : 40), expectedOf400 + (expectedOf400 == 400 ? 0 : 40));

        // Once committed the AI stays so, whatever the count says at the next message.
        ann.Gm().prisonerNo = 0;
        ann.In(() =>
        {
            // Set by hand, because the last draw of the loop above may have left the flag clear.
            ai.rescue = true;
            for (var i = 0; i < 50; i++)
                ai.Rescue();
        });
        Assert.True(ai.rescue);
    }

    /// <summary>
    /// Two of the three AIs are caught and the third stays free, so a flag on all three shows that
    /// the commitment reaches jailed and free ones alike.
    /// </summary>
    [Fact]
    public void The_capture_that_makes_two_prisoners_commits_every_AI_and_the_jailed_ones_keep_wandering_in_the_jail_until_the_release()
    {
        using var sandbox = Sandbox.Start(seed: 732);
        var w = SurvivorMatch.Start(sandbox, 3, "Ann", "Bob");
        var (ann, bob) = (w[0], w[1]);
        var ais = ann.Ais();
        var water = ann.World.FindWithTag(PlayerHealth.WaterTag)!.GetComponent<Collider>()!;
        var jail = ann.World.FindWithTag(PlayerHealth.CageSpawnTag)!.GetComponent<BoxCollider>()!;
        // Straight into the pool: a warp would land them on the walkable floor beside it.
        ais[0].Pin();
        ais[1].Pin();
        ais[0].Transform.Position = water.Bounds.Center with { Y = 0 };
        // The offset puts the second AI about 1.1 units from the first, so that the two do not
        // share one spot.
        ais[1].Transform.Position = water.Bounds.Center with { Y = 0 } + new Vector3(0.8f, 0, 0.8f);
        // The master counts its own prisoners before it announces them; it is the master's decision that steers.
        sandbox.RunUntil(() => ann.Gm().PrisonerNo == 2, 300, "two prisoners on the master");
        // The count changes before the announcement that makes the AIs decide, so the flags are
        // read a little later.
        sandbox.RunFrames(2);
        Assert.All(ais, a => Assert.True(a.rescue, $"{SurvivorMatch.NameOf(a)} did not commit"));

        sandbox.RunSeconds(4);
        Assert.All(ais.Take(2), a => Assert.True(SurvivorMatch.InsideCage(jail, a.Transform.Position), $"{a.Transform.Position}"));
        Assert.All(ais.Take(2), a => Assert.True(a.isInJail && a.rescue));

        // Bob is not the master, yet his release has to clear both flags on the copies of both
        // clients.
        bob.Gm().Release();
        sandbox.RunSeconds(0.5);
        foreach (var c in w)
            Assert.All(c.Ais(), a => Assert.False(a.rescue || a.isInJail));
    }

    [Fact]
    public void A_chat_line_can_send_an_AI_to_the_cage_key_whose_interaction_then_frees_nobody()
    {
        using var sandbox = Sandbox.Start(seed: 733);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        var log = ann.RecordEvents();
        var ai = ann.Ais()[0];
        var gm = ann.Gm();
        var chats = 0;
        while (!ai.rescue)
        {
            // The counter rises before the check, so at most 29 lines are sent and the loop ends
            // even if no AI ever commits.
            Assert.True(++chats < 30, "thirty chat lines and no AI committed");
            ann.In(() => gm.Chat("anyone there?"));
            sandbox.RunFrames(3);
        }
        // With nobody in prison, the release below can only be the AI's own interaction at the
        // cage key.
        Assert.Equal(0, gm.PrisonerNo);

        // The limit counts frames: 3600 of them are a minute at sixty frames a second, time enough
        // for the walk to the cage.
        sandbox.RunUntil(() => log.Count(MyGameManager.ReleaseMessageEventCode) > 0, 60 * 60, "the release at the cage key");
        var cageKey = ann.World.FindWithTag(FriendlyAiControl.CageKeyTag)!.Transform.Position;
        Assert.True(Vector3.Distance(cageKey, ai.Transform.Position) <= FriendlyAiControl.InteractDistance + 0.1f);
        Assert.Contains(FriendlyAiControl.RescueMessage, SurvivorMatch.TopLines(log));
        sandbox.RunFrames(3);
        Assert.False(ai.rescue);
        Assert.Equal(0, gm.PrisonerNo);
        Assert.False(gm.CurPlayer!.GetComponent<PlayerManager>()!.inPrison);
    }

    /// <summary>
    /// The cases enclose the limits of a throw: between 4.9 and 5.0 units away, and between 39 and
    /// 41 degrees off the facing, with -39 for the other side. Beyond either limit the AI still
    /// flees but keeps its stone.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 39f, true)]
    [InlineData(2f, 0f, true)]
    [InlineData(4.9f, 41f, false)]
    [InlineData(5.0f, 39f, false)]
    [InlineData(4.9f, -39f, true)]
    public void An_enemy_close_in_front_gets_a_stone_and_every_sighting_starts_a_flight(float distance, float degrees, bool throws)
    {
        using var sandbox = Sandbox.Start(seed: 734);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann", "Bob");
        var (ann, bob) = (w[0], w[1]);
        var ai = ann.Ais()[0];
        ann.In(() => ai.Put(stage, stage + Vector3.UnitZ));
        // Put leaves the agent halted. Unless that is undone here, the check of IsStopped below
        // could not tell the throw's halt from the staging.
        ai.agent!.IsStopped = false;
        var radians = degrees * MathF.PI / 180f;
        // The angle is taken from +Z, the way the AI faces, so sine goes to X and cosine to Z: 4.9
        // units at 39 degrees gives about (3.08, 0, 3.81).
        SurvivorMatch.StandInEnemy(ann, stage + (new Vector3(MathF.Sin(radians), 0, MathF.Cos(radians)) * distance));
        string throwClip = ai.ThrowSound!.Name;
        int Throws(SandboxWorld c) => c.World.Audio().Silent!.History.Count(v => v.Clip.Name == throwClip);

        ann.In(ai.SearchForObjs);
        Assert.True(ai.Escaping);
        Assert.Equal(!throws, ai.canThrow);
        Assert.Equal(throws, ai.agent.IsStopped);

        // Stones live briefly (the first wall ends them): watch every frame for them.
        var stones = w.Select(_ => new HashSet<GameObject>()).ToArray();
        // The sets count a stone once however many frames show it. The sixty frames also carry the
        // AI past the release of its throw, which the check of IsStopped below relies on.
        for (var frame = 0; frame < 60; frame++)
        {
            sandbox.RunFrames(1);
            for (var i = 0; i < w.Length; i++)
                stones[i].UnionWith(w[i].World.FindGameObjectsWithTag("Stone"));
        }
        foreach (var (c, i) in w.Select((c, i) => (c, i)))
        {
            Assert.Equal(throws ? 1 : 0, Throws(c));
            // Each client throws a stone of its own at the release of the throw.
            Assert.Equal(throws ? 1 : 0, stones[i].Count);
        }
        // The release lets the AI walk on.
        Assert.False(ai.agent.IsStopped);
        // The wait between throws is kept on the master's copy only: Bob's client plays the clip
        // and throws a stone, but its flag stays true.
        Assert.True(bob.Ais()[0].canThrow);
    }

    [Fact]
    public void A_throw_waits_five_seconds_before_the_next_one()
    {
        using var sandbox = Sandbox.Start(seed: 735);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        var ai = ann.Ais()[0];
        ann.In(() => ai.Put(stage, stage + Vector3.UnitZ));
        SurvivorMatch.StandInEnemy(ann, stage + new Vector3(0, 0, 3));
        ann.In(ai.SearchForObjs);
        Assert.False(ai.canThrow);
        // The reads at 4.9 and 5.1 seconds enclose the five-second wait and leave a tenth on each
        // side for the frame steps.
        sandbox.RunSeconds(4.9);
        Assert.False(ai.canThrow);
        sandbox.RunSeconds(0.2);
        Assert.True(ai.canThrow);
    }

    [Fact]
    public void A_second_sighting_ten_seconds_into_a_flight_does_not_prolong_it()
    {
        using var sandbox = Sandbox.Start(seed: 736);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        var ai = ann.Ais()[0];
        ann.In(() => ai.Put(stage, stage + Vector3.UnitZ));
        ai.agent!.IsStopped = false;
        // Behind it and far enough for no stone.
        var enemy = SurvivorMatch.StandInEnemy(ann, stage - new Vector3(0, 0, 8));
        ann.In(ai.SearchForObjs);
        Assert.True(ai.Escaping);
        // Eight units is near enough to be seen but too far for a throw, so the AI flees without
        // halting.
        Assert.True(ai.canThrow);

        sandbox.RunSeconds(10);
        // The enemy follows to eight units behind the AI's present place, as the flight has
        // carried it away from the first one.
        enemy.Transform.Position = ai.Transform.Position - (ai.Transform.Forward * 8);
        ann.In(ai.SearchForObjs);
        Assert.True(ai.Escaping);
        // With the enemy gone, no later search by the AI itself can start another flight and blur
        // the timing.
        ann.World.DestroyImmediate(enemy);

        // The flight lasts fifteen seconds from the first sighting: still on at 14.8, over at
        // 15.2. Had the second sighting restarted it, it would run until 25.
        sandbox.RunSeconds(4.8);
        Assert.True(ai.Escaping);
        sandbox.RunSeconds(0.4);
        Assert.False(ai.Escaping);
    }

    [Fact]
    public void A_wander_in_the_jail_goes_to_walkable_points_nearby_and_with_none_in_reach_to_the_origin()
    {
        using var sandbox = Sandbox.Start(seed: 737);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        var ai = ann.Ais()[0];
        var jail = ann.World.FindWithTag(PlayerHealth.CageSpawnTag)!.GetComponent<BoxCollider>()!;
        ann.In(() => ai.Put(jail.Bounds.Center with { Y = 0 }, jail.Bounds.Center + Vector3.UnitZ));
        var navigation = ann.World.Navigation();
        ann.In(() =>
        {
            // Each call draws at random, so fifty of them are checked against the distance bound
            // and the walkable area.
            for (var i = 0; i < 50; i++)
            {
                var point = ai.RandomNavmeshLocation(FriendlyAiControl.JailWanderRadius);
                Assert.True(Vector3.Distance(point, ai.Transform.Position) <= 2 * FriendlyAiControl.JailWanderRadius, $"{point}");
                Assert.True(navigation.SamplePosition(point, out _, 0.05f, NavMesh.WalkableArea), $"{point} is not walkable");
            }
        });

        // Far off the walkable area nothing lies within reach of any candidate.
        ann.In(() => ai.Setpos(new Vector3(500, 0, 500)));
        // The AI stands some 707 units from the origin, so a zero result can only be the fallback
        // and not a point found nearby.
        ann.In(() => Assert.Equal(Vector3.Zero, ai.RandomNavmeshLocation(FriendlyAiControl.JailWanderRadius)));
    }

    [Fact]
    public void A_jailed_AI_wanders_and_a_release_sends_it_back_on_patrol_from_a_release_area()
    {
        using var sandbox = Sandbox.Start(seed: 738);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        var ai = ann.Ais()[0];
        // Calling the hit handler directly jails the AI without an enemy to strike it.
        ai.GetComponent<PlayerHealth>()!.RPC_GotHit();
        sandbox.RunSeconds(3);
        Assert.True(ai.isInJail);
        var jail = ann.World.FindWithTag(PlayerHealth.CageSpawnTag)!.GetComponent<BoxCollider>()!;
        var seen = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            sandbox.RunSeconds(1);
            seen.Add(ai.Transform.Position);
        }
        Assert.All(seen, p => Assert.True(SurvivorMatch.InsideCage(jail, p), $"{p} is outside the jail"));
        // Eight samples give seven steps, and one longer than 0.3 is enough, since the AI may rest
        // between two walks.
        Assert.True(seen.Zip(seen.Skip(1)).Any(p => Vector3.Distance(p.First, p.Second) > 0.3f), "the AI stood still in the jail");

        ann.Gm().Release();
        sandbox.RunSeconds(0.2);
        Assert.False(ai.isInJail);
        // A path may still be in the making this soon after the release, so a pending one counts
        // too.
        Assert.True(ai.agent!.HasPath || ai.agent.PathPending);
        Assert.Contains(ai.points, p => Vector3.Distance(p.Position, ai.curTarget) < 1e-3f);
    }
}
