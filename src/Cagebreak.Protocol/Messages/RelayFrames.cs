using System.Numerics;
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>
/// The server's zero-copy forms of relayed messages: it checks a client's payload once and forwards the
/// bytes, writing only the stamped header. Layouts match the message records exactly.
/// </summary>
internal static class RelayFrames
{
    /// <summary>An <see cref="RpcRelay"/> from the tail of an <see cref="RpcRequest"/> (view id, method, args).</summary>
    public static void WriteRpcRelay(PacketWriter writer, int sender, ReadOnlySpan<byte> requestTail)
    {
        writer.WriteByte((byte)MessageKind.RpcRelay);
        writer.WriteInt32(sender);
        writer.WriteBytes(requestTail);
    }

    /// <summary>An <see cref="EventRelay"/> from the tail of a <see cref="RaiseEvent"/> (code, payload).</summary>
    public static void WriteEventRelay(PacketWriter writer, int sender, ReadOnlySpan<byte> requestTail)
    {
        writer.WriteByte((byte)MessageKind.Event);
        writer.WriteInt32(sender);
        writer.WriteBytes(requestTail);
    }

    /// <summary>
    /// A <see cref="TransformStatesRelay"/> header: the send time and the states follow, either as the tail of a
    /// <see cref="TransformStates"/> (everything after its kind byte) or through <see cref="WriteTransformRelayBatch"/>.
    /// </summary>
    public static void WriteTransformRelayHeader(PacketWriter writer, int sender)
    {
        writer.WriteByte((byte)MessageKind.TransformStatesRelay);
        writer.WriteInt32(sender);
    }

    /// <summary>The send time and the count of a batch whose states follow with <see cref="TransformState.Write"/>.</summary>
    public static void WriteTransformRelayBatch(PacketWriter writer, double sentAt, int count)
    {
        writer.WriteDouble(sentAt);
        writer.WriteVarUInt((uint)count);
    }

    /// <summary>A <see cref="Spawned"/> whose spawn data is already encoded.</summary>
    public static void WriteSpawned(PacketWriter writer, int creator, int owner, bool isRoomObject, int viewId, string template,
        Vector3 position, Quaternion rotation, byte group, ReadOnlySpan<byte> encodedData)
    {
        writer.WriteByte((byte)MessageKind.Spawned);
        writer.WriteInt32(creator);
        writer.WriteInt32(owner);
        writer.WriteBool(isRoomObject);
        writer.WriteInt32(viewId);
        writer.WriteString(template);
        writer.WriteVector3(position);
        writer.WriteQuaternion(rotation);
        writer.WriteByte(group);
        writer.WriteBytes(encodedData);
    }
}
