using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>
/// A remote call on a networked object by method name. The server relays it as <see cref="RpcRelay"/>,
/// stamped with the sender's number, and never back to the sender.
/// </summary>
/// <param name="Target">Who runs it.</param>
/// <param name="TargetPlayer">The player for <see cref="RpcTarget.Player"/>; otherwise 0.</param>
/// <param name="Buffered">Keep it for late joiners until the object is destroyed.</param>
/// <param name="ViewId">The object's view id.</param>
/// <param name="Method">The handler's name.</param>
/// <param name="Args">The arguments.</param>
public sealed record RpcRequest(RpcTarget Target, int TargetPlayer, bool Buffered, int ViewId, string Method, object?[] Args) : Message
{
    /// <summary>Bytes before the part that the relay copies unchanged (kind, target, target player, buffered).</summary>
    internal const int HeaderBytes = 7;

    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Rpc;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteByte((byte)Target);
        writer.WriteInt32(TargetPlayer);
        writer.WriteBool(Buffered);
        writer.WriteInt32(ViewId);
        writer.WriteString(Method);
        ValueCodec.WriteArray(writer, Args);
    }

    internal static RpcRequest ReadBody(ref PacketReader reader) => new(
        MessageFields.ReadEnum<RpcTarget>(ref reader, 3),
        reader.ReadInt32(),
        reader.ReadBool(),
        reader.ReadInt32(),
        reader.ReadString(reader.Limits.MaxIdentifierBytes),
        ValueCodec.ReadArray(ref reader));
}
