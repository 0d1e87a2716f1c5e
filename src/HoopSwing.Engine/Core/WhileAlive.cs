using System.Runtime.CompilerServices;

namespace HoopSwing.Engine;

/// <summary>
/// <c>await this.WhileAlive(task)</c>: wait for a task and go on only while the component is alive and the scene it
/// started waiting in is still the active one (no load requested or done since). When either has gone, the rest of
/// the async method simply never runs: its continuation is dropped, nothing is thrown into the frame loop, and a
/// caller awaiting that method is left waiting too, so a whole chain of steps ends at once. A method written this
/// way must not rely on <c>finally</c> or <c>using</c> for clean-up across such an await, since those do not run
/// either.
/// </summary>
public static class WhileAliveExtensions
{
    /// <summary>Resumes as a plain await would (a fault or cancellation is thrown to the caller) while the owner lives.</summary>
    public static WhileAliveAwaitable WhileAlive(this Component owner, Task task) => new(new Guard(owner), task, null);

    /// <inheritdoc cref="WhileAlive(Component, Task)"/>
    public static WhileAliveAwaitable<T> WhileAlive<T>(this Component owner, Task<T> task) => new(new Guard(owner), task, null);

    /// <summary>
    /// As <see cref="WhileAlive(Component, Task)"/>, but a fault or cancellation goes to <paramref name="onFault"/>
    /// (with the exception a plain await would have thrown) and the flow ends there: the step that failed says what
    /// to log, and the steps after it read as one straight line.
    /// </summary>
    public static WhileAliveAwaitable WhileAlive(this Component owner, Task task, Action<Exception> onFault) =>
        new(new Guard(owner), task, onFault ?? throw new ArgumentNullException(nameof(onFault)));

    /// <inheritdoc cref="WhileAlive(Component, Task, Action{Exception})"/>
    public static WhileAliveAwaitable<T> WhileAlive<T>(this Component owner, Task<T> task, Action<Exception> onFault) =>
        new(new Guard(owner), task, onFault ?? throw new ArgumentNullException(nameof(onFault)));

    /// <summary>What is captured when the wait begins, and the test made when it ends.</summary>
    internal readonly struct Guard
    {
        private readonly Component _owner;
        private readonly GameRuntime _runtime;
        private readonly long _epoch;

        public Guard(Component owner)
        {
            ArgumentNullException.ThrowIfNull(owner);
            _owner = owner;
            _runtime = owner.Runtime;
            _epoch = _runtime.SceneEpoch;
        }

        public bool Holds => _owner.IsAlive && _runtime.SceneEpoch == _epoch;
    }

    /// <summary>
    /// Schedules the check on the context that was current at the await (the main thread in the game), so liveness
    /// is judged where the rest would run, right before it would run.
    /// </summary>
    internal static void Resume(Guard guard, Task task, Action<Exception>? onFault, Action continuation, bool flowContext)
    {
        Action check = () =>
        {
            if (!guard.Holds)
            {
                // Nobody will look at a fault now; mark it seen so it is not reported as unobserved later.
                _ = task.Exception;
                return;
            }
            if (onFault is not null && !task.IsCompletedSuccessfully)
            {
                onFault(Thrown(task));
                return;
            }
            continuation();
        };
        var awaiter = task.ConfigureAwait(true).GetAwaiter();
        if (flowContext) awaiter.OnCompleted(check);
        else awaiter.UnsafeOnCompleted(check);
    }

    /// <summary>The exception a plain await of the finished task throws (the first inner one, or the cancellation).</summary>
    private static Exception Thrown(Task task)
    {
        try
        {
            task.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            return ex;
        }
        throw new InvalidOperationException("The task did not fail.");
    }
}

/// <summary>The awaitable of <see cref="WhileAliveExtensions.WhileAlive(Component, Task)"/>.</summary>
public readonly struct WhileAliveAwaitable
{
    private readonly WhileAliveExtensions.Guard _guard;
    private readonly Task _task;
    private readonly Action<Exception>? _onFault;

    internal WhileAliveAwaitable(WhileAliveExtensions.Guard guard, Task task, Action<Exception>? onFault)
    {
        _guard = guard;
        _task = task ?? throw new ArgumentNullException(nameof(task));
        _onFault = onFault;
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly WhileAliveAwaitable _a;

        internal Awaiter(WhileAliveAwaitable a) => _a = a;

        // Only a finished task whose result may be handed back synchronously skips the scheduled check.
        public bool IsCompleted =>
            _a._guard.Holds && (_a._onFault is null ? _a._task.IsCompleted : _a._task.IsCompletedSuccessfully);

        public void OnCompleted(Action continuation) =>
            WhileAliveExtensions.Resume(_a._guard, _a._task, _a._onFault, continuation, flowContext: true);

        public void UnsafeOnCompleted(Action continuation) =>
            WhileAliveExtensions.Resume(_a._guard, _a._task, _a._onFault, continuation, flowContext: false);

        public void GetResult() => _a._task.GetAwaiter().GetResult();
    }
}

/// <summary>The awaitable of <see cref="WhileAliveExtensions.WhileAlive{T}(Component, Task{T})"/>.</summary>
public readonly struct WhileAliveAwaitable<T>
{
    private readonly WhileAliveExtensions.Guard _guard;
    private readonly Task<T> _task;
    private readonly Action<Exception>? _onFault;

    internal WhileAliveAwaitable(WhileAliveExtensions.Guard guard, Task<T> task, Action<Exception>? onFault)
    {
        _guard = guard;
        _task = task ?? throw new ArgumentNullException(nameof(task));
        _onFault = onFault;
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly WhileAliveAwaitable<T> _a;

        internal Awaiter(WhileAliveAwaitable<T> a) => _a = a;

        public bool IsCompleted =>
            _a._guard.Holds && (_a._onFault is null ? _a._task.IsCompleted : _a._task.IsCompletedSuccessfully);

        public void OnCompleted(Action continuation) =>
            WhileAliveExtensions.Resume(_a._guard, _a._task, _a._onFault, continuation, flowContext: true);

        public void UnsafeOnCompleted(Action continuation) =>
            WhileAliveExtensions.Resume(_a._guard, _a._task, _a._onFault, continuation, flowContext: false);

        public T GetResult() => _a._task.GetAwaiter().GetResult();
    }
}
