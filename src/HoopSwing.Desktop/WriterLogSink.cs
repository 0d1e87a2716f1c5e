using HoopSwing.Engine;

namespace HoopSwing.Desktop;

/// <summary>Log lines to the console streams the launcher was given (headless runs send everything to stdout).</summary>
public sealed class WriterLogSink(TextWriter info, TextWriter problems) : ILogSink
{
    private readonly Lock _gate = new();

    public void Write(LogLevel level, string message)
    {
        var line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };
        lock (_gate)
        {
            var w = level == LogLevel.Info ? info : problems;
            w.WriteLine(line);
            w.Flush();
        }
    }
}
