/*
 * Declares log calls as partial methods whose bodies the logging source generator writes, filling
 * each placeholder from the parameter of the same name, ignoring case.
 */
using Microsoft.Extensions.Logging;

namespace Cagebreak.Server;

/// <summary>The server's log lines that recur.</summary>
internal static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Room} created by {Nickname}")]
    public static partial void LogRoomCreated(this ILogger logger, string room, string nickname);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Room} closed")]
    public static partial void LogRoomClosed(this ILogger logger, string room);
}
