using HoopSwing.Engine;
using HoopSwing.Game.Dev;

namespace HoopSwing.Game.Scenes;

/// <summary>The build list of the game: every scene by name, in build order.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens with when none is asked for.</summary>
    public const string DefaultStartScene = SceneNames.Bootstrapper;

    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry();
        registry.Add(SceneNames.Bootstrapper, BootstrapperScene.Build);
        registry.Add(SceneNames.LoginWithGoogle, LoginScene.Build);
        registry.Add(SceneNames.StartScene, StartScene.Build);
        registry.Add(SceneNames.Game, GameScene.Build);
        registry.Add(SceneNames.GameOver, GameOverScene.Build);
        registry.Add(SceneNames.MegaOffer, MegaOfferScene.Build);
        registry.Add(SceneNames.Sandbox, SandboxScene.Build);
        registry.Add(SceneNames.DevSettings, DevSettingsScene.Build);
        registry.Add(SceneNames.VpnChecked, VpnCheckedScene.Build);
        registry.Add(SceneNames.DevUpdatePopup, UpdatePopupPreviewScene.Build);
        registry.Add(SceneNames.DevHouseAd, HouseAdPreviewScene.Build);
        return registry;
    }
}
