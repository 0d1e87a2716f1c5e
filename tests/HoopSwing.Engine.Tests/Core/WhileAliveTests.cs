/*
 * Checks that code after an await on WhileAlive resumes only while the owning component lives and
 * the scene it started in is still loaded. Waiter holds one flow for each way of awaiting, and
 * Chain wraps a flow to show whether its caller resumes too. The main test starts a flow inside an
 * Update, optionally removes the owner or the scene, ends the task with a result, fault or cancel,
 * and compares what Waiter wrote down. A second test covers tasks that are finished before they
 * are awaited.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

public class WhileAliveTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Seen = new();
        public Exception? Caught;
        public Action? NextUpdate;

        protected internal override void Update()
        {
            // The field is cleared before the call, so an action runs once and may itself set the
            // next one.
            var next = NextUpdate;
            NextUpdate = null;
            next?.Invoke();
        }

        /// <summary>
        /// A dropped flow enters neither the rest of the try nor the catch, so Seen stays empty. A
        /// fault or cancel with the owner alive arrives in the catch like any awaited exception.
        /// </summary>
        public async Task Plain(Task<int> task)
        {
            try
            {
                int v = await this.WhileAlive(task);
                Seen.Add("after:" + v);
            }
            catch (Exception ex)
            {
                Caught = ex;
                Seen.Add("caught:" + ex.GetType().Name);
            }
        }

        public async Task Untyped(Task task)
        {
            try
            {
                await this.WhileAlive(task);
                Seen.Add("after");
            }
            catch (Exception ex)
            {
                Caught = ex;
                Seen.Add("caught:" + ex.GetType().Name);
            }
        }

        /// <summary>
        /// With a handler, a fault or cancel goes to the callback and the await does not resume.
        /// Neither "after" nor the caller's "chain" is written then, which is why those rows expect
        /// a single entry.
        /// </summary>
        public async Task Handled(Task<int> task)
        {
            int v = await this.WhileAlive(task, ex =>
            {
                Caught = ex;
                Seen.Add("fault:" + ex.GetType().Name);
            });
            Seen.Add("after:" + v);
        }

        // A caller of a flow that was dropped is not resumed either, so a chain of steps ends as one.
        public async Task Chain(Func<Task> flow)
        {
            await flow();
            Seen.Add("chain");
        }
    }

    public enum Mode { Plain, Untyped, Handled }
    public enum Ending { Result, Fault, Cancel }
    public enum Meanwhile { Nothing, OwnerDestroyed, OtherSceneLoaded, SameSceneLoadedAgain, LoadRequestedAsItEnds }

    /// <summary>
    /// Eight rows with the owner and scene intact, then 4 × 3 × 3 = 36 rows in which one of them
    /// goes away and the expected list is empty.
    /// </summary>
    public static TheoryData<Meanwhile, Mode, Ending, string[]> Cases()
    {
        var data = new TheoryData<Meanwhile, Mode, Ending, string[]>
        {
            { Meanwhile.Nothing, Mode.Plain, Ending.Result, ["after:5", "chain"] },
            { Meanwhile.Nothing, Mode.Untyped, Ending.Result, ["after", "chain"] },
            { Meanwhile.Nothing, Mode.Handled, Ending.Result, ["after:5", "chain"] },
            { Meanwhile.Nothing, Mode.Plain, Ending.Fault, ["caught:InvalidOperationException", "chain"] },
            { Meanwhile.Nothing, Mode.Untyped, Ending.Fault, ["caught:InvalidOperationException", "chain"] },
            { Meanwhile.Nothing, Mode.Handled, Ending.Fault, ["fault:InvalidOperationException"] },
            { Meanwhile.Nothing, Mode.Plain, Ending.Cancel, ["caught:TaskCanceledException", "chain"] },
            { Meanwhile.Nothing, Mode.Handled, Ending.Cancel, ["fault:TaskCanceledException"] },
        };
        // Whatever the task ends with, nothing of the rest runs once the owner or its scene has gone.
        foreach (var gone in new[] { Meanwhile.OwnerDestroyed, Meanwhile.OtherSceneLoaded, Meanwhile.SameSceneLoadedAgain, Meanwhile.LoadRequestedAsItEnds })
            foreach (var mode in Enum.GetValues<Mode>())
                foreach (var ending in Enum.GetValues<Ending>())
                    data.Add(gone, mode, ending, []);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rest_of_a_flow_runs_only_while_its_owner_and_scene_are_alive(Meanwhile meanwhile, Mode mode, Ending ending, string[] expected)
    {
        using var host = Hosts.With(("a", _ => { }), ("b", _ => { }));
        var errors = new List<Exception>();
        host.Runtime.UnhandledException += errors.Add;
        var sink = new MemoryLogSink();
        using var capture = Log.CaptureOnThisThread(sink);

        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        if (meanwhile is Meanwhile.OtherSceneLoaded or Meanwhile.SameSceneLoadedAgain or Meanwhile.LoadRequestedAsItEnds)
            EngineObject.DontDestroyOnLoad(waiter); // only the scene check can stop it then
        var source = new TaskCompletionSource<int>();
        var failure = new InvalidOperationException("boom");
        // Ends the task in the way the row asks for. It may be called only once, since a completed
        // source throws on a second result.
        void End()
        {
            switch (ending)
            {
                case Ending.Result: source.SetResult(5); break;
                case Ending.Fault: source.SetException(failure); break;
                case Ending.Cancel: source.SetCanceled(); break;
            }
        }

        waiter.NextUpdate = () => _ = waiter.Chain(() => mode switch
        {
            Mode.Plain => waiter.Plain(source.Task),
            Mode.Untyped => waiter.Untyped(source.Task),
            _ => waiter.Handled(source.Task),
        });
        // The first frame starts the flow from Update. The list must still be empty after the
        // second, which shows that the flow is waiting on the open task.
        host.Step(2);
        Assert.Empty(waiter.Seen);

        switch (meanwhile)
        {
            case Meanwhile.OwnerDestroyed:
                EngineObject.Destroy(waiter.GameObject);
                // The destroy takes effect at the end of a frame, so this step makes sure the
                // owner is gone before the task ends.
                host.Step();
                End();
                break;
            case Meanwhile.OtherSceneLoaded:
                host.LoadScene("b");
                End();
                break;
            case Meanwhile.SameSceneLoadedAgain:
                host.LoadScene("a");
                End();
                break;
            case Meanwhile.LoadRequestedAsItEnds:
                // The load is requested and the task ends within one Update, in the first of the
                // three frames below. Even this close together, the rest of the flow must not run.
                waiter.NextUpdate = () => { SceneManager.LoadScene("b"); End(); };
                break;
            default:
                End();
                break;
        }
        // Gives a continuation three frames to show itself; checking at once could pass an empty
        // list too early.
        host.Step(3);

        Assert.Equal(expected, waiter.Seen);
        // The check is limited to rows that expect entries, because a dropped flow leaves Caught
        // null.
        if (ending == Ending.Fault && expected.Length > 0) Assert.Same(failure, waiter.Caught); // the very fault, as a plain await sees it
        // Dropping a flow has to be silent: no unhandled exception and no error in the log, even
        // when the task faulted.
        Assert.Empty(errors);
        Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_task_that_has_already_finished_goes_on_at_once_while_the_owner_lives()
    {
        using var host = Hosts.Empty();
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        host.Step();
        _ = waiter.Chain(() => waiter.Plain(Task.FromResult(5)));
        // No frame is run between the call and this check, so a finished task must go on
        // synchronously.
        Assert.Equal(["after:5", "chain"], waiter.Seen);

        EngineObject.Destroy(waiter.GameObject);
        host.Step();
        _ = waiter.Plain(Task.FromResult(6));
        // With the owner gone, not even the fault handler is called.
        _ = waiter.Handled(Task.FromException<int>(new InvalidOperationException("late")));
        host.Step(2);
        Assert.Equal(["after:5", "chain"], waiter.Seen);
    }
}
