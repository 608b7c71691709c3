/*
 * Spawns an AI enemy and an AI survivor in one arena match and compares their navigation agents
 * and way points with the match's game manager. Both are created on the master client, whose
 * copies are the ones inspected.
 */
using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.AI;

/// <summary>Both AI brains start the same way on the client that runs them; only their speed setting differs.</summary>
public sealed class AiStartUpTests
{
    [Fact]
    public void Each_brain_takes_its_agent_with_its_own_match_speed_and_walks_the_matchs_shared_way_points()
    {
        using var sandbox = Sandbox.Start(seed: 1802);
        Vector3[] wayPoints = [new(10, 0, 10), new(-10, 0, 10), new(10, 0, -10), new(-10, 0, -10)];
        var ann = EnemyArena.Playing(sandbox, wayPoints, enemyAiSpeed: 7, "Ann")[0];
        var enemy = EnemyArena.SpawnEnemy(sandbox, ann, new Vector3(0, 0, 5), Vector3.UnitZ);
        var survivor = ann.In(() => ann.Net().InstantiateRoomObject(AvatarTemplates.PlayerAI, new Vector3(0, 0, -5), Angles.LookRotation(Vector3.UnitZ), 0, null))!
            .GetComponent<FriendlyAiControl>()!;
        // SpawnEnemy ran frames for the enemy only; the survivor, spawned after it, needs its own
        // to start.
        sandbox.RunFrames(2);

        var gm = ann.Gm();
        // With equal speeds, the next two checks could not tell which setting a brain had read.
        Assert.NotEqual(gm.EnemyAiSpeed, gm.PlayerAiSpeed);
        Assert.Equal(gm.EnemyAiSpeed, enemy.agent!.Speed);
        Assert.Equal(gm.PlayerAiSpeed, survivor.agent!.Speed);
        foreach (var agent in new[] { enemy.agent, survivor.agent })
            Assert.Equal((true, true, false, false), (agent.Enabled, agent.UpdatePosition, agent.UpdateRotation, agent.AutoBraking));
        Assert.Same(gm.WayPoints, enemy.points);
        Assert.Same(gm.WayPoints, survivor.points);
        // Four distinct transforms show that no way point was lost or entered twice.
        Assert.Equal(wayPoints.Length, gm.WayPoints.Distinct().Count());
    }
}
