/*
 * Checks that work from other threads runs on the main thread, at the start of a frame. Tests
 * complete a task, post or send from a second thread, then step the host, which pumps the queue
 * before components update. Between steps nothing in the queue runs, so the tests can look at the
 * state before and after each frame.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

public class MainThreadTests
{
    private sealed class AsyncUser : Behaviour
    {
        public readonly List<string> Seen = new();
        public TaskCompletionSource<int> Source = new();

        protected internal override void Start() => _ = Run();

        private async Task Run()
        {
            Seen.Add($"before@{Environment.CurrentManagedThreadId}");
            // Start runs on the main thread, so the await resumes there through its context even
            // though another thread completes the source.
            int v = await Source.Task;
            Seen.Add($"after:{v}@{Environment.CurrentManagedThreadId}@frame{Time.FrameCount}");
        }
    }

    private sealed class FrameMarker : Behaviour
    {
        public readonly List<string> Order = new();
        protected internal override void Update() => Order.Add("update");
    }

    [Fact]
    public void Continuations_of_tasks_completed_elsewhere_resume_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        using var host = Hosts.Empty();
        int main = Environment.CurrentManagedThreadId;
        var user = new GameObject("u").AddComponent<AsyncUser>();
        host.Step();
        var t = new Thread(() => user.Source.SetResult(42));
        t.Start();
        t.Join();
        // The source is already completed and its thread has ended, so only the missing frame
        // holds the continuation back.
        Assert.Single(user.Seen); // nothing runs between frames
        host.Step();
        Assert.Equal([$"before@{main}", $"after:42@{main}@frame2"], user.Seen);
    }

    [Fact]
    public void Posted_work_runs_before_components_update_and_work_posted_while_pumping_waits_a_frame()
    {
        using var host = Hosts.Empty();
        var marker = new GameObject("m").AddComponent<FrameMarker>();
        host.Step();
        marker.Order.Clear();
        var ctx = host.Runtime.MainThread;
        var t = new Thread(() => ctx.Post(() =>
        {
            marker.Order.Add("posted");
            ctx.Post(() => marker.Order.Add("posted-again"));
        }));
        t.Start();
        t.Join();
        host.Step();
        Assert.Equal(["posted", "update"], marker.Order);
        host.Step();
        // Work posted from inside posted work goes to the next frame's pump. Otherwise work that
        // keeps posting itself would never let the frame go on.
        Assert.Equal(["posted", "update", "posted-again", "update"], marker.Order);
    }

    [Fact]
    public void Send_from_another_thread_waits_for_the_pump_and_an_error_in_posted_work_is_reported()
    {
        using var host = Hosts.Empty();
        var sink = new MemoryLogSink();
        using var _ = Log.CaptureOnThisThread(sink);
        var ctx = host.Runtime.MainThread;
        int ranOn = -1;
        // Send blocks its caller until the work has run, so it needs a thread of its own: the
        // test's thread has to remain free to step the host.
        var worker = new Thread(() => ctx.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        while (ctx.PendingCount == 0) Thread.Yield();
        // The loop above has seen the work queued, so this frame is sure to pump it and Join can
        // return.
        host.Step();
        worker.Join();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);

        ctx.Post(() => throw new InvalidOperationException("late failure"));
        host.Step();
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("late failure"));
    }
}
