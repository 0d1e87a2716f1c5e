namespace HoopSwing.Engine;

/// <summary>A named, tagged scene object with a Transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = Untagged;

    /// <summary>Creates the object in the running game's current scene.</summary>
    public GameObject(string name = "GameObject") : this(GameRuntime.Current, name) { }

    public GameObject(string name, params Type[] components) : this(GameRuntime.Current, name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        runtime.Register(this);
    }

    internal GameRuntime Runtime { get; }

    /// <summary>Moves on whenever a component is added or removed, so what was found among them can be kept.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>The template that takes this object back when it is destroyed, if it reuses its copies.</summary>
    internal Prefab? KeptBy;

    /// <summary>The UI pass's view of this object's components, kept while <see cref="ComponentsVersion"/> holds.</summary>
    internal UiParts? UiParts;

    public Transform Transform { get; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Set on the root of an object kept across scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyChanged(was);
    }

    /// <summary>Called after activity or parent changed; sends enable/disable to every component whose state flipped.</summary>
    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy || !IsAlive) return;
        PropagateActivity(now, isOrigin: true);
    }

    private void PropagateActivity(bool active, bool isOrigin)
    {
        // Children whose own flag is off stay inactive whatever the parent does.
        if (!isOrigin && !_activeSelf) return;
        // Snapshots (rented, so switching an object on and off costs no garbage): enable/disable handlers may
        // add components and move children.
        int n = _components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, n));
        _components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (!c.IsAlive) continue;
                if (active) Runtime.OnComponentActivated(c);
                else Runtime.OnComponentDeactivated(c);
                Runtime.RefreshRunning(c);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
        var children = Transform.ChildList;
        int m = children.Count;
        if (m == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
        children.CopyTo(kids);
        try
        {
            for (int i = 0; i < m; i++) kids[i].GameObject.PropagateActivity(active, isOrigin: false);
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.Name}."));
        return Attach(c);
    }

    private Component Attach(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' has been destroyed; no component can be added.");
        c.Bind(this);
        c.OnAttaching();
        _components.Add(c);
        ComponentsVersion++;
        Runtime.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c)) ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>Depth-first, this object first; inactive children only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public static GameObject? Find(string name) => GameRuntime.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => GameRuntime.Current.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => GameRuntime.Current.FindAllWithTag(tag, new List<GameObject>());

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making a list: for code that looks every time something happens.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return GameRuntime.Current.FindAllWithTag(tag, results);
    }
}
