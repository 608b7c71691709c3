using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Enter the default lobby and receive its room list, then its updates.</summary>
public sealed record JoinLobby : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.JoinLobby;

    internal override void WriteBody(PacketWriter writer) { }
}
