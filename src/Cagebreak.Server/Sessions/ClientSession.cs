using Cagebreak.Protocol.Transport;
using Cagebreak.Server.Rooms;

namespace Cagebreak.Server.Sessions;

/// <summary>One connected client.</summary>
internal sealed class ClientSession(ConnectionId connection, TimeSpan connectedAt, TokenBucket bucket)
{
    public ConnectionId Connection { get; } = connection;
    public TimeSpan ConnectedAt { get; } = connectedAt;
    public TokenBucket Bucket { get; } = bucket;
    public SessionState State { get; set; } = SessionState.AwaitingHello;
    public string Nickname { get; set; } = "";
    public string Region { get; set; } = "";
    public string Token { get; set; } = "";
    public bool InLobby { get; set; }

    /// <summary>The whole room lists this client may be sent, in packets; made at its first lobby join.</summary>
    public TokenBucket? RoomListBudget { get; set; }

    /// <summary>A lobby join asked for the whole list, and the budget has not yet let it go.</summary>
    public bool RoomListOwed { get; set; }
    public Room? Room { get; set; }
    public RoomPlayer? Player { get; set; }

    /// <summary>When this client made each of its rooms of the last minute, oldest first.</summary>
    public Queue<TimeSpan> RecentRoomsMade { get; } = new();
}
