namespace HoopSwing.Engine;

/// <summary>
/// A clock that moves only when the headless host runs a frame. Services whose timers would otherwise follow the
/// wall (an ad that takes a second to load, a sampler that looks every second) are given this clock on the
/// headless path, so their answers come at the same frame however fast the machine runs the frames. Timers fire on
/// the thread that advances the clock, between frames.
/// </summary>
public sealed class FrameClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<FrameTimer> _timers = new();
    private readonly DateTimeOffset _start;
    private long _elapsedTicks;
    private long _nextOrder;

    /// <param name="start">The wall time the clock starts at; now unless told.</param>
    public FrameClock(DateTimeOffset? start = null) => _start = start ?? TimeProvider.System.GetUtcNow();

    /// <summary>How much time the host has run so far.</summary>
    public TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref _elapsedTicks));

    public override DateTimeOffset GetUtcNow() => _start + Elapsed;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _elapsedTicks);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new FrameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on by <paramref name="by"/>; see <see cref="AdvanceTo"/>.</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        AdvanceTo(Elapsed + by);
    }

    /// <summary>
    /// Moves the clock on to <paramref name="elapsed"/> since it started (never back) and fires, in the order they
    /// fall due, the timers that came due meanwhile.
    /// </summary>
    public void AdvanceTo(TimeSpan elapsed)
    {
        long target = Math.Max(elapsed.Ticks, Interlocked.Read(ref _elapsedTicks));
        while (true)
        {
            FrameTimer? next = null;
            lock (_gate)
            {
                foreach (var t in _timers)
                    if (t.DueAt <= target && (next is null || t.DueAt < next.DueAt || (t.DueAt == next.DueAt && t.Order < next.Order)))
                        next = t;
                if (next is null) break;
                // The clock reads the moment the timer was due while its callback runs, as a real timer's would.
                Interlocked.Exchange(ref _elapsedTicks, Math.Max(Interlocked.Read(ref _elapsedTicks), next.DueAt));
                if (next.Period > 0)
                {
                    next.DueAt += next.Period;
                    next.Order = ++_nextOrder;
                }
                else
                {
                    _timers.Remove(next);
                }
            }
            next.Fire();
        }
        Interlocked.Exchange(ref _elapsedTicks, target);
    }

    private void Schedule(FrameTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (_gate)
        {
            _timers.Remove(timer);
            if (dueTime == Timeout.InfiniteTimeSpan) return;
            timer.DueAt = Interlocked.Read(ref _elapsedTicks) + Math.Max(0, dueTime.Ticks);
            timer.Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            timer.Order = ++_nextOrder;
            _timers.Add(timer);
        }
    }

    private void Unschedule(FrameTimer timer)
    {
        lock (_gate) _timers.Remove(timer);
    }

    private sealed class FrameTimer(FrameClock clock, TimerCallback callback, object? state) : ITimer
    {
        public long DueAt;
        public long Period;
        public long Order;
        private bool _disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Volatile.Read(ref _disposed)) return false;
            clock.Schedule(this, dueTime, period);
            return true;
        }

        public void Fire()
        {
            if (!Volatile.Read(ref _disposed)) callback(state);
        }

        public void Dispose()
        {
            Volatile.Write(ref _disposed, true);
            clock.Unschedule(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
