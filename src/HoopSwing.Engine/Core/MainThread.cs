using System.Collections.Concurrent;

namespace HoopSwing.Engine;

/// <summary>
/// The synchronisation context of the game's main thread. Work posted from anywhere (task continuations, callbacks
/// of other threads) is queued and run when the runtime pumps it, once per frame right after input is read and
/// before any component runs. Work posted while pumping runs on the next frame, so a chain of posts cannot stall a
/// frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Action<Exception> _onError;

    public MainThreadContext(Action<Exception> onError)
    {
        _onError = onError;
        ThreadId = Environment.CurrentManagedThreadId;
    }

    public int ThreadId { get; internal set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == ThreadId;

    public int PendingCount => _queue.Count;

    /// <summary>How many posted items have run since the start, so a frame that ran some can be told apart.</summary>
    public long RanCount { get; private set; }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    /// <summary>Runs inline on the main thread; from elsewhere, waits until the next pump has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; returns how many items ran.</summary>
    public int Pump()
    {
        int n = _queue.Count;
        int ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
            {
                ran++;
                try { item.Callback(item.State); }
                catch (Exception ex) { _onError(ex); }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
            RanCount += ran;
        }
        return ran;
    }
}
