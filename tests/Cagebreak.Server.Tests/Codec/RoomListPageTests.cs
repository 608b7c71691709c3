/*
 * Checks that RoomListUpdate.Pages splits a room list into packets within the size limit, keeps
 * the order and fills each packet before starting the next.
 */
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Server.Tests.Codec;

public sealed class RoomListPageTests
{
    /// <summary>
    /// An empty list still yields one update. With 7,000 listed bytes a room, 40 rooms need 20
    /// pages, which is two rooms to a page.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(5_000, 0, 7)]
    [InlineData(10_000, 0, 13)]
    [InlineData(40, 7_000, 20)]
    public void A_list_of_any_length_goes_out_in_order_in_updates_a_client_reads(int rooms, int listedBytes, int pages)
    {
        var listed = listedBytes == 0 ? new Dictionary<string, object?>() : new() { ["Mode"] = new byte[listedBytes] };
        var entries = Enumerable.Range(0, rooms)
            .Select(i => new RoomListEntry($"room-{i}-{i * 7919 % 0xFFFF:x4}", i % 3 == 0, RoomFlags.Open | RoomFlags.Visible, 4, 1, listed))
            .ToList();

        var updates = RoomListUpdate.Pages(entries, ProtocolLimits.Default, new PacketWriter());

        Assert.Equal(pages, updates.Count);
        var decoded = updates.Select(u => (RoomListUpdate)MessageCodec.DecodeFromServer(MessageCodec.EncodeToArray(u), ProtocolLimits.Default)).ToList();
        Assert.Equal(entries.Select(e => e.Name), decoded.SelectMany(u => u.Entries).Select(e => e.Name));
        // Full pages, not one room a packet: every page but the last is within one entry of the limit.
        var sizes = updates.Select(u => MessageCodec.EncodeToArray(u).Length).ToList();
        // The slack is the listed bytes plus 64 for the rest of an entry: a page with more space
        // left than that could have held another room.
        Assert.All(sizes.SkipLast(1), size => Assert.InRange(size, ProtocolLimits.Default.MaxPacketBytes - listedBytes - 64, ProtocolLimits.Default.MaxPacketBytes));
    }
}
