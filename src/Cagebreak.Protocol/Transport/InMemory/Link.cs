/*
 * Ties one client to one server: each end sends into the Direction that feeds the other's Inbox,
 * and both see the same flags at once, without network delay.
 */
namespace Cagebreak.Protocol.Transport.InMemory;

/// <summary>One client's connection to one server.</summary>
internal sealed class Link(InMemoryClientTransport client, InMemoryServerTransport server, LinkConditions conditions)
{
    public InMemoryClientTransport Client { get; } = client;
    public InMemoryServerTransport Server { get; } = server;
    public LinkConditions Conditions { get; } = conditions;
    public Direction ToServer { get; } = new(server.Inbox);
    public Direction ToClient { get; } = new(client.Inbox);
    /// <summary>
    /// Assigned when the server accepts the connect.
    /// </summary>
    public ConnectionId ServerSideId { get; set; }
    public bool ServerClosed { get; set; }
    public bool ClientClosed { get; set; }
}
