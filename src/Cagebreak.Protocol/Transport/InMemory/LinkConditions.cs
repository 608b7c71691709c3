namespace Cagebreak.Protocol.Transport.InMemory;

/// <summary>
/// What the in-memory network does to packets on one link. Loss and jitter hit only unreliable packets;
/// a lost reliable packet arrives late instead (one resend later per loss), still in order.
/// </summary>
/// <param name="Latency">One-way delay of every packet.</param>
/// <param name="Jitter">Extra one-way delay of an unreliable packet, drawn uniformly from 0 to this.</param>
/// <param name="Loss">Chance, 0 to 1, that a packet is lost (unreliable) or resent (reliable).</param>
public sealed record LinkConditions(TimeSpan Latency, TimeSpan Jitter, double Loss)
{
    /// <summary>No delay, no loss.</summary>
    public static LinkConditions Perfect { get; } = new(TimeSpan.Zero, TimeSpan.Zero, 0);

    /// <summary>How long a lost reliable packet waits before its resend is sent.</summary>
    public TimeSpan ResendDelay => Latency + Latency + TimeSpan.FromMilliseconds(20);
}
