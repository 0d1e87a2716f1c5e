using System.Collections.Concurrent;

namespace HoopSwing.Tests.Shared;

/// <summary>
/// Stands in for the engine's main thread: posts queue up and run only when the test pumps, on the test's thread,
/// so a test can tell exactly what the client delivered on the main thread and when.
/// </summary>
/// <param name="defaultTimeoutMs">How long a wait lasts when the test names no time (calls over HTTP take longer).</param>
public sealed class PumpingContext(int defaultTimeoutMs = 5000) : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = new();
    // The main thread is whichever thread pumps: an async test goes on on another pool thread after each await.
    private int _pumpingThread;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("The main thread is never blocked on.");

    /// <summary>Runs everything posted so far (and what that posts).</summary>
    public void Pump()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        _pumpingThread = Environment.CurrentManagedThreadId;
        try
        {
            while (_queue.TryTake(out var item)) item.Item1(item.Item2);
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Pumps until <paramref name="done"/> holds, like frames passing; fails the test after the timeout.</summary>
    public void PumpUntil(Func<bool> done, int? timeoutMs = null, string what = "the condition")
    {
        var previous = Current;
        SetSynchronizationContext(this);
        _pumpingThread = Environment.CurrentManagedThreadId;
        try
        {
            var deadline = Environment.TickCount64 + (timeoutMs ?? defaultTimeoutMs);
            while (!done())
            {
                if (Environment.TickCount64 > deadline) throw new TimeoutException($"Timed out waiting for {what}.");
                if (_queue.TryTake(out var item, 10)) item.Item1(item.Item2);
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Waits for a task the way the game does: by pumping frames until it is done.</summary>
    public T Await<T>(Task<T> task, int? timeoutMs = null)
    {
        PumpUntil(() => task.IsCompleted, timeoutMs, "a cloud call");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, int? timeoutMs = null)
    {
        PumpUntil(() => task.IsCompleted, timeoutMs, "a cloud call");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs posts for a while, to show that nothing more arrives.</summary>
    public void PumpFor(int ms)
    {
        var deadline = Environment.TickCount64 + ms;
        PumpUntil(() => Environment.TickCount64 > deadline, ms + 1000);
    }

    public bool OnMainThread => Current == this && Environment.CurrentManagedThreadId == _pumpingThread;
}
