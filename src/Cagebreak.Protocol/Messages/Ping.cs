using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>A ping; the server answers at once with <see cref="Pong"/> carrying the same token.</summary>
/// <param name="Token">Any value the client uses to match the answer.</param>
public sealed record Ping(int Token) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Ping;

    internal override void WriteBody(PacketWriter writer) => writer.WriteInt32(Token);

    internal static Ping ReadBody(ref PacketReader reader) => new(reader.ReadInt32());
}
