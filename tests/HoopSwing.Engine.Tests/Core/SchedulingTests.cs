/*
 * Checks calls delayed by method name, and coroutines, by running a headless host frame by frame
 * and reading what two small behaviours wrote down. Caller logs each call with its game time,
 * while Runner logs text from inside its routines. A test builds the host first, then the object,
 * schedules work, advances time with Step or RunSeconds, and compares the recorded list. A
 * routine's first step is the exception to that rhythm: it runs inside StartCoroutine, before any
 * frame.
 */
using System.Collections;
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

public class SchedulingTests
{
    private sealed class Caller : Behaviour
    {
        public readonly List<(string What, float At)> Calls = new();
        /// <summary>
        /// Runs inside Ping after the entry is added, so a test can schedule more work while the
        /// delayed calls are being run.
        /// </summary>
        public Action? OnPing;

        private void Ping() { Calls.Add(("Ping", Time.GameTime)); OnPing?.Invoke(); }
        private void Pong() => Calls.Add(("Pong", Time.GameTime));
        public int Value() => 1; // not void: cannot be called later
    }

    private static (HeadlessHost, Caller) Setup()
    {
        var host = Hosts.Empty();
        var c = new GameObject("caller").AddComponent<Caller>();
        return (host, c);
    }

    [Fact]
    public void Deferred_calls_run_after_their_delay_in_game_time_in_order()
    {
        var (host, c) = Setup();
        using var _ = host;
        c.Invoke("Pong", 0.5f);
        c.Invoke("Ping", 0.25f);
        c.Invoke("Ping", 0.75f); // several pending calls of one name
        Assert.True(c.IsInvoking("Ping"));
        host.RunSeconds(1f);
        Assert.Equal(["Ping", "Pong", "Ping"], c.Calls.Select(x => x.What));
        Assert.Equal(0.25f, c.Calls[0].At, 1);
        Assert.Equal(0.75f, c.Calls[2].At, 1);
        Assert.False(c.IsInvoking());
    }

    /// <summary>
    /// At half speed, 1.5 s of running is only 0.75 s of game time, short of the 1 s delay. Another
    /// 0.6 s brings game time to 1.05 s, and the call has run once.
    /// </summary>
    [Fact]
    public void Time_scale_stretches_deferred_calls()
    {
        var (host, c) = Setup();
        using var _ = host;
        Time.TimeScale = 0.5f;
        c.Invoke("Ping", 1f);
        host.RunSeconds(1.5f);
        Assert.Empty(c.Calls);
        host.RunSeconds(0.6f);
        Assert.Single(c.Calls);
    }

    [Fact]
    public void Cancel_by_name_drops_every_pending_call_of_that_name_only()
    {
        var (host, c) = Setup();
        using var _ = host;
        c.Invoke("Ping", 0.1f);
        c.Invoke("Ping", 0.2f);
        c.Invoke("Pong", 0.2f);
        c.CancelInvoke("Ping");
        Assert.False(c.IsInvoking("Ping"));
        host.RunSeconds(0.5f);
        Assert.Equal(["Pong"], c.Calls.Select(x => x.What));
    }

    [Fact]
    public void A_call_scheduled_while_calls_run_waits_for_the_next_frame()
    {
        var (host, c) = Setup();
        using var _ = host;
        int rescheduled = 0;
        // The counter lets only the first Ping schedule a Pong. Even with a delay of 0 that Pong
        // must miss the pass that is under way, so a method that reschedules itself cannot keep
        // one frame busy forever.
        c.OnPing = () => { if (rescheduled++ < 1) c.Invoke("Pong", 0f); };
        c.Invoke("Ping", 0f);
        host.Step();
        Assert.Equal(["Ping"], c.Calls.Select(x => x.What));
        host.Step();
        Assert.Equal(["Ping", "Pong"], c.Calls.Select(x => x.What));
    }

    /// <summary>
    /// The object is destroyed before the 0.1 s are over, so its pending call is dropped with it. A
    /// name that matches no method, or one that returns a value such as Value, throws inside Invoke
    /// itself and not when the delay ends.
    /// </summary>
    [Fact]
    public void Deferred_calls_end_with_their_component_and_bad_names_fail_at_once()
    {
        var (host, c) = Setup();
        using var _ = host;
        c.Invoke("Ping", 0.1f);
        EngineObject.Destroy(c.GameObject);
        host.RunSeconds(0.5f);
        Assert.Empty(c.Calls);
        var other = new GameObject("o").AddComponent<Caller>();
        Assert.Throws<MissingMethodException>(() => other.Invoke("Nope", 1f));
        Assert.Throws<MissingMethodException>(() => other.Invoke("Value", 1f));
    }

    /// <summary>
    /// The calls fall at 0.5, 0.75 and 1.0 s, so three fit into 1.05 s; the next would be due at
    /// 1.25 s.
    /// </summary>
    [Fact]
    public void Repeating_calls_keep_their_rate()
    {
        var (host, c) = Setup();
        using var _ = host;
        c.InvokeRepeating("Ping", 0.5f, 0.25f);
        host.RunSeconds(1.05f);
        Assert.Equal(3, c.Calls.Count);
    }

