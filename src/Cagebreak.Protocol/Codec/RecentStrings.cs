using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Cagebreak.Protocol.Codec;

/// <summary>
/// The short ASCII strings decoded lately (method names, property keys, template names, small string
/// values). The same few arrive in every packet, so handing back the string made last time saves an
/// allocation and a transcoding per field. A fixed table of slots: a flood of distinct strings only
/// overwrites slots and can never grow it.
/// </summary>
/// <remarks>
/// Shared by every decoder in the process without a lock. A slot holds an immutable entry; a reader
/// takes whichever entry it sees and returns it only when its bytes match in full, so two threads that
/// overwrite each other's slot cost a miss, never a wrong string.
/// </remarks>
internal static class RecentStrings
{
    /// <summary>Longest string kept, in bytes; longer text is rarely repeated verbatim.</summary>
    public const int MaxBytes = 32;

    const int SlotBits = 8;
    static readonly Entry?[] slots = new Entry?[1 << SlotBits];

    /// <summary>The string of <paramref name="bytes"/> (at most <see cref="MaxBytes"/> long), or null unless they are ASCII.</summary>
    public static string? TryGet(ReadOnlySpan<byte> bytes)
    {
        var key = Key.Of(bytes);
        ref var slot = ref slots[key.Slot(SlotBits)];
        // Only ASCII strings are kept, so equal bytes are ASCII too: a hit needs no separate check.
        if (Volatile.Read(ref slot) is { } entry && entry.Key.Equals(key))
            return entry.Value;
        if (!Ascii.IsValid(bytes))
            return null;
        var made = Encoding.ASCII.GetString(bytes);
        Volatile.Write(ref slot, new Entry(key, made));
        return made;
    }

    sealed class Entry(Key key, string value)
    {
        public readonly Key Key = key;
        public readonly string Value = value;
    }

    /// <summary>
    /// Up to 32 bytes as four overlapping words and the length. The words cover every byte, so equal keys
    /// mean equal bytes, and comparing them costs a few instructions where a byte loop costs tens.
    /// </summary>
    readonly struct Key
    {
        readonly ulong _head;
        readonly ulong _tail;
        readonly ulong _second;
        readonly ulong _secondLast;
        readonly int _length;

        Key(ulong head, ulong tail, ulong second, ulong secondLast, int length)
        {
            _head = head;
            _tail = tail;
            _second = second;
            _secondLast = secondLast;
            _length = length;
        }

        public static Key Of(ReadOnlySpan<byte> bytes)
        {
            var n = bytes.Length;
            if (n >= 8)
            {
                // [0, 8) and [n-8, n) cover up to 16 bytes; [8, 16) and [n-16, n-8) the rest up to 32.
                var head = MemoryMarshal.Read<ulong>(bytes);
                var tail = MemoryMarshal.Read<ulong>(bytes[(n - 8)..]);
                return n <= 16
                    ? new Key(head, tail, 0, 0, n)
                    : new Key(head, tail, MemoryMarshal.Read<ulong>(bytes[8..]), MemoryMarshal.Read<ulong>(bytes[(n - 16)..]), n);
            }
            if (n >= 4)
                return new Key(MemoryMarshal.Read<uint>(bytes), MemoryMarshal.Read<uint>(bytes[(n - 4)..]), 0, 0, n);
            if (n > 0)
                return new Key(bytes[0] | ((ulong)bytes[n / 2] << 8) | ((ulong)bytes[n - 1] << 16), 0, 0, 0, n);
            return default;
        }

        public bool Equals(in Key other) =>
            _head == other._head && _tail == other._tail && _second == other._second && _secondLast == other._secondLast && _length == other._length;

        public int Slot(int bits)
        {
            var mixed = _head ^ BitOperations.RotateLeft(_tail, 29) ^ (_second * 0xC2B2AE3D27D4EB4FUL) ^ BitOperations.RotateLeft(_secondLast, 47) ^ (ulong)_length;
            return (int)((mixed * 0x9E3779B97F4A7C15UL) >> (64 - bits));
        }
    }
}
