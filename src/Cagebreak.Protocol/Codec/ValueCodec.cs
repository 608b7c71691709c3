/*
 * Turns payload values into bytes and back, with a leading tag byte that decides how the bytes
 * after it are laid out. Write picks the layout from the runtime type and calls itself through
 * WriteArray and WriteTable for nested values; Read switches on the tag and descends through
 * ReadArrayBody and ReadTableBody. Skip walks the same layout without building most values. No
 * state is kept here: position and limits belong to the reader passed by reference, so calls must
 * follow the order of writing. A new type needs matching cases in IsSupported, Write, Read and
 * Skip.
 */
using System.Numerics;

namespace Cagebreak.Protocol.Codec;

/// <summary>
/// Writes and reads payload values with one tag byte each, so every value comes back as exactly the type
/// it was sent as: 2.0f stays a float and 2 stays an int. Supported: null, bool, byte, short, int, long,
/// float, double, string, byte[], int[], float[], string[], object?[], Vector2, Vector3, Quaternion,
/// <see cref="PlayerRef"/> and Dictionary&lt;string, object?&gt;.
/// </summary>
public static class ValueCodec
{
    /// <summary>Whether <paramref name="value"/> (and everything inside it) can be written.</summary>
    public static bool IsSupported(object? value, int depth = 0)
    {
        // Depth is 0 for the outermost value and grows by one per container. With a MaxDepth of 2,
        // the 5 in [[5]] sits at depth 2 and passes, while the 5 in [[[5]]] sits at 3 and fails.
        // The limit also ends the recursion for an array that contains itself.
        if (depth > ProtocolLimits.Default.MaxDepth)
            return false;
        // A container passes when each of its values does. An array of structs that is not listed,
        // such as Vector2[], is not an object array, so it falls to the last arm and is refused.
        return value switch
        {
            null or bool or byte or short or int or long or float or double or string => true,
            byte[] or int[] or float[] or string?[] or Vector2 or Vector3 or Quaternion or PlayerRef => true,
            object?[] array => Array.TrueForAll(array, v => IsSupported(v, depth + 1)),
            IDictionary<string, object?> table => table.Values.All(v => IsSupported(v, depth + 1)),
            _ => false,
        };
    }

    /// <summary>Writes one value. Throws <see cref="NotSupportedException"/> for a type the wire does not carry.</summary>
    public static void Write(PacketWriter writer, object? value)
    {
        // The order of the cases matters where types overlap: a string array also matches
        // object?[] through array covariance, so it has to be tested first to keep its own tag.
        switch (value)
        {
            case null:
                writer.WriteByte((byte)ValueTag.Null);
                break;
            case bool b:
                // The tag itself carries the value, so a bool takes one byte and nothing follows
                // it.
                writer.WriteByte((byte)(b ? ValueTag.True : ValueTag.False));
                break;
            case byte b:
                writer.WriteByte((byte)ValueTag.Byte);
                writer.WriteByte(b);
                break;
            case short s:
                writer.WriteByte((byte)ValueTag.Short);
                writer.WriteInt16(s);
                break;
            case int i:
                writer.WriteByte((byte)ValueTag.Int);
                writer.WriteInt32(i);
                break;
            case long l:
                writer.WriteByte((byte)ValueTag.Long);
                writer.WriteInt64(l);
                break;
            case float f:
                writer.WriteByte((byte)ValueTag.Float);
                writer.WriteSingle(f);
                break;
            case double d:
                writer.WriteByte((byte)ValueTag.Double);
                writer.WriteDouble(d);
                break;
            case string s:
                writer.WriteByte((byte)ValueTag.String);
                writer.WriteString(s);
                break;
            // The structs are tested before the arrays: an array test is a call, a struct test one compare.
            case Vector2 v:
                writer.WriteByte((byte)ValueTag.Vector2);
                writer.WriteSingle(v.X);
                writer.WriteSingle(v.Y);
                break;
            case Vector3 v:
                writer.WriteByte((byte)ValueTag.Vector3);
                writer.WriteVector3(v);
                break;
            case Quaternion q:
                writer.WriteByte((byte)ValueTag.Quaternion);
                writer.WriteQuaternion(q);
                break;
            case PlayerRef p:
                writer.WriteByte((byte)ValueTag.Player);
                writer.WriteInt32(p.Number);
                break;
            case byte[] bytes:
                // Elements of byte, int and float arrays go out bare after the count, since the
                // array's tag already fixes their type. Three ints make one tag, the count and 12
                // bytes.
                writer.WriteByte((byte)ValueTag.ByteArray);
                writer.WriteVarUInt((uint)bytes.Length);
                writer.WriteBytes(bytes);
                break;
            case int[] ints:
                writer.WriteByte((byte)ValueTag.IntArray);
                writer.WriteVarUInt((uint)ints.Length);
                foreach (var i in ints)
                    writer.WriteInt32(i);
                break;
            case float[] floats:
                writer.WriteByte((byte)ValueTag.FloatArray);
                writer.WriteVarUInt((uint)floats.Length);
                foreach (var f in floats)
                    writer.WriteSingle(f);
                break;
            case string?[] strings:
                writer.WriteByte((byte)ValueTag.StringArray);
                writer.WriteVarUInt((uint)strings.Length);
                // Each element goes through Write and gets its own tag, because an element may be
                // null and a bare string could not say so. ReadNullableString and Skip expect
                // exactly these Null or String tags.
                foreach (var s in strings)
                    Write(writer, s);
                break;
            case object?[] array:
                WriteArray(writer, array);
                break;
            case IDictionary<string, object?> table:
                WriteTable(writer, table);
                break;
            default:
                // Whatever was written before this point stays in the writer: for an array whose
                // second element is unsupported, the array's tag, its count and the first element
                // are already out. Callers that cannot discard the packet should ask IsSupported
                // first.
                throw new NotSupportedException($"The wire carries no {value.GetType().Name}.");
        }
    }

