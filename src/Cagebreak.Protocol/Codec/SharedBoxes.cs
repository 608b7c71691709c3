namespace Cagebreak.Protocol.Codec;

/// <summary>
/// Boxes for the values payloads repeat most: both bools, every byte and the small ints (player numbers,
/// item codes, counts). A box cannot be changed once made, so every decoded copy of a value can share one
/// and the decoder allocates only for the values that are not here.
/// </summary>
/// <remarks>
/// Filled on first use and shared by every thread without a lock: two threads that box the same value at
/// once each publish a correct box, and whichever stays is as good as the other.
/// </remarks>
internal static class SharedBoxes
{
    const int MinInt = -128;
    const int MaxInt = 1023;

    public static readonly object False = false;
    public static readonly object True = true;

    static readonly object?[] bytes = new object?[256];
    static readonly object?[] ints = new object?[MaxInt - MinInt + 1];

    public static object Byte(byte value) => Volatile.Read(ref bytes[value]) ?? Publish(ref bytes[value], value);

    public static object Int(int value)
    {
        var index = value - MinInt;
        if ((uint)index >= (uint)ints.Length)
            return value;
        return Volatile.Read(ref ints[index]) ?? Publish(ref ints[index], value);
    }

    static object Publish(ref object? slot, object box)
    {
        Volatile.Write(ref slot, box);
        return box;
    }
}
