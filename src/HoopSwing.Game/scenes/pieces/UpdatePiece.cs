using HoopSwing.Engine;
using HoopSwing.Game.Scenes.Ui;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Scenes.Pieces;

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

    /// <summary>Above every screen of the game; only the toast strip (999) may cover it.</summary>
    public const int SortingOrder = 900;

    public static GameObject AddAppUpdateManager()
    {
        var root = new GameObject(ObjectName);
        // Built inactive so the manager wakes with its popup already in place.
        root.SetActive(false);
        var (dimmer, popup, button) = BuildPopup(root.Transform);
        var manager = root.AddComponent<AppUpdateManager>();
        manager.updatePopup = popup;
        manager.updateNowButton = button;
        manager.backgroundDimmer = dimmer;
        root.SetActive(true);
        return root;
    }

    /// <summary>The popup's canvas under <paramref name="parent"/>: dimmer and popup hidden, the button not wired.</summary>
    public static (GameObject Dimmer, GameObject Popup, Button UpdateNow) BuildPopup(Transform? parent)
    {
        var canvas = UiBuild.Canvas(CanvasName, SortingOrder, parent);

        var dimmer = UiBuild.Stretch(canvas, DimmerName).gameObject;
        dimmer.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.72f);
        dimmer.SetActive(false);

        var popup = UiBuild.Image(canvas, PopupName, new Vector2(0.5f, 0.5f), new Vector2(900, 1000), Vector2.Zero,
            Color.White, GuardArt.Card(new SkiaSharp.SKColor(0x1C, 0x22, 0x44), new SkiaSharp.SKColor(0x5B, 0x6C, 0xC8), new Vector2(900, 1000), 64)).gameObject;
        UiBuild.Image(popup, "Icon", new Vector2(0.5f, 0.5f), new Vector2(260, 260), new Vector2(0, 300), Color.White, GuardArt.UpdateArrow());
        UiBuild.Text(popup, "Title", "Update available", 76, UiBuild.Centre, new Vector2(820, 110), new Vector2(0, 90), Color.White);
        UiBuild.Text(popup, "Message",
            "A new version of HoopSwing is out. Update now to keep playing with the latest baskets, offers and fixes.",
            44, UiBuild.Centre, new Vector2(760, 240), new Vector2(0, -110), new Color(0.82f, 0.86f, 1f));

        var buttonRect = UiBuild.Rect(popup, ButtonName, new Vector2(0.5f, 0.5f), new Vector2(560, 140), new Vector2(0, -360));
        var face = buttonRect.gameObject.AddComponent<Image>();
        face.Sprite = GuardArt.Card(new SkiaSharp.SKColor(0x2E, 0xC2, 0x7E), new SkiaSharp.SKColor(0x9B, 0xF5, 0xC8), new Vector2(560, 140), 70);
        var button = buttonRect.gameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var caption = UiBuild.Stretch(buttonRect.gameObject, "Caption").gameObject.AddComponent<Text>();
        caption.text = "Update now";
        caption.FontSize = 56;
        caption.Color = Color.White;
        caption.Alignment = TextAnchor.MiddleCenter;
        popup.SetActive(false);
        return (dimmer, popup, button);
    }
}

/// <summary>
/// Developer scene: the update popup as a player sees it, over the sandbox, without waiting for an outdated build.
/// Its button does nothing here.
/// </summary>
public static class UpdatePopupPreviewScene
{
    public static void Build(SceneContext ctx)
    {
        SandboxScene.Build(ctx);
        var (dimmer, popup, _) = UpdatePiece.BuildPopup(null);
        dimmer.SetActive(true);
        popup.SetActive(true);
    }
}