    /// <summary>Writes an object array value (tag, count, elements).</summary>
    public static void WriteArray(PacketWriter writer, object?[] array)
    {
        writer.WriteByte((byte)ValueTag.ObjectArray);
        writer.WriteVarUInt((uint)array.Length);
        foreach (var item in array)
            Write(writer, item);
    }

    /// <summary>Writes a dictionary value (tag, count, key and value pairs, in enumeration order).</summary>
    public static void WriteTable(PacketWriter writer, IEnumerable<KeyValuePair<string, object?>> table)
    {
        writer.WriteByte((byte)ValueTag.Dictionary);
        // The count precedes the entries, so it must be known before the loop. A sequence that is
        // not a collection may be enumerated twice, once to count and once to write, and has to
        // yield the same entries both times or the count will not match.
        var count = table is ICollection<KeyValuePair<string, object?>> c ? c.Count : table.Count();
        writer.WriteVarUInt((uint)count);
        foreach (var (key, value) in table)
        {
            // Keys carry no tag because they are strings by definition. They must be distinct, as
            // ReadTableBody refuses a repeated one.
            writer.WriteString(key);
            Write(writer, value);
        }
    }

    /// <summary>Reads one value of any supported type.</summary>
    public static object? Read(ref PacketReader reader) => Read(ref reader, 0);

    /// <summary>Reads a value that must be an object array; null is refused.</summary>
    public static object?[] ReadArray(ref PacketReader reader)
    {
        var tag = (ValueTag)reader.ReadByte();
        if (tag != ValueTag.ObjectArray)
            throw new ProtocolException(ProtocolError.InvalidValue, "expected an object array");
        // The body starts at depth 1, just as when Read meets the same array at depth 0, so both
        // entry points allow equal nesting.
        return ReadArrayBody(ref reader, 1);
    }

    /// <summary>Reads a value that must be a dictionary, or null when <paramref name="allowNull"/>.</summary>
    public static Dictionary<string, object?>? ReadTable(ref PacketReader reader, bool allowNull)
    {
        var tag = (ValueTag)reader.ReadByte();
        if (tag == ValueTag.Null && allowNull)
            return null;
        // A Null tag with allowNull false also ends here as InvalidValue, which is why callers
        // passing false may treat the result as non-null.
        if (tag != ValueTag.Dictionary)
            throw new ProtocolException(ProtocolError.InvalidValue, "expected a dictionary");
        return ReadTableBody(ref reader, 1);
    }

