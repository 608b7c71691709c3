using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>A networked object (or a scene object) is gone.</summary>
/// <param name="ViewId">Its view id.</param>
public sealed record Destroyed(int ViewId) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Destroyed;

    internal override void WriteBody(PacketWriter writer) => writer.WriteInt32(ViewId);

    internal static Destroyed ReadBody(ref PacketReader reader) => new(reader.ReadInt32());
}
