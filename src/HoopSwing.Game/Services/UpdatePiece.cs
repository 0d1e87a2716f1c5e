using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Scenes.Ui;

namespace HoopSwing.Game.Services;

/// <summary>
/// The update check's scene object with its popup. The popup's canvas is a child of the manager's object, which
/// survives scene loads, so once shown the popup stays in front of every later scene.
/// </summary>
public static class UpdatePiece
{
    public const string ObjectName = "AppUpdateManager";
    public const string CanvasName = "UpdateCanvas";
    public const string DimmerName = "UpdateDimmer";
    public const string PopupName = "UpdatePopup";
    public const string ButtonName = "UpdateNowButton";

    public const string QuitButtonName = "QuitButton";

    /// <summary>Above every screen of the game but the VPN screen; only that and the toast strip may cover it.</summary>
    public const int SortingOrder = 900;

    public static GameObject AddAppUpdateManager()
    {
        var root = new GameObject(ObjectName);
        // Built inactive so the manager wakes with its popup already in place.
        root.SetActive(false);
        var parts = BuildPopup(root.Transform);
        var manager = root.AddComponent<AppUpdateManager>();
        manager.updatePopup = parts.Popup;
        manager.updateNowButton = parts.UpdateNow;
        manager.QuitButton = parts.Quit;
        manager.backgroundDimmer = parts.Dimmer;
        root.SetActive(true);
        return root;
    }

    /// <summary>The popup's canvas under <paramref name="parent"/>: dimmer and popup hidden, the buttons not wired.</summary>
    public static (GameObject Dimmer, GameObject Popup, Button UpdateNow, Button Quit) BuildPopup(Transform? parent)
    {
        var canvas = UiBuild.Canvas(CanvasName, SortingOrder, parent);

        var dimmer = UiBuild.Dimmer(canvas, DimmerName, 0.72f).GameObject;
        dimmer.SetActive(false);

        var popupSize = new Vector2(900, 1120);
        var popup = UiBuild.Image(canvas, PopupName, UiBuild.Centre, popupSize, Vector2.Zero, Color.White,
            GuardArt.Card(new SkiaSharp.SKColor(0x1C, 0x22, 0x44), new SkiaSharp.SKColor(0x5B, 0x6C, 0xC8), popupSize, 64)).GameObject;
        UiBuild.Image(popup, "Icon", UiBuild.Centre, new Vector2(260, 260), new Vector2(0, 360), Color.White, GuardArt.UpdateArrow());
        UiBuild.Text(popup, "Title", "Update available", 76, UiBuild.Centre, new Vector2(820, 110), new Vector2(0, 150), Color.White);
        UiBuild.Text(popup, "Message",
            "A new version of HoopSwing is out. Update now to keep playing with the latest baskets, offers and fixes.",
            44, UiBuild.Centre, new Vector2(760, 240), new Vector2(0, -50), new Color(0.82f, 0.86f, 1f));

        var buttonSize = new Vector2(560, 140);
        var updateNow = UiBuild.Button(popup, ButtonName, "Update now", UiBuild.Centre, buttonSize, new Vector2(0, -280), Color.White, 56,
            GuardArt.Card(new SkiaSharp.SKColor(0x2E, 0xC2, 0x7E), new SkiaSharp.SKColor(0x9B, 0xF5, 0xC8), buttonSize, 70));
        // The update is forced, so there is no closing the popup; on a desktop the player may still leave the game.
        var quit = UiBuild.Button(popup, QuitButtonName, "Quit", UiBuild.Centre, new Vector2(360, 110), new Vector2(0, -440),
            new Color(1f, 1f, 1f, 0.12f), 44);
        popup.SetActive(false);
        return (dimmer, popup, updateNow, quit);
    }
}
