namespace Cagebreak.Protocol.Transport.InMemory;

/// <summary>What a packet in flight is.</summary>
internal enum EnvelopeKind : byte
{
    Connect,
    Accept,
    Refuse,
    Data,
    Disconnect,
}
