using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>
/// The room a request asked for lives on another node of the cluster: connect there and present the ticket.
/// The client library does this by itself; the request's answer then comes from that node.
/// </summary>
/// <param name="Address">The node's address, host:port.</param>
/// <param name="Room">The room's name.</param>
/// <param name="Ticket">The signed join ticket, opaque to the client.</param>
public sealed record Redirect(string Address, string Room, byte[] Ticket) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Redirect;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteString(Address);
        writer.WriteString(Room);
        writer.WriteVarUInt((uint)Ticket.Length);
        writer.WriteBytes(Ticket);
    }

    internal static Redirect ReadBody(ref PacketReader reader)
    {
        var address = reader.ReadString(reader.Limits.MaxShortTextBytes);
        var room = reader.ReadString(reader.Limits.MaxRoomNameBytes);
        var ticket = reader.ReadBytes(reader.ReadCount(reader.Limits.MaxPacketBytes)).ToArray();
        return new Redirect(address, room, ticket);
    }
}
