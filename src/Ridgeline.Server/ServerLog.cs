using Microsoft.Extensions.Logging;

namespace Ridgeline.Server;

/// <summary>The server's log lines, made once at build time (no boxing or parsing per line).</summary>
internal static partial class ServerLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Error, Message = "storage failed on {Path}: {Message}")]
    public static partial void StorageFailed(ILogger logger, string path, string message);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "storage: {Description}")]
    public static partial void StorageIs(ILogger logger, string description);
}
