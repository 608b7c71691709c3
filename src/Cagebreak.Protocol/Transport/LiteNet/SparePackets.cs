using LiteNetLib;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>
/// How many freed packets a server's manager keeps for reuse. The library drops a freed packet once its spare pool
/// is full and makes a new one whenever the pool is empty, so a pool smaller than what the connections hold
/// unacknowledged at once turns the packets of every backlog into garbage: a server that falls behind starts
/// collecting, and its collections put it further behind.
/// </summary>
internal static class SparePackets
{
    /// <summary>The floor, enough for a few hundred connections that keep up.</summary>
    public const int Minimum = 16_384;

    /// <summary>
    /// Spare packets for <paramref name="connections"/>: a full reliable window each way per connection (what
    /// the library holds for one before any queue grows), never fewer than <see cref="Minimum"/>. The pool only
    /// ever holds packets that were in use at once, so a larger cap keeps memory that a backlog needed anyway
    /// instead of making it again for the next one.
    /// </summary>
    public static int For(int connections) =>
        (int)Math.Clamp(2L * NetConstants.DefaultWindowSize * Math.Max(0, connections), Minimum, int.MaxValue);

    /// <summary>Sets the manager's pool to what its connections now need.</summary>
    public static void Fit(LiteNetManager manager) => manager.PacketPoolSize = For(manager.ConnectedPeersCount);
}
