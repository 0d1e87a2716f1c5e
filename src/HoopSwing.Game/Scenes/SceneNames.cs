namespace HoopSwing.Game.Scenes;

/// <summary>
/// Every scene's name, the one place both the build list and the behaviours that load or test scenes take them
/// from, so a renamed scene cannot leave a behaviour loading a name nobody builds.
/// </summary>
public static class SceneNames
{
    public const string Bootstrapper = "Bootstrapper";
    public const string LoginWithGoogle = "LoginWithGoogle";
    public const string StartScene = "StartScene";
    public const string Game = "1";
    public const string GameOver = "GameOver";
    public const string MegaOffer = "MegaOffer";
    public const string VpnChecked = "VpnChecked";

    // Developer scenes, reached only with --scene.
    public const string Sandbox = "sandbox";
    public const string DevSettings = "dev-settings";
    public const string DevUpdatePopup = "dev-update-popup";
    public const string DevHouseAd = "dev-house-ad";
}