    /// <summary>
    /// Depth is the number of containers around the value: for [[5]] the outer array is read at 0,
    /// the inner at 1 and the 5 at 2.
    /// </summary>
    static object? Read(ref PacketReader reader, int depth)
    {
        // The cast accepts any byte, defined or not; undefined ones are caught by the default
        // case.
        var tag = (ValueTag)reader.ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return SharedBoxes.False;
            case ValueTag.True: return SharedBoxes.True;
            case ValueTag.Byte: return SharedBoxes.Byte(reader.ReadByte());
            case ValueTag.Short: return reader.ReadInt16();
            // Ints from -128 to 1023 come back in a shared box, others in a new one, so compare
            // results by value and not by reference.
            case ValueTag.Int: return SharedBoxes.Int(reader.ReadInt32());
            case ValueTag.Long: return reader.ReadInt64();
            case ValueTag.Float: return reader.ReadSingle();
            case ValueTag.Double: return reader.ReadDouble();
            case ValueTag.String: return reader.ReadString(reader.Limits.MaxStringBytes);
            case ValueTag.ByteArray:
                // ToArray copies the bytes, so the result does not depend on the packet's buffer.
                return reader.ReadBytes(reader.ReadCount(reader.Limits.MaxPayloadBytes)).ToArray();
            case ValueTag.IntArray:
                {
                    // The 4 is the size of one element in bytes, matching the WriteInt32 per
                    // element in Write.
                    var ints = new int[reader.ReadCount(reader.Limits.MaxCollectionCount, 4)];
                    for (var i = 0; i < ints.Length; i++)
                        ints[i] = reader.ReadInt32();
                    return ints;
                }
            case ValueTag.FloatArray:
                {
                    var floats = new float[reader.ReadCount(reader.Limits.MaxCollectionCount, 4)];
                    for (var i = 0; i < floats.Length; i++)
                        floats[i] = reader.ReadSingle();
                    return floats;
                }
            case ValueTag.StringArray:
                {
                    var strings = new string?[reader.ReadCount(reader.Limits.MaxCollectionCount)];
                    for (var i = 0; i < strings.Length; i++)
                        strings[i] = ReadNullableString(ref reader);
                    return strings;
                }
            case ValueTag.ObjectArray: return ReadArrayBody(ref reader, depth + 1);
            // Arguments are evaluated left to right, so X is read before Y, the order in which
            // Write puts them.
            case ValueTag.Vector2: return new Vector2(reader.ReadSingle(), reader.ReadSingle());
            case ValueTag.Vector3: return reader.ReadVector3();
            case ValueTag.Quaternion: return reader.ReadQuaternion();
            case ValueTag.Player: return new PlayerRef(reader.ReadInt32());
            case ValueTag.Dictionary: return ReadTableBody(ref reader, depth + 1);
            // An unknown tag gives no length, so there is no way to step over the value and go on;
            // decoding has to stop.
            default: throw new ProtocolException(ProtocolError.UnknownTag, ((byte)tag).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    static string? ReadNullableString(ref PacketReader reader)
    {
        var tag = (ValueTag)reader.ReadByte();
        return tag switch
        {
            ValueTag.Null => null,
            ValueTag.String => reader.ReadString(reader.Limits.MaxStringBytes),
            _ => throw new ProtocolException(ProtocolError.InvalidValue, "string array element"),
        };
    }

    /// <summary>
    /// Expects the tag to be consumed already. Depth counts this array too, so the outermost one
    /// passes 1.
    /// </summary>
    static object?[] ReadArrayBody(ref PacketReader reader, int depth)
    {
        // Checked before anything else is read, since a nested array costs a packet just a few
        // bytes per level and unlimited recursion could exhaust the stack.
        if (depth > reader.Limits.MaxDepth)
            throw new ProtocolException(ProtocolError.TooDeep);
        var count = reader.ReadCount(reader.Limits.MaxCollectionCount);
        if (count == 0)
            return [];
        var array = new object?[count];
        for (var i = 0; i < count; i++)
            array[i] = Read(ref reader, depth);
        return array;
    }

    static Dictionary<string, object?> ReadTableBody(ref PacketReader reader, int depth)
    {
        if (depth > reader.Limits.MaxDepth)
            throw new ProtocolException(ProtocolError.TooDeep);
        // Each entry takes at least a key length and a tag.
        var count = reader.ReadCount(reader.Limits.MaxCollectionCount, 2);
        // Ordinal comparison makes keys differ by case: "Map" and "map" are two entries. The count
        // has passed the collection limit before it sets the capacity.
        var table = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString(reader.Limits.MaxPropertyKeyBytes);
            var value = Read(ref reader, depth);
            // A repeated key is an error instead of the last value winning. The value is read
            // before this test, so a fault inside it is reported first.
            if (!table.TryAdd(key, value))
                throw new ProtocolException(ProtocolError.DuplicateKey, key);
        }
        return table;
    }

