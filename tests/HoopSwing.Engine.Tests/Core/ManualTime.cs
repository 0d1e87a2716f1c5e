/*
 * Gives time-dependent code a clock that a test moves by hand. CreateTimer keeps its timers in a
 * list, and Advance goes from one due time to the next, setting the clock to each before firing,
 * then ends at the requested time. A timer without a due time is unarmed but stays listed until it
 * is disposed.
 */
namespace HoopSwing.Engine.Tests.Core;

/// <summary>A clock that moves only when told; its timers fire on the thread that advances it.</summary>
internal sealed class ManualTime : TimeProvider
{
    private readonly List<ManualTimer> _timers = new();
    private DateTimeOffset _now = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _now.UtcTicks;

    /// <summary>
    /// Lets a test check that no write or retry is still waiting.
    /// </summary>
    public int ArmedTimers => _timers.Count(t => t.Due is not null);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new ManualTimer(this, callback, state);
        _timers.Add(t);
        t.Change(dueTime, period);
        return t;
    }

    public void Advance(TimeSpan by)
    {
        var end = _now + by;
        while (true)
        {
            // Searched afresh after each firing, because a callback may add, change or dispose
            // timers. Equal due times fire in order of creation, as the sort is stable.
            var next = _timers.Where(t => t.Due is { } d && d <= end).OrderBy(t => t.Due).FirstOrDefault();
            if (next is null) break;
            _now = next.Due!.Value;
            // Rearmed before the callback runs, so a Change or Dispose made inside it has the last
            // word. A period of zero means one firing only.
            next.Due = next.Period > TimeSpan.Zero ? _now + next.Period : null;
            next.Fire();
        }
        _now = end;
    }

    private sealed class ManualTimer(ManualTime clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due;
        public TimeSpan Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
            Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            return true;
        }

        public void Dispose()
        {
            Due = null;
            clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
