namespace Cagebreak.Protocol.Messages;

/// <summary>
/// Who runs a remote call. The server never sends a call back to its sender: for <see cref="All"/> the
/// sender runs it locally at once, and so for <see cref="MasterClient"/> or <see cref="Player"/> when the
/// sender is the target.
/// </summary>
public enum RpcTarget : byte
{
    /// <summary>Everybody; the server relays to the others.</summary>
    All = 0,
    /// <summary>Everybody but the sender.</summary>
    Others = 1,
    /// <summary>The master client.</summary>
    MasterClient = 2,
    /// <summary>One player, named by number.</summary>
    Player = 3,
}
