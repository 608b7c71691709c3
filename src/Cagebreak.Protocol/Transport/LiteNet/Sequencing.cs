using System.Buffers.Binary;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>
/// The unreliable-sequenced channel done on top of the library's plain unreliable delivery: a 16-bit number in
/// front of each packet, and a receiver that drops anything not newer than what it last let through. The
/// library's own sequenced delivery allocates a packet for every message it sends or receives (40 bytes and
/// more each, measured), which at a busy server's rate of transform states meant several collections a second.
/// </summary>
internal static class Sequencing
{
    /// <summary>The bytes in front of every packet on the channel.</summary>
    public const int HeaderBytes = 2;

    /// <summary>Writes <paramref name="number"/> and <paramref name="data"/> into <paramref name="buffer"/> (grown if short); returns the length.</summary>
    public static int Frame(ref byte[] buffer, ushort number, ReadOnlySpan<byte> data)
    {
        var length = HeaderBytes + data.Length;
        if (buffer.Length < length)
            buffer = new byte[Math.Max(length, buffer.Length * 2)];
        BinaryPrimitives.WriteUInt16LittleEndian(buffer, number);
        data.CopyTo(buffer.AsSpan(HeaderBytes));
        return length;
    }

    /// <summary>
    /// Whether a packet that arrived is newer than the last one let through, and its payload; updates the
    /// state. Numbers wrap: a packet counts as newer when it is less than half the number space ahead.
    /// </summary>
    public static bool TryAccept(ReadOnlySpan<byte> packet, ref ReceiveState state, out ReadOnlySpan<byte> payload)
    {
        payload = default;
        if (packet.Length < HeaderBytes)
            return false;
        var number = BinaryPrimitives.ReadUInt16LittleEndian(packet);
        if (state.Any && (short)(number - state.Last) <= 0)
            return false;
        state = new ReceiveState(number, true);
        payload = packet[HeaderBytes..];
        return true;
    }

    /// <summary>The last number let through on one connection, and whether there was one.</summary>
    public readonly record struct ReceiveState(ushort Last, bool Any);
}
