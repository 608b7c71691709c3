namespace Cagebreak.Server.Rooms;

/// <summary>
/// What one party has put into a room's replay for late joiners. The room's own share (room objects, and
/// calls buffered by whoever was master) is kept apart from each player's, so no player can crowd out what
/// the master keeps for everybody.
/// </summary>
internal sealed class ReplayShare
{
    /// <summary>The share of the room itself.</summary>
    public const int Room = 0;

    public int Bytes { get; set; }
    public int Calls { get; set; }
    public int Objects { get; set; }
}
