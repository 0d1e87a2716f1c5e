using System.Collections.Concurrent;

namespace HoopSwing.Engine;

/// <summary>
/// Work that services would run on threads of their own, run instead by the headless host between two frames, in
/// the order it was queued. A cloud call made in one frame is then answered, and its answer posted, before the
/// next frame begins, and two answers of one frame are posted in the order of their calls, whatever the machine's
/// threads would have made of them: a seeded run repeats frame for frame.
/// </summary>
public sealed class BetweenFrames
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _gate = new();
    private TaskCompletionSource _queued = NewSignal();
    private int _runningOn = -1;

    /// <summary>How many pieces of work wait for the host.</summary>
    public int Count => _queue.Count;

    /// <summary>Queues work from any thread; it runs when the host next runs what is queued.</summary>
    public void Queue(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
        TaskCompletionSource signal;
        lock (_gate) signal = _queued;
        signal.TrySetResult();
    }

    /// <summary>Completes once something is queued (at once when something already is).</summary>
    public Task WhenQueued()
    {
        lock (_gate)
        {
            if (_queued.Task.IsCompleted && _queue.IsEmpty) _queued = NewSignal();
            return _queue.IsEmpty ? _queued.Task : Task.CompletedTask;
        }
    }

    /// <summary>
    /// Runs what is queued, and what that queues in turn, until nothing is left; returns how many ran. The work
    /// runs as it would on a worker thread: with no synchronisation context, so what it awaits does not come
    /// back to the game's frame.
    /// </summary>
    public int RunAll()
    {
        if (_runningOn == Environment.CurrentManagedThreadId) return 0; // work that waits for the queue does not nest
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        _runningOn = Environment.CurrentManagedThreadId;
        int ran = 0;
        try
        {
            while (_queue.TryDequeue(out var work))
            {
                ran++;
                try
                {
                    work();
                }
                catch (Exception ex)
                {
                    // The services catch their own failures; one that gets here would have ended a worker thread.
                    Log.Error("Work run between frames failed: " + ex);
                }
            }
        }
        finally
        {
            _runningOn = -1;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        return ran;
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
