using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Ask for the server clock; the client times the round trip to synchronise its network time.</summary>
/// <param name="ClientTime">The client's clock when sending, echoed back.</param>
public sealed record TimeRequest(double ClientTime) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.TimeRequest;

    internal override void WriteBody(PacketWriter writer) => writer.WriteDouble(ClientTime);

    internal static TimeRequest ReadBody(ref PacketReader reader) => new(reader.ReadDouble());
}
