namespace Cagebreak.Cluster;

/// <summary>A node's cluster settings (section "Cluster" of the configuration).</summary>
public sealed class ClusterSettings
{
    /// <summary>Whether the node joins a cluster (what this program is for); off, it is a lone server like the plain one.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The Redis that holds the membership (host:port, or any StackExchange.Redis configuration string).</summary>
    public string Redis { get; set; } = "127.0.0.1:6379";

    /// <summary>Where clients reach this node (host:port): what other nodes redirect to. Empty: 127.0.0.1 and the server's port.</summary>
    public string NodeAddress { get; set; } = "";

    /// <summary>The node's name in the cluster; empty takes the node address.</summary>
    public string NodeName { get; set; } = "";

    /// <summary>The cluster's id: nodes of one id form one cluster.</summary>
    public string ClusterId { get; set; } = "cagebreak";

    /// <summary>The address the silo binds and other silos reach it on.</summary>
    public string SiloAddress { get; set; } = "127.0.0.1";

    /// <summary>The port silos talk to each other on.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>The port of the silo's gateway.</summary>
    public int GatewayPort { get; set; } = 30000;

    /// <summary>
    /// The keys join tickets are signed and checked with, the same on every node: <c>id=base64key</c> pairs
    /// separated by ';', each key at least 32 bytes. A secret: set it in the environment
    /// (CAGEBREAK_Cluster__TicketKeys), not on a command line every user of the machine can read.
    /// </summary>
    public string TicketKeys { get; set; } = "";

    /// <summary>The key new tickets are signed with; empty takes the first of <see cref="TicketKeys"/>.</summary>
    public string TicketKeyId { get; set; } = "";

    /// <summary>Rooms this node holds at most before it sends new rooms to other nodes; 0 takes no limit.</summary>
    public int MaxRooms { get; set; }

    /// <summary>Which lobby the node belongs to.</summary>
    public string LobbyKey { get; set; } = "default";

    /// <summary>How long a call into the lobby may take, in milliseconds.</summary>
    public int CallTimeoutMs { get; set; } = 1000;
}
