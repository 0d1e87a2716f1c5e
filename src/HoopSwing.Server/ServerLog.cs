using Microsoft.Extensions.Logging;

namespace HoopSwing.Server;

/// <summary>The server's log lines, made once each so that a line nobody reads costs no formatting.</summary>
internal static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Error, Message = "{Route} failed: {Code} {Message}")]
    public static partial void CallFailed(this ILogger log, string? route, HoopSwing.Cloud.CloudErrorCode code, string message);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} failed: {Error}")]
    public static partial void RequestFailed(this ILogger log, string method, string? path, string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "request {Method} {Path} {Status} {ElapsedMs} {Client}")]
    public static partial void Request(this ILogger log, string method, string? path, int status, double elapsedMs, string client);
}
