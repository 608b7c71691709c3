using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>An analytics event, appended by the server to its analytics sink when one is configured.</summary>
/// <param name="Name">The event's name.</param>
/// <param name="Parameters">Its parameters (may be empty).</param>
public sealed record AnalyticsEvent(string Name, Dictionary<string, object?> Parameters) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Analytics;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteString(Name);
        ValueCodec.WriteTable(writer, Parameters);
    }

    internal static AnalyticsEvent ReadBody(ref PacketReader reader) =>
        new(reader.ReadString(reader.Limits.MaxIdentifierBytes), ValueCodec.ReadTable(ref reader, allowNull: false)!);
}
