namespace HoopSwing.Engine;

/// <summary>A loaded scene: its name and its place in the build list.</summary>
public readonly record struct Scene(string Name, int BuildIndex)
{
    public bool IsValid => BuildIndex >= 0;
}

/// <summary>How a scene is made: a name and the code that creates its objects.</summary>
public sealed record SceneDefinition(string Name, Action<SceneContext> Build);

/// <summary>Handed to a scene builder; objects created while it runs all wake before any of them starts.</summary>
public sealed class SceneContext
{
    internal SceneContext(GameRuntime runtime, Scene scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    public GameRuntime Runtime { get; }
    public Scene Scene { get; }
    public Camera Camera => Runtime.MainCamera;
}

/// <summary>The build list: scenes by name and by index.</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneDefinition> _scenes = new();

    public SceneRegistry Add(SceneDefinition scene)
    {
        if (_scenes.Any(s => s.Name == scene.Name))
            throw new ArgumentException($"A scene named '{scene.Name}' is already registered.", nameof(scene));
        _scenes.Add(scene);
        return this;
    }

    public SceneRegistry Add(string name, Action<SceneContext> build) => Add(new SceneDefinition(name, build));

    public IReadOnlyList<SceneDefinition> Scenes => _scenes;

    public IEnumerable<string> Names => _scenes.Select(s => s.Name);

    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);

    public bool Contains(string name) => IndexOf(name) >= 0;
}

/// <summary>Static access to scene loading. A load takes effect at the end of the current frame.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => GameRuntime.Current.LoadScene(name);
    public static void LoadScene(int buildIndex) => GameRuntime.Current.LoadScene(buildIndex);
    public static Scene GetActiveScene() => GameRuntime.Current.ActiveScene;
}
