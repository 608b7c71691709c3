/*
 * Feeds numbered packets through Sequencing.Frame and Sequencing.TryAccept, with the receive state
 * carried from call to call, and checks which are accepted.
 */
using Cagebreak.Protocol.Transport.LiteNet;

namespace Cagebreak.Server.Tests.Transport;

/// <summary>The numbering that makes plain unreliable UDP delivery sequenced: only newer packets get through.</summary>
public sealed class SequencingTests
{
    /// <summary>
    /// Numbers are 16 bits wide and wrap, so 0 is newer than 65535. A step forward of 32767 still
    /// counts as newer, while 32768 counts as older. The first packet passes whatever its number,
    /// as 40000 shows.
    /// </summary>
    [Theory]
    [InlineData(new int[] { 0, 1, 2, 3 }, new[] { true, true, true, true })]
    [InlineData(new int[] { 5, 3, 6, 6, 4, 7 }, new[] { true, false, true, false, false, true })]
    [InlineData(new int[] { 65534, 65535, 0, 1, 65535 }, new[] { true, true, true, true, false })]
    [InlineData(new int[] { 10, 10 + 32767 }, new[] { true, true })]
    [InlineData(new int[] { 10, 10 + 32768 }, new[] { true, false })]
    [InlineData(new int[] { 40000 }, new[] { true })]
    public void A_packet_gets_through_only_when_newer_than_the_last_one_that_did_across_the_wrap(int[] numbers, bool[] expected)
    {
        var state = default(Sequencing.ReceiveState);
        var frame = new byte[4];
        // ToArray runs the lambda once per number, in order, which matters because each call
        // changes the shared state.
        var got = numbers.Select(n =>
        {
            var length = Sequencing.Frame(ref frame, (ushort)n, [(byte)(n & 0xFF), 42]);
            var accepted = Sequencing.TryAccept(frame.AsSpan(0, length), ref state, out var payload);
            if (accepted)
                Assert.Equal(new[] { (byte)(n & 0xFF), (byte)42 }, payload.ToArray());
            return accepted;
        }).ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_packet_too_short_for_a_number_is_dropped_and_changes_nothing()
    {
        var state = default(Sequencing.ReceiveState);
        Assert.False(Sequencing.TryAccept([7], ref state, out _));
        // Any must stay false, so that the next packet still counts as the first.
        Assert.False(state.Any);
        var frame = Array.Empty<byte>();
        // Starts from an empty buffer, which Frame replaces through the ref; a number without
        // payload is a valid packet.
        var length = Sequencing.Frame(ref frame, 0, []);
        Assert.True(Sequencing.TryAccept(frame.AsSpan(0, length), ref state, out var payload));
        Assert.True(payload.IsEmpty);
    }
}
