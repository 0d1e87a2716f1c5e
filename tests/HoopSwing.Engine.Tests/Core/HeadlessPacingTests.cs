/*
 * Checks that the headless host ties timers, queued work and answers from other threads to its
 * frames. The first test drives a FrameClock by hand; the others step a HeadlessHost in which a
 * Caller makes one call and notes the frame in which the answer reaches it. SlowService answers
 * from real threads and reports through WhenIdle when no call is out, while the last test queues
 * its work on the host itself. In both cases the answer is posted to the main thread and has to be
 * heard exactly one frame after the call.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

/// <summary>
/// The headless host runs frames as fast as it can, so what services would do on the wall's time or on threads of
/// their own must follow the frames instead: that is what makes a seeded run repeat whatever the machine.
/// </summary>
public class HeadlessPacingTests
{
    [Fact]
    public void Frame_clock_timers_fire_in_the_order_they_fall_due_repeat_and_stop_when_changed_or_disposed()
    {
        var clock = new FrameClock(new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var fired = new List<string>();
        var seenAt = new List<TimeSpan>();
        using var late = clock.CreateTimer(_ => fired.Add("late"), null, TimeSpan.FromSeconds(0.9), Timeout.InfiniteTimeSpan);
        using var every = clock.CreateTimer(_ =>
        {
            fired.Add("every");
            seenAt.Add(clock.Elapsed);
        }, null, TimeSpan.FromSeconds(0.4), TimeSpan.FromSeconds(0.4));
        var moved = clock.CreateTimer(_ => fired.Add("moved"), null, TimeSpan.FromSeconds(0.1), Timeout.InfiniteTimeSpan);
        var dropped = clock.CreateTimer(_ => fired.Add("dropped"), null, TimeSpan.FromSeconds(0.5), Timeout.InfiniteTimeSpan);
        // Changing a timer replaces its due time, so "moved" falls due at 0.6 s instead of 0.1 s
        // and must stay silent in the first 0.3 s step.
        moved.Change(TimeSpan.FromSeconds(0.6), Timeout.InfiniteTimeSpan);
        dropped.Dispose();

        clock.Advance(TimeSpan.FromSeconds(0.3));
        Assert.Empty(fired);
        // One long step fires everything that fell due within it, each seeing the clock at its own moment.
        clock.Advance(TimeSpan.FromSeconds(0.7));
        // The clock goes from 0.3 s to 1.0 s here: "every" falls due at 0.4, "moved" at 0.6,
        // "every" again at 0.8 and "late" at 0.9. The next repeat, at 1.2, lies beyond the step.
        Assert.Equal(["every", "moved", "every", "late"], fired);
        Assert.Equal([TimeSpan.FromSeconds(0.4), TimeSpan.FromSeconds(0.8)], seenAt);
        Assert.Equal(TimeSpan.FromSeconds(1), clock.Elapsed);
        Assert.Equal(new DateTimeOffset(2025, 1, 1, 0, 0, 1, TimeSpan.Zero), clock.GetUtcNow());

        // An infinite due time disarms the repeating timer without disposing it, so two more
        // seconds leave the count at the four firings above.
        every.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(4, fired.Count);
    }

    private sealed class Caller : Behaviour
    {
        public HeadlessHost Host = null!;
        public Func<Task<int>>? Call;
        public readonly List<(long Frame, int Answer)> Heard = new();
        public long CalledAt = -1;

        protected internal override void Update()
        {
            // CalledAt doubles as the "already called" flag: it starts at -1 and frame numbers are
            // not negative, so a Caller asks once however many frames follow.
            if (Call is null || CalledAt >= 0) return;
            CalledAt = Time.FrameCount;
            _ = Listen(Call());
        }

        private async Task Listen(Task<int> answer)
        {
            int value = await answer;
            Heard.Add((Time.FrameCount, value));
        }
    }

    /// <summary>A call answered on another thread after <paramref name="delayMs"/> of real time, counted while it is out.</summary>
    private sealed class SlowService(MainThreadContext main)
    {
        /// <summary>
        /// Number of calls still out, raised by the asking thread and lowered by the answering
        /// ones, hence the interlocked access.
        /// </summary>
        private int _out;
        private TaskCompletionSource _idle = Done();

        public Task WhenIdle() => Volatile.Read(ref _out) == 0 ? Task.CompletedTask : _idle.Task;

        public Task<int> Ask(int value, int delayMs)
        {
            var answer = new TaskCompletionSource<int>();
            // Only the step from 0 to 1 opens a new idle task; overlapping calls share it. Its
            // continuations run asynchronously so that whoever awaits it is not resumed inside
            // SetResult on the service's thread.
            if (Interlocked.Increment(ref _out) == 1) _idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var idle = _idle;
            new Thread(() =>
            {
                Thread.Sleep(delayMs);
                // The answer is posted before the count drops. In the other order WhenIdle could
                // report idle while the answer was not yet in the main thread's queue, and a frame
                // could run without it.
                main.Post(() => answer.SetResult(value));
                if (Interlocked.Decrement(ref _out) == 0) idle.SetResult();
            }).Start();
            return answer.Task;
        }

        private static TaskCompletionSource Done()
        {
            var t = new TaskCompletionSource();
            t.SetResult();
            return t;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    public void An_answer_is_heard_at_the_frame_after_its_call_however_long_it_takes(int delayMs)
    {
        using var host = new HeadlessHost();
        var service = new SlowService(host.Runtime.MainThread);
        // The host gets the method and not a task, so it can ask for the current state again
        // whenever it needs it.
        host.Outstanding = service.WhenIdle;
        var caller = new GameObject("caller").AddComponent<Caller>();
        host.Step(3);
        caller.Call = () => service.Ask(42, delayMs);
        host.Step(2);
        // The call goes out in the first of the two frames and is heard in the second, with 150 ms
        // of real delay just as with none.
        Assert.Equal([(caller.CalledAt + 1, 42)], caller.Heard);
    }

    [Fact]
    public void Work_queued_in_a_frame_runs_before_the_next_in_queue_order_and_timers_follow_the_frames()
    {
        using var host = new HeadlessHost();
        var main = host.Runtime.MainThread;
        var caller = new GameObject("caller").AddComponent<Caller>();
        var order = new List<string>();
        // Work that queues more work: all of it is done before the next frame, first queued first.
        caller.Call = () =>
        {
            var answer = new TaskCompletionSource<int>();
            host.Work.Queue(() =>
            {
                order.Add("first");
                host.Work.Queue(() =>
                {
                    order.Add("third");
                    main.Post(() => answer.SetResult(7));
                });
            });
            host.Work.Queue(() => order.Add("second"));
            return answer.Task;
        };
        host.Step(2);
        Assert.Equal(["first", "second", "third"], order);
        Assert.Equal([(caller.CalledAt + 1, 7)], caller.Heard);

        long firedAfter = -1;
        using var timer = host.Clock.CreateTimer(_ => firedAfter = host.Frames, null, TimeSpan.FromSeconds(0.5), Timeout.InfiniteTimeSpan);
        long start = host.Frames;
        host.Step(60);
        // Sixty steps make one second of game time, so a timer of 0.5 s falls due 30 frames after
        // it was made.
        Assert.Equal(start + 30, firedAfter);
    }
}
