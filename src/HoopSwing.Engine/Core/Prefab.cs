namespace HoopSwing.Engine;

/// <summary>
/// A template for scene objects: a builder that fills a fresh root object (components, children, values).
/// Instantiating runs the builder, so every copy is independent. A template that is instantiated again and again
/// (an effect for every shot) can keep its destroyed copies instead, see <see cref="ReuseInstances"/>.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;
    private readonly Stack<GameObject> _free = new(4);

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>
    /// A destroyed copy is kept, switched off, and handed out again by the next instantiation instead of being
    /// built anew: it is switched on where it is asked for, its components start again, and each component hears
    /// <see cref="Component.OnReuse"/> first. Only for templates whose components put themselves back in order
    /// there (or need nothing): a reused copy keeps whatever else its components hold. Keep no reference to a
    /// copy after destroying it: it stays alive, and may already be another copy.
    /// </summary>
    public bool ReuseInstances { get; set; }

    /// <summary>Copies kept for reuse now, for tests.</summary>
    internal int FreeCount => _free.Count;

    internal void Keep(GameObject go) => _free.Push(go);

    internal GameObject Instantiate(Vector3 position, float rotationZ, Transform? parent, bool instantiateInWorldSpace = true)
    {
        var runtime = GameRuntime.Current;
        while (ReuseInstances && _free.Count > 0)
        {
            var kept = _free.Pop();
            // A scene load destroys the copies kept in the scene it unloads.
            if (!kept.IsAlive || kept.Runtime != runtime) continue;
            runtime.Reuse(kept, position, rotationZ, parent, instantiateInWorldSpace);
            return kept;
        }
        using var batch = runtime.BeginBatch();
        var go = new GameObject(runtime, Name);
        if (ReuseInstances) go.KeptBy = this;
        _build(go);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        if (instantiateInWorldSpace)
        {
            go.Transform.Position = position;
            go.Transform.Rotation = rotationZ;
        }
        return go;
    }

    public override string ToString() => $"Prefab({Name})";
}
