namespace Cagebreak.Protocol.Transport;

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause : byte
{
    /// <summary>This side closed it.</summary>
    ClosedLocally = 0,
    /// <summary>The other side closed it; its disconnect data says why.</summary>
    ClosedByRemote = 1,
    /// <summary>Nothing was heard from the other side for too long.</summary>
    Timeout = 2,
    /// <summary>The connection was never established.</summary>
    ConnectionFailed = 3,
    /// <summary>The server refused the connection (wrong connection key, full).</summary>
    Rejected = 4,
    /// <summary>Any other reason.</summary>
    Other = 5,
}
