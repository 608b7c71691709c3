namespace Cagebreak.Protocol.Transport.InMemory;

/// <summary>The state of one direction of a link.</summary>
internal sealed class Direction(Inbox destination)
{
    public Inbox Destination { get; } = destination;

    /// <summary>When the last reliable packet of this direction is due; later ones may not overtake it.</summary>
    public long LastReliableAt { get; set; }

    public long NextSequence { get; set; } = 1;

    public long LastDeliveredSequence { get; set; }
}
