/*
 * Reads fields whose raw bytes can hold values a message must not carry, and throws a
 * ProtocolException for those. The message readers call these helpers in wire order, each
 * advancing the shared reader.
 */
using System.Numerics;
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Field readers several messages share.</summary>
internal static class MessageFields
{
    public static RoomFlags ReadFlags(ref PacketReader reader)
    {
        var flags = reader.ReadByte();
        // Any bit other than Open and Visible is refused, not masked off; no bits set is valid.
        if ((flags & ~(byte)(RoomFlags.Open | RoomFlags.Visible)) != 0)
            throw new ProtocolException(ProtocolError.InvalidValue, "room flags");
        return (RoomFlags)flags;
    }

    public static string[] ReadKeys(ref PacketReader reader)
    {
        // The count is read against the property limit before the array is sized from it.
        var keys = new string[reader.ReadCount(reader.Limits.MaxPropertyCount)];
        for (var i = 0; i < keys.Length; i++)
            keys[i] = reader.ReadString(reader.Limits.MaxPropertyKeyBytes);
        return keys;
    }

    public static T ReadEnum<T>(ref PacketReader reader, byte max) where T : struct, Enum
    {
        var value = reader.ReadByte();
        if (value > max)
            throw new ProtocolException(ProtocolError.InvalidValue, typeof(T).Name);
        // Unboxing a byte works only when T has byte as its underlying type. The limit is
        // inclusive: RaiseEvent passes 2, so 3 throws.
        return (T)(object)value;
    }

    public static double ReadFiniteDouble(ref PacketReader reader, string what)
    {
        var value = reader.ReadDouble();
        // Refuses NaN and both infinities.
        if (!double.IsFinite(value))
            throw new ProtocolException(ProtocolError.InvalidValue, what);
        return value;
    }

    public static Vector3 ReadFiniteVector3(ref PacketReader reader)
    {
        var v = reader.ReadVector3();
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ProtocolException(ProtocolError.InvalidValue, "position");
        return v;
    }

    public static Quaternion ReadFiniteQuaternion(ref PacketReader reader)
    {
        var q = reader.ReadQuaternion();
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            throw new ProtocolException(ProtocolError.InvalidValue, "rotation");
        return q;
    }
}