    /// <summary>
    /// Checks one value exactly as <see cref="Read(ref PacketReader)"/> would, without creating it. The server
    /// relays payloads it has checked this way, byte for byte.
    /// </summary>
    public static void Skip(ref PacketReader reader) => Skip(ref reader, 0);

    /// <summary>
    /// Has to consume exactly as many bytes as Read for each tag, and apply the same limits and
    /// depth, or whatever is read next would start at the wrong place.
    /// </summary>
    static void Skip(ref PacketReader reader, int depth)
    {
        var tag = (ValueTag)reader.ReadByte();
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True:
                return;
            case ValueTag.Byte: reader.ReadBytes(1); return;
            case ValueTag.Short: reader.ReadBytes(2); return;
            case ValueTag.Int or ValueTag.Float or ValueTag.Player: reader.ReadBytes(4); return;
            // Vector2 belongs here because its two 4-byte floats take 8 bytes.
            case ValueTag.Long or ValueTag.Double or ValueTag.Vector2: reader.ReadBytes(8); return;
            case ValueTag.Vector3: reader.ReadBytes(12); return;
            case ValueTag.Quaternion: reader.ReadBytes(16); return;
            case ValueTag.String: reader.ReadUtf8(reader.Limits.MaxStringBytes); return;
            case ValueTag.ByteArray: reader.ReadBytes(reader.ReadCount(reader.Limits.MaxPayloadBytes)); return;
            case ValueTag.IntArray or ValueTag.FloatArray:
                // Elements have a fixed size and any bit pattern is a valid int or float, so they
                // are passed in one step: a count of 3 skips 12 bytes.
                reader.ReadBytes(4 * reader.ReadCount(reader.Limits.MaxCollectionCount, 4));
                return;
            case ValueTag.StringArray:
                {
                    var count = reader.ReadCount(reader.Limits.MaxCollectionCount);
                    for (var i = 0; i < count; i++)
                    {
                        // Follows ReadNullableString's rules, but without creating the strings.
                        var element = (ValueTag)reader.ReadByte();
                        if (element == ValueTag.String)
                            reader.ReadUtf8(reader.Limits.MaxStringBytes);
                        else if (element != ValueTag.Null)
                            throw new ProtocolException(ProtocolError.InvalidValue, "string array element");
                    }
                    return;
                }
            case ValueTag.ObjectArray:
                {
                    // Same test as in ReadArrayBody, whose depth is this depth + 1: with a
                    // MaxDepth of 2, a third nested array is refused even when empty.
                    if (depth + 1 > reader.Limits.MaxDepth)
                        throw new ProtocolException(ProtocolError.TooDeep);
                    var count = reader.ReadCount(reader.Limits.MaxCollectionCount);
                    for (var i = 0; i < count; i++)
                        Skip(ref reader, depth + 1);
                    return;
                }
            case ValueTag.Dictionary:
                // Duplicate keys must be found too, so a table is read in full; tables are never on the hot path.
                ReadTableBody(ref reader, depth + 1);
                return;
            default:
                throw new ProtocolException(ProtocolError.UnknownTag);
        }
    }
}
