/*
 * Checks that .NET trace warnings and errors arrive in the engine log with their level and
 * formatted text, while plain trace output stays out.
 */
using System.Diagnostics;

namespace HoopSwing.Engine.Tests.Core;

public class TraceToLogTests
{
    [Fact]
    public void Trace_warnings_and_errors_reach_the_log_at_their_level_and_plain_output_does_not()
    {
        TraceToLog.Install();
        TraceToLog.Install(); // twice is once
        var sink = new MemoryLogSink();
        using (Log.CaptureOnThisThread(sink))
        {
            Trace.TraceWarning("A damaged document was left out of a query.");
            Trace.TraceError("A stored balance is out of range: {0}", 3_000_000_000L);
            Trace.WriteLine("chatty library output");
        }
        Assert.Equal(
            [(LogLevel.Warning, "A damaged document was left out of a query."), (LogLevel.Error, "A stored balance is out of range: 3000000000")],
            sink.Lines.Select(l => (l.Level, l.Message)));
        // Trace.Listeners is shared by the whole process, so a second listener would log each
        // message twice.
        Assert.Single(Trace.Listeners.OfType<TraceToLog>());
    }
}
