namespace HoopSwing.Engine;

/// <summary>Everything a runtime needs from its host; the headless host and the desktop host each fill one.</summary>
public sealed class RuntimeOptions
{
    public SceneRegistry Scenes { get; init; } = new();
    public PreferencesStore? Preferences { get; init; }
    public IAudioDevice? Audio { get; init; }
    public IHaptics? Haptics { get; init; }
    public IPlatformServices? Platform { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// The component runtime: owns the scene objects and runs one frame at a time. A frame is, in order:
/// clocks and input; the main-thread queue (task continuations, posted work); fixed steps with physics and their
/// contact messages; first-frame calls of components that were added before this frame; the UI's pointer pass;
/// every-frame calls; deferred calls; routines; tweens; late calls; then, at the end of the frame, destroys and a
/// requested scene load.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    [ThreadStatic] private static GameRuntime? _current;

    private readonly List<GameObject> _objects = new();
    private readonly List<GameObject> _roots = new();
    // Every live component, in creation order (focus and quit reach them all), and, for each every-frame call,
    // only the components that have one and run now, in update order.
    private readonly List<Component> _lifecycle = new();
    private readonly UpdateList _fixedUpdaters = new(FrameCalls.FixedUpdate);
    private readonly UpdateList _updaters = new(FrameCalls.Update);
    private readonly UpdateList _lateUpdaters = new(FrameCalls.LateUpdate);
    private long _componentsCreated;
    // Update order among equals: a reused component is placed as a new one would be.
    private long _creationSeq;
    private long _componentsDestroyed;
    private readonly RepeatedFailures _failures = new();
    private List<(Component Component, long QueuedFrame)> _startQueue = new();
    private List<(Component Component, long QueuedFrame)> _startBatch = new();
    private readonly List<(Component, long)> _startLater = new();
    private List<EngineObject> _destroyQueue = new();
    private List<EngineObject> _destroying = new();
    private readonly List<(EngineObject Obj, double At)> _destroyTimers = new();
    private readonly List<Component> _awakeBatch = new();
    private int _batchDepth;
    private string? _pendingSceneLoad;
    private bool _inFrame;
    private double _fixedAccumulator;
    private bool _disposed;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _current = this;
        Scenes = options.Scenes;
        Preferences = options.Preferences ?? new PreferencesStore();
        Audio = options.Audio ?? new SilentAudioDevice(() => Time.RealtimeExact);
        Haptics = options.Haptics ?? new NoHaptics();
        Platform = options.Platform ?? new RecordingPlatform();
        Random = new System.Random(options.Seed);
        Screen.Width = options.ScreenWidth;
        Screen.Height = options.ScreenHeight;
        MainThread = new MainThreadContext(ex => ReportException(ex, null, "posted work"));
        MainCamera = new Camera(this);
        Invoker = new Invoker(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenSystem();
        Physics = new PhysicsSystem(this);
        Ui = new UiSystem(this);
    }

    /// <summary>The runtime of the calling thread (the game's main thread).</summary>
    public static GameRuntime Current => _current ?? throw new InvalidOperationException(
        "No game runtime runs on this thread; create a GameRuntime (or a headless host) first.");

    public static bool HasCurrent => _current is not null;

    public GameClock Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public Camera MainCamera { get; }
    public PreferencesStore Preferences { get; }
    public IAudioDevice Audio { get; set; }
    public IHaptics Haptics { get; set; }
    public IPlatformServices Platform { get; }
    public System.Random Random { get; private set; }
    public SceneRegistry Scenes { get; }
    public MainThreadContext MainThread { get; }
    public PhysicsSystem Physics { get; }
    public UiSystem Ui { get; }
    public ServiceRegistry Services { get; } = new();
    public Scene ActiveScene { get; private set; } = new("", -1);

    /// <summary>
    /// Moves on whenever a scene load is requested and again when it takes effect, so code that waits can tell
    /// that the scene it started in is leaving (or has left), even when the same scene is loaded anew.
    /// </summary>
    public long SceneEpoch { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    internal Invoker Invoker { get; }
    internal RoutineScheduler Routines { get; }
    internal TweenSystem Tweens { get; }
    internal RendererList Renderers { get; } = new();

    /// <summary>World renderers in drawing order.</summary>
    public IReadOnlyList<Renderer> RenderersInOrder => Renderers.InOrder();

    public IReadOnlyList<GameObject> Objects => _objects;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>
    /// Raised for every exception a lifecycle call let through, repeats included (the log tells a repeated failure
    /// in full only once); the frame goes on.
    /// </summary>
    public event Action<Exception>? UnhandledException;

    /// <summary>Makes this runtime the current one of the calling thread (hosts that own several runtimes).</summary>
    public void MakeCurrent()
    {
        _current = this;
        MainThread.ThreadId = Environment.CurrentManagedThreadId;
    }

    public void Reseed(int seed) => Random = new System.Random(seed);

    public void SetScreenSize(int width, int height)
    {
        Screen.Width = Math.Max(1, width);
        Screen.Height = Math.Max(1, height);
    }

    // ---------------------------------------------------------------- frames

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> of real time.</summary>
    public void Frame(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        _inFrame = true;
        try
        {
            deltaSeconds = Math.Clamp(deltaSeconds, 0f, 0.25f);
            Time.FrameCount++;
            Time.UnscaledDeltaTime = deltaSeconds;
            Time.DeltaTime = deltaSeconds * Time.TimeScale;
            Time.GameTimeExact += Time.DeltaTime;
            Time.RealtimeExact += deltaSeconds;
            Input.BeginFrame();

            MainThread.Pump();
            RunDestroyTimers();
            FixedSteps();
            StartPass();
            Ui.ProcessInput();
            _updaters.Walk(this, "Update");
            Invoker.Flush();
            Routines.Tick();
            Tweens.Tick(Time.DeltaTime);
            _lateUpdaters.Walk(this, "LateUpdate");
            Audio.Update();
        }
        finally
        {
            _inFrame = false;
            EndOfFrame();
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>The most fixed steps one frame runs; the rest of a long stall is dropped, never owed.</summary>
    internal const int MaxFixedStepsPerFrame = 5;

    private void FixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        // After a long stall the world slows down instead of freezing the game: a frame that had to run every
        // step it owes would take longer still, and owe more steps the next time.
        while (_fixedAccumulator + 1e-7 >= step && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            Time.FixedTimeExact += step;
            Time.InFixedStep = true;
            try
            {
                _fixedUpdaters.Walk(this, "FixedUpdate");
                Physics.Step(step);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= step) _fixedAccumulator %= step;
        Time.FixedStepFraction = step > 0f ? (float)Math.Clamp(_fixedAccumulator / step, 0.0, 1.0) : 0f;
    }

    private void StartPass()
    {
        if (_startQueue.Count == 0) return;
        long frame = Time.FrameCount;
        // Take the whole queue: a Start that adds objects queues them for the next frame. The two lists swap
        // roles every frame, so a component that waits (inactive, or queued this frame) costs no copy.
        var batch = _startQueue;
        _startQueue = _startBatch;
        _startBatch = batch;
        if (HasOrderedComponents(batch)) SortStable(batch);
        _startLater.Clear();
        foreach (var (c, queued) in batch)
        {
            if (!c.IsAlive || c.Started) { c.StartQueued = false; continue; }
            if (queued >= frame || !c.IsActiveAndEnabled) { _startLater.Add((c, queued)); continue; }
            c.Started = true;
            c.StartQueued = false;
            RunLifecycle(c, Lifecycle.Start);
            RefreshRunning(c);
        }
        batch.Clear();
        _startQueue.InsertRange(0, _startLater);
        _startLater.Clear();
    }

    private static bool HasOrderedComponents(List<(Component Component, long QueuedFrame)> batch)
    {
        foreach (var (c, _) in batch)
            if (c.UpdateOrder != 0) return true;
        return false;
    }

    /// <summary>By update order; ties keep their queue order (an insertion sort: queues are short and mostly in order).</summary>
    private static void SortStable(List<(Component Component, long QueuedFrame)> batch)
    {
        for (int i = 1; i < batch.Count; i++)
        {
            var item = batch[i];
            int j = i - 1;
            while (j >= 0 && batch[j].Component.UpdateOrder > item.Component.UpdateOrder)
            {
                batch[j + 1] = batch[j];
                j--;
            }
            batch[j + 1] = item;
        }
    }

    /// <summary>
    /// Brings the component's place in the every-frame lists up to date with what it is now. Called wherever one
    /// of the things it depends on may have changed; calling it when nothing did costs a few reads.
    /// </summary>
    internal void RefreshRunning(Component c)
    {
        if (c.FrameCalls == FrameCalls.None) return;
        c.Running = c.Started && c.IsActiveAndEnabled;
        if ((c.FrameCalls & FrameCalls.FixedUpdate) != 0) _fixedUpdaters.Refresh(c);
        if ((c.FrameCalls & FrameCalls.Update) != 0) _updaters.Refresh(c);
        if ((c.FrameCalls & FrameCalls.LateUpdate) != 0) _lateUpdaters.Refresh(c);
    }

    /// <summary>Components made and destroyed so far: tests tell the frames that build or tear down objects apart by them.</summary>
    internal (long Created, long Destroyed) ComponentCounts => (_componentsCreated, _componentsDestroyed);

    /// <summary>Internal view for tests and benchmarks: how many components each every-frame pass walks (those that run).</summary>
    internal (int FixedUpdate, int Update, int LateUpdate) FrameCallCounts =>
        (_fixedUpdaters.Count, _updaters.Count, _lateUpdaters.Count);

    private void EndOfFrame()
    {
        ProcessDestroys();
        if (_pendingSceneLoad is { } name)
        {
            _pendingSceneLoad = null;
            DoLoadScene(name);
            ProcessDestroys();
        }
    }

    internal enum Lifecycle { Awake, OnEnable, Start, OnDisable, OnReuse, OnDestroy }

    /// <summary>
    /// Runs a lifecycle call; an exception is reported and ends that call only. Called directly rather than
    /// through <see cref="RunGuarded"/>: a delegate made from the method for every call would be garbage each time
    /// an object is switched on or off.
    /// </summary>
    internal void RunLifecycle(Component c, Lifecycle which)
    {
        try
        {
            switch (which)
            {
                case Lifecycle.Awake: c.Awake(); break;
                case Lifecycle.OnEnable: c.OnEnable(); break;
                case Lifecycle.Start: c.Start(); break;
                case Lifecycle.OnDisable: c.OnDisable(); break;
                case Lifecycle.OnReuse: c.OnReuse(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception ex) { ReportException(ex, c, which.ToString()); }
    }

    /// <summary>Runs a lifecycle call; an exception is reported and ends that call only.</summary>
    internal void RunGuarded(Action call, EngineObject? owner, string what)
    {
        try { call(); }
        catch (Exception ex) { ReportException(ex, owner, what); }
    }

    internal void ReportException(Exception ex, EngineObject? owner, string what)
    {
        var where = owner is null ? what : $"{owner.GetType().Name}.{what} on '{owner.Name}'";
        if (_failures.LineFor(ex, owner, where, what, Time.RealtimeExact) is { } line) Log.Write(line.Level, line.Line);
        UnhandledException?.Invoke(ex);
    }

    // ---------------------------------------------------------------- objects and components

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        _roots.Add(go);
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    /// <summary>Objects created inside a batch all exist before any of them wakes.</summary>
    internal BatchScope BeginBatch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    internal readonly struct BatchScope(GameRuntime runtime) : IDisposable
    {
        public void Dispose() => runtime.EndBatch();
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        int n = _awakeBatch.Count;
        if (n == 0) return;
        var toWake = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        _awakeBatch.CopyTo(toWake);
        _awakeBatch.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = toWake[i];
                if (c.IsAlive && !c.Awoken && c.GameObject.ActiveInHierarchy) Wake(c);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(toWake, clearArray: true);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        var info = ComponentTypeInfo.Of(c.GetType());
        ++_componentsCreated;
        c.CreationNumber = ++_creationSeq;
        c.UpdateOrder = info.Order;
        c.FrameCalls = info.Calls;
        _lifecycle.Add(c);
        if (!c.GameObject.ActiveInHierarchy) return; // wakes when its object is first activated
        if (_batchDepth > 0) { _awakeBatch.Add(c); return; }
        Wake(c);
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        RunLifecycle(c, Lifecycle.Awake);
        if (!c.IsAlive || c.IsDestroyRequested && !c.GameObject.ActiveInHierarchy) return;
        if (c.IsActiveAndEnabled)
        {
            RunLifecycle(c, Lifecycle.OnEnable);
            QueueStart(c);
        }
    }

    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        // Added during a frame: starts on the next one. Added between frames: starts on the coming one.
        _startQueue.Add((c, Time.FrameCount));
    }

    internal void OnComponentActivated(Component c)
    {
        if (!c.Awoken)
        {
            if (_batchDepth > 0) { if (!_awakeBatch.Contains(c)) _awakeBatch.Add(c); return; }
            Wake(c);
            return;
        }
        if (c is Behaviour b && !b.EnabledFlag) return;
        RunLifecycle(c, Lifecycle.OnEnable);
        QueueStart(c);
    }

    internal void OnComponentDeactivated(Component c)
    {
        if (!c.Awoken) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            if (!b.EnabledFlag) return;
        }
        RunLifecycle(c, Lifecycle.OnDisable);
    }

    internal void OnBehaviourEnabled(Behaviour b)
    {
        RunLifecycle(b, Lifecycle.OnEnable);
        QueueStart(b);
    }

    internal void OnBehaviourDisabled(Behaviour b) => RunLifecycle(b, Lifecycle.OnDisable);

    internal void RequestDestroy(EngineObject obj)
    {
        if (obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        _destroyQueue.Add(obj);
    }

    internal void RequestDestroyLater(EngineObject obj, float delay) =>
        _destroyTimers.Add((obj, Time.GameTimeExact + delay));

    private void RunDestroyTimers()
    {
        for (int i = _destroyTimers.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _destroyTimers[i];
            if (at <= Time.GameTimeExact + 1e-9)
            {
                _destroyTimers.RemoveAt(i);
                if (obj.IsAlive) RequestDestroy(obj);
            }
        }
    }

    private void ProcessDestroys()
    {
        // Destroy handlers may destroy more; keep going until the queue is empty. The two lists swap, so a
        // destroy costs no copy.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue;
            _destroyQueue = _destroying;
            _destroying = batch;
            try
            {
                for (int i = 0; i < batch.Count; i++)
                {
                    switch (batch[i])
                    {
                        case GameObject { KeptBy: { } template } go when go.IsAlive: KeepForReuse(go, template); break;
                        case GameObject go: DestroyNow(go); break;
                        case Component c: DestroyNow(c, detach: true); break;
                    }
                }
            }
            finally
            {
                batch.Clear();
            }
        }
    }

    /// <summary>
    /// Instead of dying, a copy of a template that reuses its copies is switched off, taken out of its parent and
    /// handed to the template. What destroying ends for its behaviours (routines, deferred calls, tweens) ends.
    /// </summary>
    private void KeepForReuse(GameObject go, Prefab template)
    {
        go.IsDestroyRequested = false;
        ForgetCalls(go);
        go.Transform.SetParent(null, worldPositionStays: true);
        go.SetActive(false);
        ResetForReuse(go);
        template.Keep(go);
    }

    private void ForgetCalls(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b) continue;
            Routines.StopAll(b);
            Invoker.Forget(b);
        }
        Tweens.Forget(go);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) ForgetCalls(children[i].GameObject);
    }

    private static void ResetForReuse(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.IsDestroyRequested = false;
            c.Started = false;
            // Drawn above what was there before it, as a new copy would be.
            if (c is Renderer r) r.CreationSeq = 0;
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) ResetForReuse(children[i].GameObject);
    }

