using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Run a remote call on this client's copy of an object.</summary>
/// <param name="Sender">The caller's player number, stamped by the server.</param>
/// <param name="ViewId">The object's view id.</param>
/// <param name="Method">The handler's name.</param>
/// <param name="Args">The arguments, in their exact types.</param>
public sealed record RpcRelay(int Sender, int ViewId, string Method, object?[] Args) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RpcRelay;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        writer.WriteInt32(ViewId);
        writer.WriteString(Method);
        ValueCodec.WriteArray(writer, Args);
    }

    internal static RpcRelay ReadBody(ref PacketReader reader) => new(
        reader.ReadInt32(),
        reader.ReadInt32(),
        reader.ReadString(reader.Limits.MaxIdentifierBytes),
        ValueCodec.ReadArray(ref reader));
}
