using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The client left the lobby (by request, or by joining a room).</summary>
public sealed record LobbyLeft : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.LobbyLeft;

    internal override void WriteBody(PacketWriter writer) { }
}
