namespace Cagebreak.Protocol.Transport.InMemory;

/// <summary>Packets one world sent while it ticked beside others, waiting for <see cref="InMemoryNetwork.Release"/>.</summary>
public sealed class HeldSends(InMemoryNetwork network)
{
    internal InMemoryNetwork Network { get; } = network;

    internal List<HeldSend> Items { get; } = [];

    /// <summary>How many packets wait.</summary>
    public int Count => Items.Count;
}

internal readonly record struct HeldSend(Link Link, Direction Direction, EnvelopeKind Kind, Channel Channel, byte[] Data);
