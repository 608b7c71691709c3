/*
 * Round-trips values through ValueCodec and checks that both runtime type and content survive.
 * RoundTrip writes into a PacketWriter, reads the bytes back through a PacketReader under the
 * default limits and insists that nothing is left over. Other tests skip a value without reading
 * it, and refuse types the wire does not carry.
 */
using System.Numerics;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Codec;

public sealed class ValueCodecTests
{
    static object? RoundTrip(object? value)
    {
        var writer = new PacketWriter();
        ValueCodec.Write(writer, value);
        var reader = new PacketReader(writer.WrittenSpan, ProtocolLimits.Default);
        var result = ValueCodec.Read(ref reader);
        // A value that decodes correctly but leaves bytes behind must fail too: inside a packet
        // those bytes would be taken for the next field.
        reader.EnsureEnd();
        return result;
    }

    public static TheoryData<object?> Values() => Samples.Values();

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_comes_back_with_its_exact_type_and_content(object? value)
    {
        var result = RoundTrip(value);

        Assert.Equal(value?.GetType(), result?.GetType());
        Assert.True(ValueComparer.ValuesEqual(value, result), $"{value} came back as {result}");
    }

    [Fact]
    public void A_float_two_and_an_int_two_stay_apart()
    {
        Assert.IsType<float>(RoundTrip(2.0f));
        Assert.IsType<int>(RoundTrip(2));
        Assert.IsType<double>(RoundTrip(2.0));
        // The comparer has to tell 2 from 2f itself, because the type check in the theory sees
        // only the outer array and not its elements.
        Assert.False(ValueComparer.ValuesEqual(2, 2f));
        var array = Assert.IsType<object?[]>(RoundTrip(new object?[] { 2f, 2 }));
        Assert.IsType<float>(array[0]);
        Assert.IsType<int>(array[1]);
    }

    [Fact]
    public void Checking_a_value_without_reading_it_consumes_exactly_its_bytes()
    {
        foreach (var value in Samples.List())
        {
            var writer = new PacketWriter();
            ValueCodec.Write(writer, value);
            // The marker byte exposes both mistakes: skipping too little leaves more than 1 byte,
            // and skipping too much eats the marker.
            writer.WriteByte(0xEE);
            var reader = new PacketReader(writer.WrittenSpan, ProtocolLimits.Default);
            ValueCodec.Skip(ref reader);
            Assert.Equal(1, reader.Remaining);
        }
    }

    [Fact]
    public void A_type_the_wire_does_not_carry_is_refused_when_writing()
    {
        Assert.Throws<NotSupportedException>(() => ValueCodec.Write(new PacketWriter(), new Vector4(1)));
        Assert.False(ValueCodec.IsSupported(new List<int>()));
        Assert.True(ValueCodec.IsSupported(new object?[] { 1, "a", new Vector3() }));
    }
}
