/*
 * Checks that reusing earlier strings and boxes in the decoder never changes what a packet says.
 * RoundTrip writes one string and reads it back with a new writer and reader, so anything
 * remembered between calls belongs to the decoder's shared state. The tests press on that state
 * with near-identical strings, with more strings than it holds and with several threads, and a
 * last one covers boxed values in arrays.
 */
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Server.Tests.Codec;

/// <summary>The decoder hands back strings and boxes it made before; they must always be the ones the bytes say.</summary>
public sealed class RepeatedValueTests
{
    static string RoundTrip(string value)
    {
        var writer = new PacketWriter();
        writer.WriteString(value);
        var reader = new PacketReader(writer.WrittenSpan, ProtocolLimits.Default);
        var result = reader.ReadString(ProtocolLimits.Default.MaxStringBytes);
        // This confirms that the reader used up exactly the bytes written; a wrong length would
        // otherwise go unnoticed.
        reader.EnsureEnd();
        return result;
    }

    [Fact]
    public void A_string_one_byte_away_from_a_recent_one_comes_back_as_itself()
    {
        // Every length around the cached range, every position: a byte left out of the comparison shows here.
        for (var length = 1; length <= 40; length++)
        {
            var original = new string('a', length);
            for (var position = 0; position < length; position++)
            {
                // The order matters: the original is decoded first so that it can be remembered,
                // then its neighbour, then the original again after the neighbour may have taken
                // its place. For length 3 and position 1 that is "aaa", "aba", "aaa".
                Assert.Equal(original, RoundTrip(original));
                var changed = string.Concat(original.AsSpan(0, position), "b", original.AsSpan(position + 1));
                Assert.Equal(changed, RoundTrip(changed));
                Assert.Equal(original, RoundTrip(original));
            }
        }
    }

    [Fact]
    public void Far_more_distinct_strings_than_the_table_holds_all_come_back_right()
    {
        var random = new Random(11);
        // Lengths run from 0 to 35 and characters from 32 to 126, which is printable ASCII.
        // ToArray fixes the strings, so the later passes meet the same ones after many others have
        // gone through.
        var strings = Enumerable.Range(0, 5000)
            .Select(_ => new string([.. Enumerable.Range(0, random.Next(0, 36)).Select(_ => (char)random.Next(32, 127))]))
            .ToArray();
        for (var pass = 0; pass < 3; pass++)
        {
            foreach (var s in strings)
                Assert.Equal(s, RoundTrip(s));
        }
    }

    [Theory]
    [InlineData("héllo")]
    [InlineData("✓")]
    [InlineData("RPC_Gö")]
    [InlineData("")]
    public void Short_strings_that_are_not_ascii_still_decode(string value)
    {
        Assert.Equal(value, RoundTrip(value));
        // The second decode repeats the first on purpose, since it may take the path that returns
        // a remembered string.
        Assert.Equal(value, RoundTrip(value));
    }

    [Fact]
    public void Threads_decoding_at_once_never_get_each_others_strings()
    {
        var failures = 0;
        // Eight loop bodies use 97 names each, 776 in all, and repeat them over 20,000 rounds.
        // They share the failure counter, hence the interlocked increment.
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, thread =>
        {
            for (var i = 0; i < 20_000; i++)
            {
                // Few enough names that the threads keep overwriting each other's slots.
                var name = $"RPC_{thread}_{i % 97}";
                if (RoundTrip(name) != name)
                    Interlocked.Increment(ref failures);
            }
        });
        Assert.Equal(0, failures);
    }

    [Theory]
    [InlineData(-129)]
    [InlineData(-128)]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(int.MinValue)]
    public void Shared_int_boxes_hold_the_value_sent(int value)
    {
        var writer = new PacketWriter();
        // Int, byte and bool values travel in one array. The mask keeps the low eight bits, so
        // -129 gives the byte 127 and 1023 gives 255.
        ValueCodec.WriteArray(writer, [value, value, (byte)(value & 0xFF), value % 2 == 0]);
        var reader = new PacketReader(writer.WrittenSpan, ProtocolLimits.Default);
        var array = ValueCodec.ReadArray(ref reader);

        Assert.Equal([value, value, (byte)(value & 0xFF), value % 2 == 0], array);
        // The box must have the right type as well as the right number, because code that unboxes
        // a byte as an int throws.
        Assert.IsType<int>(array[1]);
        Assert.IsType<byte>(array[2]);
    }
}
