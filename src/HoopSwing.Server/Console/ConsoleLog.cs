/*
 * Declares the console's log messages; the logging source generator writes the method bodies and
 * fills each placeholder from the parameter of the same name, ignoring case.
 */
using Microsoft.Extensions.Logging;

namespace HoopSwing.Server.OperatorConsole;

internal static partial class ConsoleLog
{
    [LoggerMessage(Level = LogLevel.Error, Message = "console: not served, {Urls} cannot be opened: {Error}")]
    public static partial void NotServed(this ILogger log, string urls, string error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "console: sampling the servers failed: {Error}")]
    public static partial void SamplingFailed(this ILogger log, string error);
}
