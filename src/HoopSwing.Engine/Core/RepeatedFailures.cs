namespace HoopSwing.Engine;

/// <summary>
/// Decides how a failure that the frame loop caught is logged. A check that fails the same way every few seconds
/// would otherwise write its whole trace each time and roll the log over in minutes, pushing out everything
/// else: the first occurrence is logged in full, the second says that it repeats, and after that a short line
/// counts the repeats once per <see cref="SummaryInterval"/>. Failures are the same when they come from the same
/// component and call, with the same exception type and message.
/// </summary>
internal sealed class RepeatedFailures
{
    public static readonly TimeSpan SummaryInterval = TimeSpan.FromSeconds(60);

    // Enough for every failing component of a scene; beyond it, the entries of dead components go first.
    private const int MaxTracked = 256;

    private readonly Dictionary<Key, Entry> _seen = new();

    private readonly record struct Key(EngineObject? Owner, string What, Type Type, string Message);

    private sealed class Entry
    {
        public long Count;
        public long CountAtLastLine;
        public double LastLineAt;
    }

    /// <summary>The line to log for this occurrence, or null to stay quiet.</summary>
    public (LogLevel Level, string Line)? LineFor(Exception ex, EngineObject? owner, string where, string what, double now)
    {
        var key = new Key(owner, what, ex.GetType(), ex.Message);
        if (!_seen.TryGetValue(key, out var e))
        {
            Trim();
            _seen[key] = new Entry { Count = 1, CountAtLastLine = 1, LastLineAt = now };
            return (LogLevel.Error, $"Unhandled exception in {where}: {ex}");
        }
        e.Count++;
        string brief = $"{ex.GetType().FullName}: {ex.Message}";
        if (e.Count == 2)
        {
            e.CountAtLastLine = e.Count;
            e.LastLineAt = now;
            return (LogLevel.Error,
                $"Unhandled exception in {where} again: {brief} (logged in full above; repeats are counted once a minute)");
        }
        if (now - e.LastLineAt < SummaryInterval.TotalSeconds) return null;
        long repeats = e.Count - e.CountAtLastLine;
        double span = now - e.LastLineAt;
        e.CountAtLastLine = e.Count;
        e.LastLineAt = now;
        return (LogLevel.Error,
            $"Unhandled exception in {where} repeated {repeats} times in the last {span:0} s ({e.Count} in all): {brief}");
    }

    private void Trim()
    {
        if (_seen.Count < MaxTracked) return;
        foreach (var k in _seen.Keys.Where(k => k.Owner is { IsAlive: false }).ToList()) _seen.Remove(k);
        if (_seen.Count >= MaxTracked) _seen.Clear();
    }
}
