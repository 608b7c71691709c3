using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The client is out of its room.</summary>
public sealed record LeftRoom : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.LeftRoom;

    internal override void WriteBody(PacketWriter writer) { }
}
