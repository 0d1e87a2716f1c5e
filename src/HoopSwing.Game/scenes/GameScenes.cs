using HoopSwing.Engine;

namespace HoopSwing.Game.Scenes;

/// <summary>The build list of the game: every scene by name, in build order.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens with when none is asked for.</summary>
    public const string DefaultStartScene = SandboxScene.Name;

    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry();
        registry.Add(SandboxScene.Name, SandboxScene.Build);
        return registry;
    }
}
