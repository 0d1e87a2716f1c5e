using HoopSwing.Engine;
using HoopSwing.Game.Scenes.Pieces;

namespace HoopSwing.Game.Scenes;

/// <summary>The build list of the game: every scene by name, in build order.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens with when none is asked for.</summary>
    public const string DefaultStartScene = BootstrapperScene.Name;

    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry();
        registry.Add(BootstrapperScene.Name, BootstrapperScene.Build);
        registry.Add(LoginScene.Name, LoginScene.Build);
        registry.Add(StartScene.Name, StartScene.Build);
        registry.Add(SandboxScene.Name, SandboxScene.Build);
        registry.Add(DevSettingsScene.Name, DevSettingsScene.Build);
        registry.Add(VpnCheckedScene.Name, VpnCheckedScene.Build);
        registry.Add(UpdatePopupPreviewScene.Name, UpdatePopupPreviewScene.Build);
        return registry;
    }
}
