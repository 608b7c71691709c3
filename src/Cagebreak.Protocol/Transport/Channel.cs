namespace Cagebreak.Protocol.Transport;

/// <summary>How a packet travels.</summary>
public enum Channel : byte
{
    /// <summary>Arrives exactly once, in the order sent.</summary>
    ReliableOrdered = 0,
    /// <summary>May be lost; an older packet arriving after a newer one is dropped.</summary>
    UnreliableSequenced = 1,
}
