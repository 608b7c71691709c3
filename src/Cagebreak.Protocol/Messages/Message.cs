using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>One protocol message. Encode with <see cref="MessageCodec.Encode"/>, decode with <see cref="MessageCodec.Decode"/>.</summary>
public abstract record Message
{
    /// <summary>The kind byte that opens the packet.</summary>
    public abstract MessageKind Kind { get; }

    /// <summary>Writes the fields after the kind byte.</summary>
    internal abstract void WriteBody(PacketWriter writer);
}
