using Cagebreak.Platform.Navigation;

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
}
