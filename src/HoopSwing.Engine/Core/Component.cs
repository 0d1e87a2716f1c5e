namespace HoopSwing.Engine;

/// <summary>
/// A piece of behaviour on a scene object. The lifecycle calls are virtual methods; the runtime calls
/// <see cref="Awake"/> when the object is first active, <see cref="Start"/> before the first frame in which the
/// component runs, <see cref="Update"/> every frame, and the physics and focus messages as they happen.
/// <see cref="GameObject"/> and <see cref="Transform"/> are the owner and its placement.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    // Lifecycle bookkeeping, owned by the runtime.
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal long CreationNumber;
    internal int UpdateOrder;
    internal FrameCalls FrameCalls;
    /// <summary>Started, alive, active and enabled: the every-frame calls reach it. Kept by the runtime.</summary>
    internal bool Running;
    /// <summary>The every-frame lists the component is in now.</summary>
    internal FrameCalls ListedIn;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => GameObject.Transform;

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string t) => GameObject.CompareTag(t);

    internal void Bind(GameObject owner)
    {
        _gameObject = owner;
        Name = owner.Name;
    }

    internal GameRuntime Runtime => GameObject.Runtime;

    internal bool IsAttached => _gameObject is not null;

    /// <summary>
    /// Called when the component is being attached, before it joins its object's list and before Awake: lets a
    /// component add the siblings it cannot work without (UI widgets need a RectTransform) or refuse a duplicate.
    /// </summary>
    internal virtual void OnAttaching() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Whether lifecycle calls reach this component now (behaviours add their own enabled flag).</summary>
    public virtual bool IsActiveAndEnabled => IsAlive && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>
    /// The object is handed out again by a template that reuses its copies (<see cref="Prefab.ReuseInstances"/>):
    /// called before it is switched on there, in place of the Awake a new copy would get. Put back what a new
    /// copy would start with.
    /// </summary>
    protected internal virtual void OnReuse() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
}
