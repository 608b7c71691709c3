/*
 * Request without fields: the body adds nothing, so the whole packet is the kind byte 3.
 */
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Stop receiving room-list updates.</summary>
public sealed record LeaveLobby : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.LeaveLobby;

    internal override void WriteBody(PacketWriter writer) { }
}
