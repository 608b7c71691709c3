using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The client is in the default lobby; the full room list follows as a <see cref="RoomListUpdate"/>.</summary>
public sealed record LobbyJoined : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.LobbyJoined;

    internal override void WriteBody(PacketWriter writer) { }
}
