using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Cagebreak.Protocol.Codec;

/// <summary>
/// Reads a packet written by <see cref="PacketWriter"/>. Every read checks the bytes left and throws
/// <see cref="ProtocolException"/> rather than reading past the end or trusting a length.
/// </summary>
public ref struct PacketReader
{
    readonly ReadOnlySpan<byte> _data;
    int _position;

    /// <summary>Starts reading <paramref name="data"/> under <paramref name="limits"/>.</summary>
    public PacketReader(ReadOnlySpan<byte> data, ProtocolLimits limits)
    {
        _data = data;
        _position = 0;
        Limits = limits;
    }

    /// <summary>The limits lengths and nesting are checked against.</summary>
    public ProtocolLimits Limits { get; }

    /// <summary>Bytes read so far.</summary>
    public readonly int Position => _position;

    /// <summary>Bytes not read yet.</summary>
    public readonly int Remaining => _data.Length - _position;

    /// <summary>The bytes between <paramref name="start"/> and the current position.</summary>
    public readonly ReadOnlySpan<byte> Slice(int start) => _data[start.._position];

    /// <summary>The bytes not read yet.</summary>
    public readonly ReadOnlySpan<byte> Rest => _data[_position..];

    /// <summary>Throws unless every byte has been read.</summary>
    public readonly void EnsureEnd()
    {
        if (_position != _data.Length)
            Fail.With(ProtocolError.TrailingBytes);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ReadOnlySpan<byte> Take(int count)
    {
        if ((uint)count > (uint)Remaining)
            Fail.With(ProtocolError.Truncated);
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    /// <summary>Reads one byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        if (_position >= _data.Length)
            Fail.With(ProtocolError.Truncated);
        return _data[_position++];
    }

    /// <summary>Reads a bool; any byte but 0 or 1 is refused.</summary>
    public bool ReadBool()
    {
        var value = ReadByte();
        if (value > 1)
            Fail.With(ProtocolError.InvalidValue, "bool");
        return value == 1;
    }

    /// <summary>Reads a 16-bit integer.</summary>
    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    /// <summary>Reads a 32-bit integer.</summary>
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads a 64-bit integer.</summary>
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>Reads a 32-bit float.</summary>
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>Reads a 64-bit float.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>Reads an unsigned integer of at most five 7-bit groups.</summary>
    public uint ReadVarUInt()
    {
        if (_position < _data.Length && _data[_position] < 0x80)
            return _data[_position++];
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            if (shift == 28 && b > 0x0F)
                Fail.With(ProtocolError.InvalidValue, "varint");
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
                return result;
        }
        Fail.With(ProtocolError.InvalidValue, "varint");
        return 0;
    }

    /// <summary>
    /// Reads a count of elements of <paramref name="elementBytes"/> bytes each (at least 1), refused when
    /// it exceeds <paramref name="max"/> or what the bytes left could hold.
    /// </summary>
    public int ReadCount(int max, int elementBytes = 1)
    {
        var count = ReadVarUInt();
        if (count > (uint)max)
            Fail.With(ProtocolError.TooLong);
        if ((long)count * Math.Max(1, elementBytes) > Remaining)
            Fail.With(ProtocolError.TooLong, "beyond the packet");
        return (int)count;
    }

    /// <summary>Reads length-prefixed UTF-8 bytes, checked for validity, without making a string.</summary>
    public ReadOnlySpan<byte> ReadUtf8(int maxBytes)
    {
        var count = ReadCount(maxBytes);
        var bytes = Take(count);
        if (!IsValidUtf8(bytes))
            Fail.With(ProtocolError.InvalidUtf8);
        return bytes;
    }

    // Names and keys are short and ASCII; the general check costs more than the rest of the read for them.
    static bool IsValidUtf8(ReadOnlySpan<byte> bytes) => Ascii.IsValid(bytes) || Utf8.IsValid(bytes);

    /// <summary>Reads a length-prefixed UTF-8 string of at most <paramref name="maxBytes"/> bytes.</summary>
    public string ReadString(int maxBytes)
    {
        var count = ReadCount(maxBytes);
        var bytes = Take(count);
        if (count == 0)
            return "";
        if (count <= RecentStrings.MaxBytes && RecentStrings.TryGet(bytes) is { } recent)
            return recent;
        if (!Utf8.IsValid(bytes))
            Fail.With(ProtocolError.InvalidUtf8);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Reads raw bytes.</summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>Reads three floats.</summary>
    public Vector3 ReadVector3()
    {
        var span = Take(12);
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]));
    }

    /// <summary>Reads four floats (x, y, z, w).</summary>
    public Quaternion ReadQuaternion()
    {
        var span = Take(16);
        return new Quaternion(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[12..]));
    }
}
