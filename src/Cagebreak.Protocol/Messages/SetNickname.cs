using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Change the local nickname; the room hears of it through <see cref="NicknameChanged"/>.</summary>
/// <param name="Nickname">The new nickname.</param>
public sealed record SetNickname(string Nickname) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.SetNickname;

    internal override void WriteBody(PacketWriter writer) => writer.WriteString(Nickname);

    internal static SetNickname ReadBody(ref PacketReader reader) => new(reader.ReadString(reader.Limits.MaxNicknameBytes));
}
