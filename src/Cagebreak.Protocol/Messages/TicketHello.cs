using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>
/// The first message of a connection made on a <see cref="Redirect"/>: the hello, and the ticket that seats
/// the player in the room it names. The server answers the hello as usual, then with the room or the refusal.
/// </summary>
/// <param name="Hello">Who the client is; its resume token must be the player the ticket names.</param>
/// <param name="Ticket">The ticket of the redirect.</param>
public sealed record TicketHello(Hello Hello, byte[] Ticket) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.TicketHello;

    internal override void WriteBody(PacketWriter writer)
    {
        // The ticket first: the hello's last field is read only when bytes remain.
        writer.WriteVarUInt((uint)Ticket.Length);
        writer.WriteBytes(Ticket);
        Hello.WriteBody(writer);
    }

    internal static TicketHello ReadBody(ref PacketReader reader)
    {
        var ticket = reader.ReadBytes(reader.ReadCount(reader.Limits.MaxPacketBytes)).ToArray();
        return new TicketHello(Hello.ReadBody(ref reader), ticket);
    }
}
