using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The answer to <see cref="Ping"/>.</summary>
/// <param name="Token">The ping's token.</param>
public sealed record Pong(int Token) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Pong;

    internal override void WriteBody(PacketWriter writer) => writer.WriteInt32(Token);

    internal static Pong ReadBody(ref PacketReader reader) => new(reader.ReadInt32());
}
