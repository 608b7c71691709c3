using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Destroy a networked object everywhere: the owner its own, the master room and scene objects.</summary>
/// <param name="ViewId">The object's view id.</param>
public sealed record Destroy(int ViewId) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Destroy;

    internal override void WriteBody(PacketWriter writer) => writer.WriteInt32(ViewId);

    internal static Destroy ReadBody(ref PacketReader reader) => new(reader.ReadInt32());
}
