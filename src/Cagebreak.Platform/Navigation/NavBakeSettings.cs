namespace Cagebreak.Platform.Navigation;

/// <summary>How a walkable grid is baked. The defaults are the ones measured for our levels.</summary>
public sealed record NavBakeSettings
{
    /// <summary>The agents' radius: a cell is blocked when its centre is closer than this to an obstacle.</summary>
    public float AgentRadius { get; init; } = 0.35f;

    /// <summary>Side of a grid cell in metres.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>Obstacles whose top is at most this far above the ground are stepped over (floor slabs, thresholds).</summary>
    public float StepHeight { get; init; } = 0.35f;

    /// <summary>Obstacles whose bottom is at least this far above the ground are walked under (beams, overhangs).</summary>
    public float Clearance { get; init; } = 1.8f;
}
