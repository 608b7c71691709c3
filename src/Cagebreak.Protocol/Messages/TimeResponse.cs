using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The server clock, answering <see cref="TimeRequest"/>.</summary>
/// <param name="ClientTime">The request's client time, echoed.</param>
/// <param name="ServerTime">The server clock in seconds when it answered.</param>
public sealed record TimeResponse(double ClientTime, double ServerTime) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.TimeResponse;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteDouble(ClientTime);
        writer.WriteDouble(ServerTime);
    }

    internal static TimeResponse ReadBody(ref PacketReader reader) => new(reader.ReadDouble(), reader.ReadDouble());
}
