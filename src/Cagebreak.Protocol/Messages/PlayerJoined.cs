using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>A player entered the room, or came back to its kept seat.</summary>
/// <param name="Player">The player.</param>
/// <param name="Rejoined">It took back a kept seat (same number, same properties).</param>
public sealed record PlayerJoined(PlayerInfo Player, bool Rejoined) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.PlayerJoined;

    internal override void WriteBody(PacketWriter writer)
    {
        Player.Write(writer);
        writer.WriteBool(Rejoined);
    }

    internal static PlayerJoined ReadBody(ref PacketReader reader) => new(PlayerInfo.Read(ref reader), reader.ReadBool());
}
