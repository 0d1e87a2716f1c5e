using System.Collections.Concurrent;
using System.Reflection;

namespace HoopSwing.Engine;

/// <summary>
/// Deferred calls of a behaviour's own method by name, in game time. Calls are kept in two buffers that swap at
/// every flush, so a call queued while the due ones run (even with no delay) waits for the next frame instead of
/// being lost or run twice.
/// </summary>
internal sealed class Invoker
{
    private struct Pending
    {
        public Behaviour Target;
        public string Method;
        public Action Call;
        public double Due;
        public float Repeat;
        public long Seq;
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> MethodCache = new();

    private readonly GameRuntime _runtime;
    // Room for what a scene keeps pending at its busiest (a timeout pushed back every step while a ball rests),
    // so the lists stop growing, and so allocating, in the middle of play.
    private const int InitialCapacity = 256;
    private List<Pending> _active = new(InitialCapacity);
    private List<Pending> _incoming = new(InitialCapacity);
    private readonly List<int> _dueIndexes = new();
    private long _seq;
    private bool _flushing;

    private readonly Comparison<int> _dueOrder;

    public Invoker(GameRuntime runtime)
    {
        _runtime = runtime;
        // Made once: a lambda over the buffers would allocate on every flush with more than one due call.
        _dueOrder = (a, b) =>
        {
            int c = _active[a].Due.CompareTo(_active[b].Due);
            return c != 0 ? c : _active[a].Seq.CompareTo(_active[b].Seq);
        };
    }

    public int Count => _active.Count + _incoming.Count;

    public void Schedule(Behaviour target, string methodName, float delay, float repeat)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var call = target.DeferredCall(methodName);
        var entry = new Pending
        {
            Target = target,
            Method = methodName,
            Call = call,
            Due = _runtime.Time.GameTimeExact + Math.Max(0f, delay),
            Repeat = repeat,
            Seq = ++_seq,
        };
        (_flushing ? _incoming : _active).Add(entry);
    }

    internal static MethodInfo Resolve(Type type, string name) =>
        MethodCache.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2,
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    binder: null, Type.EmptyTypes, modifiers: null);
                if (m is not null && m.ReturnType == typeof(void)) return m;
            }
            throw new MissingMethodException(
                $"{key.Item1.Name} has no parameterless method '{key.Item2}' to call later.");
        });

    public void Cancel(Behaviour target, string? methodName)
    {
        CancelIn(_active, target, methodName);
        CancelIn(_incoming, target, methodName);
    }

    private static void CancelIn(List<Pending> list, Behaviour target, string? methodName)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i].Target, target) && (methodName is null || span[i].Method == methodName))
                span[i].Cancelled = true;
    }

    public bool IsPending(Behaviour target, string? methodName) =>
        AnyIn(_active, target, methodName) || AnyIn(_incoming, target, methodName);

    private static bool AnyIn(List<Pending> list, Behaviour target, string? methodName)
    {
        foreach (var p in list)
            if (!p.Cancelled && ReferenceEquals(p.Target, target) && (methodName is null || p.Method == methodName))
                return true;
        return false;
    }

    /// <summary>Runs every call that is due, in order of due time then of scheduling.</summary>
    public void Flush()
    {
        if (_active.Count == 0) return;
        double now = _runtime.Time.GameTimeExact;
        _flushing = true;
        try
        {
            _dueIndexes.Clear();
            for (int i = 0; i < _active.Count; i++)
            {
                var p = _active[i];
                if (!p.Cancelled && p.Due <= now + 1e-9) _dueIndexes.Add(i);
            }
            if (_dueIndexes.Count > 1) _dueIndexes.Sort(_dueOrder);

            foreach (int i in _dueIndexes)
            {
                var p = _active[i];
                // A call cancelled by an earlier call of this same flush must not run.
                if (_active[i].Cancelled) continue;
                if (!p.Target.IsAlive) { MarkCancelled(i); continue; }
                if (p.Repeat > 0f)
                {
                    var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_active);
                    span[i].Due = p.Due + p.Repeat;
                }
                else MarkCancelled(i);
                _runtime.RunGuarded(p.Call, p.Target, p.Method);
            }
        }
        finally
        {
            _flushing = false;
            _active.RemoveAll(static p => p.Cancelled || !p.Target.IsAlive);
            if (_incoming.Count > 0)
            {
                _active.AddRange(_incoming);
                _incoming.Clear();
            }
        }
    }

    private void MarkCancelled(int i)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_active);
        span[i].Cancelled = true;
    }

    /// <summary>Drops the calls of a component that is going away.</summary>
    public void Forget(Behaviour target) => Cancel(target, null);
}
