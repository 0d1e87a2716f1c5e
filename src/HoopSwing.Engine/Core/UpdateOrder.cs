using System.Collections.Concurrent;
using System.Reflection;

namespace HoopSwing.Engine;

/// <summary>
/// Where a behaviour's first-frame and every-frame calls (Start, FixedUpdate, Update, LateUpdate) come among the
/// others': lower orders run first, the default is 0, and components of the same order run in the order they were
/// created. Give it to a behaviour that reads, in the same frame, what another one writes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>The every-frame calls a component type has its own body for.</summary>
[Flags]
internal enum FrameCalls
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>What the runtime needs to know of a component type, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.Order ?? 0;
        if (Overrides(type, nameof(Component.FixedUpdate))) Calls |= FrameCalls.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) Calls |= FrameCalls.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) Calls |= FrameCalls.LateUpdate;
    }

    public int Order { get; }

    public FrameCalls Calls { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags, Type.EmptyTypes);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

/// <summary>
/// The components that run one every-frame call now (started, alive, active and enabled), in update order (order,
/// then creation), kept as they start, are enabled, disabled, activated, deactivated and destroyed, so a pass walks
/// only what runs. While a pass walks the list a component that stops running stays in place with its flag off
/// and is dropped when the walk ends; one that starts running again is found where it was, or inserted: after the
/// walk's place it runs in this pass, before it not. That is exactly what checking every component as the walk
/// reaches it would do.
/// </summary>
internal sealed class UpdateList(FrameCalls call)
{
    private readonly List<Component> _items = new();
    private int _cursor = -1;
    private bool _stale;

    public int Count => _items.Count;

    public bool IsWalking => _cursor >= 0;

    /// <summary>Puts the component in or out as its <see cref="Component.Running"/> flag says.</summary>
    public void Refresh(Component c)
    {
        bool listed = (c.ListedIn & call) != 0;
        if (c.Running == listed) return;
        if (c.Running)
        {
            c.ListedIn |= call;
            int at = InsertionPoint(c);
            _items.Insert(at, c);
            if (at <= _cursor) _cursor++; // behind the walk: its turn in this pass has gone
        }
        else if (IsWalking) _stale = true; // skipped by its flag, dropped when the walk ends
        else
        {
            c.ListedIn &= ~call;
            _items.RemoveAt(IndexOf(c));
        }
    }

    /// <summary>Calls every running component in order; one that throws is reported and the pass goes on.</summary>
    public void Walk(GameRuntime runtime, string what)
    {
        if (_items.Count == 0) return;
        _cursor = 0;
        try
        {
            for (; _cursor < _items.Count; _cursor++)
            {
                var c = _items[_cursor];
                if (!c.Running) continue;
                try
                {
                    switch (call)
                    {
                        case FrameCalls.FixedUpdate: c.FixedUpdate(); break;
                        case FrameCalls.Update: c.Update(); break;
                        default: c.LateUpdate(); break;
                    }
                }
                catch (Exception ex) { runtime.ReportException(ex, c, what); }
            }
        }
        finally
        {
            _cursor = -1;
            if (_stale) DropStopped();
        }
    }

    private void DropStopped()
    {
        _stale = false;
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            if (c.Running) _items[kept++] = c;
            else c.ListedIn &= ~call;
        }
        _items.RemoveRange(kept, _items.Count - kept);
    }

    private static bool Before(Component a, Component b) =>
        a.UpdateOrder < b.UpdateOrder || a.UpdateOrder == b.UpdateOrder && a.CreationNumber < b.CreationNumber;

    private int InsertionPoint(Component c)
    {
        // Components mostly start in creation order: an append in the usual case.
        int n = _items.Count;
        if (n == 0 || Before(_items[n - 1], c)) return n;
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Before(_items[mid], c)) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private int IndexOf(Component c)
    {
        int i = InsertionPoint(c);
        return i < _items.Count && ReferenceEquals(_items[i], c) ? i
            : throw new InvalidOperationException($"'{c.Name}' was not in the {call} list it was marked in.");
    }
}