    private sealed class Runner : Behaviour
    {
        public readonly List<string> Steps = new();

        /// <summary>
        /// The yield follows each entry, so "done" needs one resume more than the last step.
        /// Counting(3) writes step2 on its third run and "done" on its fourth.
        /// </summary>
        public IEnumerator Counting(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Steps.Add($"step{i}@{Time.FrameCount}");
                yield return null;
            }
            Steps.Add("done");
        }

        public IEnumerator Waiting(float seconds)
        {
            Steps.Add("before");
            yield return new WaitForSeconds(seconds);
            Steps.Add($"after@{Time.GameTime:0.00}");
        }

        public IEnumerator Until(Func<bool> cond)
        {
            yield return new WaitUntil(cond);
            Steps.Add($"until@{Time.FrameCount}");
        }

        /// <summary>
        /// Writes the status instead of awaiting the task, so a faulted task is recorded and its
        /// exception is not thrown into the routine.
        /// </summary>
        public IEnumerator ForTask(Task t)
        {
            yield return t;
            Steps.Add($"task:{t.Status}");
        }

        /// <summary>
        /// The inner routine writes its first step while StartCoroutine is still running; the outer
        /// one goes on only after the inner has written "done".
        /// </summary>
        public IEnumerator Outer()
        {
            Steps.Add("outer-start");
            yield return StartCoroutine(Counting(2));
            Steps.Add("outer-end");
        }
    }

    [Fact]
    public void A_routine_runs_its_first_step_inside_the_starting_call_then_once_per_frame()
    {
        using var host = Hosts.Empty();
        var r = new GameObject("r").AddComponent<Runner>();
        // One frame is run first so that the frame count is 1, which makes the first entry
        // "step0@1" and shows it was written before the next Step.
        host.Step();
        r.StartCoroutine(r.Counting(3));
        Assert.Equal(["step0@1"], r.Steps);
        host.Step(3);
        Assert.Equal(["step0@1", "step1@2", "step2@3", "done"], r.Steps);
    }

    [Fact]
    public void Waits_for_seconds_conditions_tasks_and_other_routines()
    {
        using var host = Hosts.Empty();
        var r = new GameObject("r").AddComponent<Runner>();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        r.StartCoroutine(r.Waiting(0.5f));
        r.StartCoroutine(r.Until(() => flag));
        r.StartCoroutine(r.ForTask(tcs.Task));
        // At 0.4 s the 0.5 s wait is still open, the flag is false and the task is pending. Until
        // and ForTask write nothing before their yield, so "before" is the only entry.
        host.RunSeconds(0.4f);
        Assert.Equal(["before"], r.Steps);
        flag = true;
        tcs.SetException(new InvalidOperationException("offline")); // a faulted task ends the wait too
        host.RunSeconds(0.2f);
        Assert.Contains("after@0.50", r.Steps);
        Assert.Contains(r.Steps, s => s.StartsWith("until@"));
        Assert.Contains("task:Faulted", r.Steps);

        var r2 = new GameObject("r2").AddComponent<Runner>();
        r2.StartCoroutine(r2.Outer());
        host.Step(3);
        Assert.Equal("outer-start", r2.Steps[0]);
        Assert.Equal(["done", "outer-end"], r2.Steps.TakeLast(2));
    }

    [Fact]
    public void Stop_one_stop_all_and_routines_end_with_their_component()
    {
        using var host = Hosts.Empty();
        var r = new GameObject("r").AddComponent<Runner>();
        var a = r.StartCoroutine(r.Counting(10));
        r.StartCoroutine(r.Waiting(0.1f));
        // The handle reads as done at once, without a frame in between. Its step0 entry stays,
        // since stopping undoes nothing that already ran.
        r.StopCoroutine(a);
        Assert.True(a.IsDone);
        host.Step(2);
        Assert.Equal(["step0@0", "before"], r.Steps.Take(2));
        Assert.DoesNotContain("step1@1", r.Steps);

        r.Steps.Clear();
        r.StartCoroutine(r.Counting(10));
        r.StartCoroutine(r.Counting(10));
        r.StopAllCoroutines();
        host.Step(2);
        Assert.Equal(2, r.Steps.Count); // only the two first steps

        r.Steps.Clear();
        r.StartCoroutine(r.Counting(10));
        // Destroy takes effect at the end of the frame, so the routine has step0 from the starting
        // call and one more step from the first of the three frames.
        EngineObject.Destroy(r);
        host.Step(3);
        Assert.Equal(2, r.Steps.Count); // the frame of the destroy still ran it once more
    }

    /// <summary>
    /// Switching the object off ends the routine inside SetActive, with no frame needed. Starting
    /// another on the inactive object throws from StartCoroutine, because calling Counting only
    /// creates the iterator and runs none of its body.
    /// </summary>
    [Fact]
    public void Deactivating_an_object_ends_its_routines()
    {
        using var host = Hosts.Empty();
        var r = new GameObject("r").AddComponent<Runner>();
        var co = r.StartCoroutine(r.Counting(10));
        r.GameObject.SetActive(false);
        Assert.True(co.IsDone);
        Assert.Throws<InvalidOperationException>(() => r.StartCoroutine(r.Counting(1)));
    }
}
