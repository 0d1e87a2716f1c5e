using HoopSwing.Engine;
using HoopSwing.Game.Scenes.Ui;
using HoopSwing.Game.Art;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Scenes.Pieces;

/// <summary>
/// The gear button and the settings panel it opens: a dimmer over the screen, a card with the sound, music and
/// vibration switches, the privacy, feedback and rate-us links and a close cross. Laid out on a 1080 × 1920
/// portrait reference that matches width, above the screen's own canvases and below the toast.
/// </summary>
public static class SettingsPanelPiece
{
    public const int SortingOrder = 100;
    public static Vector2 Reference => UiBuild.Reference;
    public static readonly Vector2 PanelSize = new(900, 1040);

    private static readonly Color LabelColor = new(0.92f, 0.94f, 1f);

    /// <param name="buttonAnchor">Where the gear sits on the screen; the top-right corner unless given.</param>
    /// <param name="buttonPosition">The gear's offset from that anchor, in reference units.</param>
    public static SettingsPanelController AddSettingsPanel(Vector2? buttonAnchor = null, Vector2? buttonPosition = null)
    {
        var canvasGo = UiBuild.Canvas("SettingsCanvas", SortingOrder);

        var open = IconButton(canvasGo, "SettingsButton", SettingsArt.Gear(), buttonAnchor ?? new Vector2(1f, 1f),
            new Vector2(120, 120), buttonPosition ?? new Vector2(-90, -85));

        // Full-screen and hit-testable, so taps meant for the screen below do not get through while the panel is open.
        var dimmerGo = new GameObject("BackgroundDimmer");
        dimmerGo.Transform.SetParent(canvasGo.Transform, worldPositionStays: false);
        var dimmer = dimmerGo.AddComponent<Image>();
        dimmer.Color = new Color(0f, 0f, 0f, 0.6f);
        var dimmerRect = dimmerGo.GetComponent<RectTransform>()!;
        dimmerRect.AnchorMin = Vector2.Zero;
        dimmerRect.AnchorMax = Vector2.One;
        dimmerRect.OffsetMin = Vector2.Zero;
        dimmerRect.OffsetMax = Vector2.Zero;
        dimmerGo.SetActive(false);

        var panelGo = new GameObject("SettingsPanel");
        panelGo.Transform.SetParent(canvasGo.Transform, worldPositionStays: false);
        var card = panelGo.AddComponent<Image>();
        card.Sprite = SettingsArt.PanelCard(450, 520);
        var panelRect = panelGo.GetComponent<RectTransform>()!;
        panelRect.SizeDelta = PanelSize;
        panelRect.AnchoredPosition = new Vector2(0, 40);

        var title = Label(panelGo, "Title", "Settings", new Vector2(0.5f, 1f), new Vector2(600, 110), new Vector2(0, -95), 72);
        title.Color = Color.White;

        var close = IconButton(panelGo, "CloseButton", SettingsArt.Close(), new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-80, -80));

        float[] columns = [-270f, 0f, 270f];
        const float toggleRow = 170f, linkRow = -240f;
        var sound = Tile(panelGo, "SoundButton", "Sound", SettingsArt.SoundOn(), columns[0], toggleRow);
        var music = Tile(panelGo, "MusicButton", "Music", SettingsArt.MusicOn(), columns[1], toggleRow);
        var vibrate = Tile(panelGo, "VibrateButton", "Vibration", SettingsArt.VibrateOn(), columns[2], toggleRow);
        var privacy = Tile(panelGo, "PrivacyButton", "Privacy", SettingsArt.Privacy(), columns[0], linkRow);
        var feedback = Tile(panelGo, "FeedbackButton", "Feedback", SettingsArt.Feedback(), columns[1], linkRow);
        var rate = Tile(panelGo, "RateUsButton", "Rate Us", SettingsArt.Rate(), columns[2], linkRow);

        var controller = canvasGo.AddComponent<SettingsPanelController>();
        controller.settingsPanel = panelGo;
        controller.backgroundDimmer = dimmerGo;
        controller.soundButton = sound;
        controller.musicButton = music;
        controller.vibrateButton = vibrate;
        controller.privacyButton = privacy;
        controller.feedbackButton = feedback;
        controller.rateUsButton = rate;
        controller.closeButton = close;
        controller.soundOnSprite = SettingsArt.SoundOn();
        controller.soundOffSprite = SettingsArt.SoundOff();
        controller.musicOnSprite = SettingsArt.MusicOn();
        controller.musicOffSprite = SettingsArt.MusicOff();
        controller.vibrateOnSprite = SettingsArt.VibrateOn();
        controller.vibrateOffSprite = SettingsArt.VibrateOff();
        // Bound as the scene's own listener, the way a scene file binds a button, not at run time.
        open.OnClick.AddPersistentListener(controller.OpenPanel);
        return controller;
    }

    private static Button Tile(GameObject panel, string name, string caption, Sprite sprite, float x, float y)
    {
        var button = IconButton(panel, name, sprite, new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(x, y));
        Label(panel, name + "Label", caption, new Vector2(0.5f, 0.5f), new Vector2(260, 60), new Vector2(x, y - 150), 42);
        return button;
    }

    private static Button IconButton(GameObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var image = UiBuild.Image(parent, name, anchor, size, position, Color.White, sprite);
        image.PreserveAspect = true;
        var button = image.gameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    private static Text Label(GameObject parent, string name, string content, Vector2 anchor, Vector2 size, Vector2 position, int fontSize)
    {
        var text = UiBuild.Text(parent, name, content, fontSize, anchor, size, position, LabelColor);
        text.RaycastTarget = false;
        return text;
    }
}
