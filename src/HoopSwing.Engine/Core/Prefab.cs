namespace HoopSwing.Engine;

/// <summary>
/// A template for scene objects: a builder that fills a fresh root object (components, children, values).
/// Instantiating runs the builder, so every copy is independent.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Instantiate(Vector3 position, float rotationZ, Transform? parent, bool instantiateInWorldSpace = true)
    {
        var runtime = GameRuntime.Current;
        using var batch = runtime.BeginBatch();
        var go = new GameObject(runtime, Name);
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
