namespace Cagebreak.Platform.Navigation;

/// <summary>How much of the asked-for route a path covers.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the goal.</summary>
    Complete,

    /// <summary>The goal cannot be reached; the path ends at the walkable point nearest to it that can.</summary>
    Partial,

    /// <summary>No path: no grid is baked or the start is not on the walkable area.</summary>
    Invalid,
}
