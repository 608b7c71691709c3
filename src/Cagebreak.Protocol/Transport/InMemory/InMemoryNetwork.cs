namespace Cagebreak.Protocol.Transport.InMemory;

/// <summary>
/// A network inside the process for tests: driven by a virtual clock that only <see cref="Advance"/> moves,
/// no threads, and every random draw from one seeded generator, so a run replays exactly.
/// </summary>
public sealed class InMemoryNetwork
{
    readonly Dictionary<int, InMemoryServerTransport> _servers = [];
    readonly Random _random;

    /// <summary>Creates a network with <paramref name="conditions"/> on every link unless a client names its own.</summary>
    public InMemoryNetwork(int seed, LinkConditions? conditions = null)
    {
        _random = new Random(seed);
        Conditions = conditions ?? LinkConditions.Perfect;
    }

    /// <summary>The conditions of links created from now on.</summary>
    public LinkConditions Conditions { get; set; }

    /// <summary>The virtual time.</summary>
    public TimeSpan Now { get; private set; }

    /// <summary>Moves the virtual clock forward.</summary>
    public void Advance(TimeSpan step)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(step, TimeSpan.Zero);
        Now += step;
    }

    /// <summary>Creates a server that listens on <paramref name="port"/> once started.</summary>
    public InMemoryServerTransport CreateServer(int port) => new(this, port);

    /// <summary>Creates a client; <paramref name="conditions"/> override the network's for its link.</summary>
    public InMemoryClientTransport CreateClient(LinkConditions? conditions = null) => new(this, conditions);

    internal void Listen(InMemoryServerTransport server)
    {
        if (!_servers.TryAdd(server.Port, server))
            throw new InvalidOperationException($"Port {server.Port} is taken.");
    }

    internal void Unlisten(InMemoryServerTransport server) => _servers.Remove(server.Port);

    internal InMemoryServerTransport? FindServer(int port) => _servers.GetValueOrDefault(port);

    /// <summary>Puts a packet on its way, applying the link's conditions.</summary>
    internal void Send(Link link, Direction direction, EnvelopeKind kind, Channel channel, ReadOnlySpan<byte> data)
    {
        var conditions = link.Conditions;
        var now = Now.Ticks;
        long at;
        long sequence = 0;
        if (channel == Channel.ReliableOrdered)
        {
            at = now + conditions.Latency.Ticks;
            while (conditions.Loss > 0 && _random.NextDouble() < conditions.Loss)
                at += conditions.ResendDelay.Ticks;
            at = Math.Max(at, direction.LastReliableAt);
            direction.LastReliableAt = at;
        }
        else
        {
            sequence = direction.NextSequence++;
            if (conditions.Loss > 0 && _random.NextDouble() < conditions.Loss)
                return;
            at = now + conditions.Latency.Ticks + (long)(_random.NextDouble() * conditions.Jitter.Ticks);
        }
        direction.Destination.Add(new Envelope(kind, link, channel, data.ToArray(), sequence), at);
    }

    /// <summary>Whether an unreliable packet is newer than the last delivered one; older ones are dropped.</summary>
    internal static bool AcceptSequenced(Direction direction, Envelope envelope)
    {
        if (envelope.Sequence <= direction.LastDeliveredSequence)
            return false;
        direction.LastDeliveredSequence = envelope.Sequence;
        return true;
    }
}
