using System.Collections;

namespace HoopSwing.Engine;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner) => Owner = owner;

    internal Behaviour Owner { get; }
    internal readonly Stack<IEnumerator> Frames = new();
    internal double ResumeAt;
    internal bool UseRealtime;
    internal Func<bool>? Until;
    internal bool UntilValue;
    internal Task? WaitTask;
    internal Coroutine? WaitRoutine;
    internal long SteppedFrame = -1;

    public bool IsDone { get; internal set; }
}

/// <summary>Yield from a routine to wait that many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to wait that many seconds of wall-clock time, unaffected by time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to wait until the condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield from a routine to wait while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Steps routines once per frame after the update pass. A yielded <see cref="Task"/> is waited for until it has
/// completed in any way; the routine reads its outcome itself.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly GameRuntime _runtime;
    private readonly List<Coroutine> _running = new();
    private Coroutine[] _snapshot = new Coroutine[16];

    public RoutineScheduler(GameRuntime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator body)
    {
        var co = new Coroutine(owner);
        co.Frames.Push(body);
        _running.Add(co);
        Step(co);
        return co;
    }

    public static void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        co.Frames.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.Owner, owner)) Stop(co);
    }

    public void StopAllOf(GameObject go)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.Owner.GameObject, go)) Stop(co);
    }

    public void Tick()
    {
        int n = _running.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Coroutine[Math.Max(n, _snapshot.Length * 2)];
        _running.CopyTo(_snapshot);
        long frame = _runtime.Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var co = _snapshot[i];
            _snapshot[i] = null!;
            if (co.IsDone || co.SteppedFrame == frame) continue;
            if (!co.Owner.IsAlive) { Stop(co); continue; }
            if (!co.Owner.GameObject.ActiveInHierarchy) continue;
            if (Ready(co)) Step(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private bool Ready(Coroutine co)
    {
        if (co.WaitTask is not null)
        {
            if (!co.WaitTask.IsCompleted) return false;
            co.WaitTask = null;
            return true;
        }
        if (co.WaitRoutine is not null)
        {
            if (!co.WaitRoutine.IsDone) return false;
            co.WaitRoutine = null;
            return true;
        }
        if (co.Until is not null)
        {
            if (co.Until() != co.UntilValue) return false;
            co.Until = null;
            return true;
        }
        double now = co.UseRealtime ? _runtime.Time.RealtimeExact : _runtime.Time.GameTimeExact;
        return now + 1e-9 >= co.ResumeAt;
    }

    private void Step(Coroutine co)
    {
        co.SteppedFrame = _runtime.Time.FrameCount;
        co.ResumeAt = 0;
        co.UseRealtime = false;
        while (!co.IsDone && co.Frames.Count > 0)
        {
            var top = co.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                _runtime.ReportException(ex, co.Owner, "routine");
                Stop(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                co.Frames.Pop();
                continue; // a finished nested routine hands control back to its caller at once
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co.ResumeAt = _runtime.Time.GameTimeExact + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.UseRealtime = true;
                    co.ResumeAt = _runtime.Time.RealtimeExact + w.Seconds;
                    return;
                // Conditions are first tested on the next frame, so a wait always lasts at least one frame.
                case WaitUntil w:
                    co.Until = w.Condition; co.UntilValue = true;
                    return;
                case WaitWhile w:
                    co.Until = w.Condition; co.UntilValue = false;
                    return;
                case Task t:
                    if (t.IsCompleted) return; // still yields one frame, like any other wait
                    co.WaitTask = t;
                    return;
                case Coroutine other:
                    if (other.IsDone) return;
                    co.WaitRoutine = other;
                    return;
                case IEnumerator nested:
                    co.Frames.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        co.IsDone = true;
    }
}