    /// <summary>A kept copy goes where a new one would, hears that it is reused, and is switched on.</summary>
    internal void Reuse(GameObject go, Vector3 position, float rotationZ, Transform? parent, bool inWorldSpace)
    {
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        if (inWorldSpace)
        {
            go.Transform.Position = position;
            go.Transform.Rotation = rotationZ;
        }
        Renumber(go);
        go.SetActive(true);
    }

    private void Renumber(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.CreationNumber = ++_creationSeq;
            if (c.Awoken) RunLifecycle(c, Lifecycle.OnReuse);
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Renumber(children[i].GameObject);
    }

    private void DestroyNow(GameObject go)
    {
        if (!go.IsAlive) return;
        go.IsDestroyRequested = true;
        // Children first, so a parent's OnDestroy still finds its own components alive. Snapshots, rented: each
        // destroyed child leaves the list, and handlers may add.
        var children = go.Transform.ChildList;
        if (children.Count > 0)
        {
            int m = children.Count;
            var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
            children.CopyTo(kids);
            try
            {
                for (int i = 0; i < m; i++) DestroyNow(kids[i].GameObject);
            }
            finally
            {
                System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true);
            }
        }
        var components = go.Components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++) DestroyNow(components[i], detach: false);
        go.IsAlive = false;
        if (go.Transform.Parent is { } p) p.ChildList.Remove(go.Transform);
        _roots.Remove(go);
        _objects.Remove(go);
    }

    private void DestroyNow(Component c, bool detach)
    {
        if (!c.IsAlive) return;
        c.IsDestroyRequested = true;
        if (c.Awoken)
        {
            bool wasActive = c.IsActiveAndEnabled;
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                Invoker.Forget(b);
                Tweens.Forget(b.GameObject);
            }
            if (wasActive) RunLifecycle(c, Lifecycle.OnDisable);
            RunLifecycle(c, Lifecycle.OnDestroy);
        }
        c.IsAlive = false;
        _componentsDestroyed++;
        _lifecycle.Remove(c);
        RefreshRunning(c);
        if (detach) c.GameObject.RemoveComponent(c);
    }

    // ---------------------------------------------------------------- scenes

    public void LoadScene(string name)
    {
        if (!_inFrame) MakeCurrent(); // a host with several runtimes loads into the one it names
        if (!Scenes.Contains(name))
            throw new ArgumentException(
                $"Scene '{name}' is not in the build list. Known scenes: {string.Join(", ", Scenes.Names)}.", nameof(name));
        _pendingSceneLoad = name;
        SceneEpoch++;
        if (!_inFrame) EndOfFrame(); // between frames (start-up, tests) the load happens at once
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Scenes.Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex,
                $"The build list has {Scenes.Scenes.Count} scenes.");
        LoadScene(Scenes.Scenes[buildIndex].Name);
    }

    private void DoLoadScene(string name)
    {
        int index = Scenes.IndexOf(name);
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoads) DestroyNow(root);
        _destroyQueue.RemoveAll(static o => !o.IsAlive);

        ActiveScene = new Scene(name, index);
        SceneEpoch++;
        Time.SceneLoadTime = Time.GameTimeExact;
        using (BeginBatch())
        {
            try
            {
                Scenes.Scenes[index].Build(new SceneContext(this, ActiveScene));
            }
            catch (Exception ex)
            {
                ReportException(ex, null, $"building scene '{name}'");
            }
        }
        // One line per scene change: a player's log then reads as the path they took through the game.
        Log.Info($"Scene '{name}' loaded.");
    }

    // ---------------------------------------------------------------- finding

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        foreach (var go in _objects)
        {
            if (!go.IsAlive || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (!go.IsAlive || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && c.IsAlive) list.Add(t);
        }
        return list;
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var go in _objects)
            if (go.IsAlive && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go.IsAlive && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    internal List<GameObject> FindAllWithTag(string tag, List<GameObject> list)
    {
        foreach (var go in _objects)
            if (go.IsAlive && go.ActiveInHierarchy && go.Tag == tag) list.Add(go);
        return list;
    }

    // ---------------------------------------------------------------- application

    /// <summary>Tells every live component that the game window gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        MakeCurrent();
        HasFocus = hasFocus;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            foreach (var c in _lifecycle.ToArray())
                if (c.IsAlive && c.Awoken) RunGuarded(() => c.OnApplicationFocus(hasFocus), c, "OnApplicationFocus");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var c in _lifecycle.ToArray())
            if (c.IsAlive && c.Awoken) RunGuarded(c.OnApplicationQuit, c, "OnApplicationQuit");
        SavePreferences();
        Platform.Quit();
    }

    /// <summary>Writes the preferences now; a failure is logged by the store and the values stay in memory.</summary>
    public bool SavePreferences() => Preferences.Save();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SavePreferences();
        Physics.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
