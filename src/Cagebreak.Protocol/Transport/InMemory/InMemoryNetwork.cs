namespace Cagebreak.Protocol.Transport.InMemory;

/// <summary>
/// A network inside the process for tests: driven by a virtual clock that only <see cref="Advance"/> moves,
/// no threads, and every random draw from one seeded generator, so a run replays exactly.
/// </summary>
public sealed class InMemoryNetwork
{
    /// <summary>Where this thread's sends wait while its world ticks beside others (see <see cref="HoldSends"/>).</summary>
    [ThreadStatic]
    static HeldSends? held;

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

    /// <summary>
    /// Until the returned scope ends, packets sent on this thread wait in <paramref name="into"/> instead of
    /// entering the network; <see cref="Release"/> then sends them. Worlds ticked on threads of their own hold
    /// their sends and have them released one world after the other in a fixed order, so every packet gets the
    /// same delivery order, sequence number and random draw as when the worlds ticked in turn on one thread.
    /// </summary>
    public HoldScope HoldSends(HeldSends into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (into.Network != this)
            throw new ArgumentException("The sends were held for another network.", nameof(into));
        return new HoldScope(into);
    }

    /// <summary>Sends what <paramref name="sends"/> holds, in the order it was sent, and empties it.</summary>
    public void Release(HeldSends sends)
    {
        ArgumentNullException.ThrowIfNull(sends);
        foreach (var s in sends.Items)
            SendNow(s.Link, s.Direction, s.Kind, s.Channel, s.Data);
        sends.Items.Clear();
    }

    /// <summary>Puts a packet on its way, applying the link's conditions.</summary>
    internal void Send(Link link, Direction direction, EnvelopeKind kind, Channel channel, ReadOnlySpan<byte> data)
    {
        if (held is { } h && h.Network == this)
        {
            h.Items.Add(new HeldSend(link, direction, kind, channel, data.ToArray()));
            return;
        }
        SendNow(link, direction, kind, channel, data.ToArray());
    }

    void SendNow(Link link, Direction direction, EnvelopeKind kind, Channel channel, byte[] data)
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
        direction.Destination.Add(new Envelope(kind, link, channel, data, sequence), at);
    }

    /// <summary>Makes this thread hold its sends until disposed (nesting restores the outer holder).</summary>
    public readonly struct HoldScope : IDisposable
    {
        readonly HeldSends? _previous;

        internal HoldScope(HeldSends into)
        {
            _previous = held;
            held = into;
        }

        public void Dispose() => held = _previous;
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
