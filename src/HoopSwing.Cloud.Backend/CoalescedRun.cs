namespace HoopSwing.Cloud.Backend;

/// <summary>
/// Runs one body at a time for many callers. A caller is answered by a run that started after it asked, so it sees
/// everything that was done before its call; every caller that asks while a run is under way shares the next one, so
/// a burst of N requests costs two runs, not N.
/// </summary>
internal sealed class CoalescedRun(Func<Task> body)
{
    private readonly object _gate = new();
    private bool _busy;
    private TaskCompletionSource? _next;

    /// <summary>Completes when a run that started after this call has ended (with that run's failure, if it failed).</summary>
    public Task RunAsync()
    {
        TaskCompletionSource mine;
        lock (_gate)
        {
            if (_busy) return (_next ??= NewRun()).Task;
            _busy = true;
            mine = NewRun();
        }
        _ = LoopAsync(mine);
        return mine.Task;
    }

    private static TaskCompletionSource NewRun() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task LoopAsync(TaskCompletionSource current)
    {
        while (true)
        {
            try
            {
                await body();
                current.TrySetResult();
            }
            catch (Exception e)
            {
                current.TrySetException(e);
            }
            lock (_gate)
            {
                if (_next is null)
                {
                    _busy = false;
                    return;
                }
                current = _next;
                _next = null;
            }
        }
    }
}
