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
/// The live components that have one every-frame call, in update order (order, then creation). Components added
/// while the list is being walked join it when the walk ends; they have not started yet, so the walk would skip
/// them anyway, and the walk never sees the list shift under it.
/// </summary>
internal sealed class UpdateList
{
    private readonly List<Component> _items = new();
    private readonly List<Component> _joining = new();
    private bool _walking;

    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    public void Add(Component c)
    {
        if (_walking) { _joining.Add(c); return; }
        Insert(c);
    }

    public void Remove(Component c)
    {
        if (_joining.Remove(c)) return;
        int i = IndexOf(c);
        if (i >= 0) _items.RemoveAt(i);
    }

    public void BeginWalk() => _walking = true;

    public void EndWalk()
    {
        _walking = false;
        if (_joining.Count == 0) return;
        foreach (var c in _joining) Insert(c);
        _joining.Clear();
    }

    private void Insert(Component c)
    {
        // Creation numbers only grow, so a newcomer goes after everything of its order: an append in the usual case.
        int n = _items.Count;
        if (n == 0 || _items[n - 1].UpdateOrder <= c.UpdateOrder) { _items.Add(c); return; }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_items[mid].UpdateOrder <= c.UpdateOrder) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, c);
    }

    private int IndexOf(Component c)
    {
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var m = _items[mid];
            if (m.UpdateOrder < c.UpdateOrder || m.UpdateOrder == c.UpdateOrder && m.CreationNumber < c.CreationNumber) lo = mid + 1;
            else hi = mid;
        }
        return lo < _items.Count && ReferenceEquals(_items[lo], c) ? lo : -1;
    }
}
