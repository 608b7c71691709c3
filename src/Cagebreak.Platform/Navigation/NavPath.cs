using System.Numerics;

namespace Cagebreak.Platform.Navigation;

/// <summary>
/// A path on the walkable area: its corners from the start to the end, and whether it reaches the goal.
/// A path object may be reused for many queries to keep them free of allocations.
/// </summary>
public sealed class NavPath
{
    readonly List<Vector3> _corners = [];

    public NavPathStatus Status { get; private set; } = NavPathStatus.Invalid;

    /// <summary>The corners, first the start, last the end (the goal, or the nearest reachable point to it).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Sum of the segments' lengths; 0 for an invalid path.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            for (var i = 1; i < _corners.Count; i++)
                length += Vector3.Distance(_corners[i - 1], _corners[i]);
            return length;
        }
    }

    internal List<Vector3> CornerList => _corners;

    internal void Set(NavPathStatus status) => Status = status;

    internal void Clear()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
    }
}
