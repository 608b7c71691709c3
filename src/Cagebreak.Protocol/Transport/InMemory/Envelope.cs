/*
 * Carries one packet from InMemoryNetwork.Send through an Inbox to the receiving Poll; Sequence is
 * 0 on reliable packets, which keep their order by due time.
 */
namespace Cagebreak.Protocol.Transport.InMemory;

/// <summary>One packet in flight.</summary>
internal sealed class Envelope(EnvelopeKind kind, Link link, Channel channel, byte[] data, long sequence)
{
    public EnvelopeKind Kind { get; } = kind;
    public Link Link { get; } = link;
    public Channel Channel { get; } = channel;
    public byte[] Data { get; } = data;
    public long Sequence { get; } = sequence;
}
