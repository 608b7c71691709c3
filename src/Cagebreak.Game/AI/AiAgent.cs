using Cagebreak.Game.Match;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.AI;

/// <summary>What every AI brain does with its navigation agent when its client runs the AI.</summary>
internal static class AiAgent
{
    /// <summary>The agent walks the character and brakes for nothing; the character's motor does the turning.</summary>
    public static void TakeCharge(NavMeshAgent? agent)
    {
        if (agent is null)
            return;
        agent.Enabled = true;
        agent.UpdatePosition = true;
        agent.UpdateRotation = false;
        agent.AutoBraking = false;
    }

    /// <summary>
    /// The start-up of a brain on the client that runs it (at start, and again on a new master): takes charge of
    /// the agent, gives it the match's speed for this kind of AI (<paramref name="speed"/>), and returns the
    /// match's way points shuffled, or <paramref name="fallback"/> shuffled when there is no match.
    /// </summary>
    public static Transform[] StartUp(World world, NavMeshAgent? agent, Func<MyGameManager, float> speed, Transform[] fallback)
    {
        TakeCharge(agent);
        var match = MyGameManager.Instance;
        var points = match?.WayPoints ?? fallback;
        if (agent is not null && match is not null)
            agent.Speed = speed(match);
        Shuffle(world.Random, points);
        return points;
    }

    /// <summary>Every layer but the named ones: what a brain's sight rays stop at.</summary>
    public static int AllLayersBut(params string[] excluded) => ~Layers.GetMask(excluded);

    // In place on the shared array: every AI start reorders what all AI characters walk.
    static void Shuffle(GameRandom random, Transform[] items)
    {
        for (var i = 0; i < items.Length - 1; i++)
        {
            var j = random.Range(i, items.Length);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
