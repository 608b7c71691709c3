using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Join a random open, visible room that has a free seat.</summary>
/// <param name="MaxPlayers">Only rooms of this human capacity; 0 for any.</param>
public sealed record JoinRandomRoom(byte MaxPlayers) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.JoinRandomRoom;

    internal override void WriteBody(PacketWriter writer) => writer.WriteByte(MaxPlayers);

    internal static JoinRandomRoom ReadBody(ref PacketReader reader) => new(reader.ReadByte());
}
