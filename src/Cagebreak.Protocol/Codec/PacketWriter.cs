using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Cagebreak.Protocol.Codec;

/// <summary>
/// A growable buffer that packets are written into, little-endian. Reuse one per sender and call
/// <see cref="Reset"/> before each packet, so the steady state allocates nothing.
/// </summary>
public sealed class PacketWriter
{
    byte[] _buffer;
    int _length;

    /// <summary>Creates a writer with room for <paramref name="capacity"/> bytes before it grows.</summary>
    public PacketWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written since the last <see cref="Reset"/>.</summary>
    public int Length => _length;

    /// <summary>The bytes written so far; valid until the next write or reset.</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    /// <summary>Forgets what was written, keeping the buffer.</summary>
    public void Reset() => _length = 0;

    /// <summary>Copies the bytes written so far into a new array.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Span<byte> Reserve(int count)
    {
        var start = _length;
        if (start + count > _buffer.Length)
            Grow(count);
        _length = start + count;
        return _buffer.AsSpan(start, count);
    }

    // Out of line, so the writes that fit (nearly all of them) stay small enough to inline.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Grow(int count) => Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));

    /// <summary>Writes one byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteByte(byte value)
    {
        var at = _length;
        var buffer = _buffer;
        if ((uint)at >= (uint)buffer.Length)
        {
            Grow(1);
            buffer = _buffer;
        }
        buffer[at] = value;
        _length = at + 1;
    }

    /// <summary>Writes a bool as 0 or 1.</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes a 16-bit integer.</summary>
    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    /// <summary>Writes a 32-bit integer.</summary>
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    /// <summary>Writes a 64-bit integer.</summary>
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    /// <summary>Writes a 32-bit float, bit for bit.</summary>
    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    /// <summary>Writes a 64-bit float, bit for bit.</summary>
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>Writes an unsigned integer in 7-bit groups (1 byte below 128).</summary>
    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Writes a length-prefixed UTF-8 string; null is written as the empty string.</summary>
    public void WriteString(string? value)
    {
        value ??= "";
        if (value.Length < 128)
        {
            // The common case (names, method names, keys) is short ASCII: one narrowing pass that also checks,
            // with the one-byte length in front; anything else is undone and written the general way.
            var start = _length;
            var span = Reserve(1 + value.Length);
            if (Ascii.FromUtf16(value, span[1..], out _) == OperationStatus.Done)
            {
                span[0] = (byte)value.Length;
                return;
            }
            _length = start;
        }
        var count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>Writes already-encoded UTF-8 bytes with their length prefix.</summary>
    public void WriteUtf8(ReadOnlySpan<byte> utf8)
    {
        WriteVarUInt((uint)utf8.Length);
        WriteBytes(utf8);
    }

    /// <summary>Writes raw bytes without a length.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Writes three floats.</summary>
    public void WriteVector3(Vector3 value)
    {
        var span = Reserve(12);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
    }

    /// <summary>Writes four floats (x, y, z, w).</summary>
    public void WriteQuaternion(Quaternion value)
    {
        var span = Reserve(16);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], value.W);
    }
}
