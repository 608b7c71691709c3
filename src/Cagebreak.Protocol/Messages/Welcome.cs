using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The server accepted <see cref="Hello"/>.</summary>
/// <param name="ResumeToken">This identity's secret token; send it in a later <see cref="Hello"/> to rejoin a kept seat.</param>
/// <param name="ServerTime">The server clock in seconds when it answered.</param>
public sealed record Welcome(string ResumeToken, double ServerTime) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Welcome;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteString(ResumeToken);
        writer.WriteDouble(ServerTime);
    }

    internal static Welcome ReadBody(ref PacketReader reader) =>
        new(reader.ReadString(reader.Limits.MaxShortTextBytes), reader.ReadDouble());
}
