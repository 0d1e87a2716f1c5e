namespace HoopSwing.Engine;

/// <summary>
/// Base of everything that lives in a scene. Destruction is deferred to the end of the frame, so an object keeps
/// working for the rest of the frame in which it was destroyed; afterwards <see cref="IsAlive"/> reads false,
/// which is what the "keep the first instance, destroy duplicates" pattern checks.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True until the object has actually been destroyed at the end of a frame (or its scene unloaded).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True once a destroy was requested; the object is still alive until the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Null-tolerant liveness check: a reference that was never set and one whose object died read alike.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && obj.IsAlive;

    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        GameRuntime.Current.RequestDestroy(obj);
    }

    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || !obj.IsAlive) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        GameRuntime.Current.RequestDestroyLater(obj, delaySeconds);
    }

    /// <summary>Keeps the object's root (and its children) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects and components can survive scene loads.", nameof(obj)),
        };
        go.Transform.Root.GameObject.SurvivesSceneLoads = true;
    }

    public static T? FindObjectOfType<T>() where T : Component => GameRuntime.Current.FindObjectOfType<T>(false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : Component =>
        GameRuntime.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        GameRuntime.Current.FindObjectsOfType<T>(includeInactive);

    public static GameObject Instantiate(Prefab prefab) =>
        prefab.Instantiate(Vector3.Zero, 0f, null);

    public static GameObject Instantiate(Prefab prefab, Transform? parent) =>
        prefab.Instantiate(Vector3.Zero, 0f, parent, instantiateInWorldSpace: false);

    /// <summary>Creates a copy of the template at a world position and z rotation (degrees).</summary>
    public static GameObject Instantiate(Prefab prefab, Vector3 position, float rotationZ, Transform? parent = null) =>
        prefab.Instantiate(position, rotationZ, parent);

    public override string ToString() => $"{GetType().Name}({Name})";
}
