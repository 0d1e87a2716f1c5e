/*
 * Checks that log lines reach their sinks from a background writer, in order and without making
 * the caller wait. StalledSink stands in for a slow disk: it blocks the writer until Go is set,
 * which lets a test fill the queue at leisure. Both writer tests open Go before calling Flush,
 * because Flush waits for a sink that would otherwise still be blocked.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

public class LogWriterTests
{
    /// <summary>A sink that holds every write until it is let go, like a stalled disk.</summary>
    private sealed class StalledSink : ILogSink
    {
        public readonly ManualResetEventSlim Go = new(false);
        public readonly MemoryLogSink Lines = new();
        public int CallerThread = -1;

        public void Write(LogLevel level, string message)
        {
            // The wait is bounded, so a test that fails before setting Go does not leave the
            // writer blocked for good.
            Go.Wait(TimeSpan.FromSeconds(10));
            CallerThread = Environment.CurrentManagedThreadId;
            Lines.Write(level, message);
        }
    }

    [Fact]
    public void A_stalled_sink_does_not_hold_up_the_caller_and_gets_every_line_in_order_on_flush()
    {
        var sink = new StalledSink();
        using var writer = new BackgroundLogWriter(() => [sink]);
        for (int i = 0; i < 100; i++) writer.Enqueue(LogLevel.Info, "line " + i); // returns with the sink stalled
        Assert.Empty(sink.Lines.Lines);
        sink.Go.Set();
        writer.Flush();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "line " + i), sink.Lines.Messages);
        // The sink noted the thread it was called on; a differing id shows that Flush did not
        // write the lines on the caller's thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, sink.CallerThread);
    }

    [Fact]
    public void A_full_queue_drops_lines_and_says_how_many()
    {
        var sink = new StalledSink();
        using var writer = new BackgroundLogWriter(() => [sink], capacity: 4);
        writer.Enqueue(LogLevel.Info, "first");
        SpinWait.SpinUntil(() => writer.Pending == 0, TimeSpan.FromSeconds(5)); // the writer holds "first"
        for (int i = 0; i < 10; i++) writer.Enqueue(LogLevel.Error, "burst " + i);
        sink.Go.Set();
        writer.Flush();
        var messages = sink.Lines.Messages.ToList();
        Assert.Equal("first", messages[0]);
        Assert.Contains("6 log lines were dropped: the log could not keep up.", messages);
        Assert.Equal(["burst 0", "burst 1", "burst 2", "burst 3"], messages.Where(m => m.StartsWith("burst")));
    }

    [Fact]
    public void Lines_logged_before_the_sinks_change_reach_the_old_sinks()
    {
        // Log is shared by the whole process, so a unique marker separates these lines from those
        // of tests running beside this one.
        var marker = Guid.NewGuid().ToString("N");
        var old = new MemoryLogSink();
        Log.AddSink(old);
        try
        {
            for (int i = 0; i < 50; i++) Log.Info($"{marker} {i}");
        }
        finally
        {
            Log.RemoveSink(old);
        }
        Assert.Equal(50, old.Messages.Count(m => m.StartsWith(marker)));
    }
}
