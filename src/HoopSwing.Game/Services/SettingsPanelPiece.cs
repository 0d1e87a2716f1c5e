using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Scenes.Ui;

namespace HoopSwing.Game.Services;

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

    /// <param name="buttonSlot">
    /// The room a screen keeps for the gear: the gear fills it. Without one the gear sits in the top-right corner.
    /// </param>
    public static SettingsPanelController AddSettingsPanel(RectTransform? buttonSlot = null)
    {
        var canvasGo = UiBuild.Canvas("SettingsCanvas", SortingOrder);

        var open = buttonSlot is not null
            ? IconButton(UiBuild.Stretch(buttonSlot.GameObject, "SettingsButton").GameObject, SettingsArt.Gear())
            : IconButton(canvasGo, "SettingsButton", SettingsArt.Gear(), new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-90, -85));

        // Full-screen and hit-testable, so taps meant for the screen below do not get through while the panel is open.
        var dimmerGo = UiBuild.Dimmer(canvasGo, "BackgroundDimmer").GameObject;
        dimmerGo.SetActive(false);

        var panelGo = UiBuild.Image(canvasGo, "SettingsPanel", UiBuild.Centre, PanelSize, new Vector2(0, 40), Color.White,
            SettingsArt.PanelCard(450, 520)).GameObject;

        var title = Label(panelGo, "Title", "Settings", new Vector2(0.5f, 1f), new Vector2(600, 110), new Vector2(0, -95), 72);
        title.Color = Color.White;

        var close = IconButton(panelGo, "CloseButton", SettingsArt.Close(), new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-80, -80));

        float[] columns = [-270f, 0f, 270f];
        const float ToggleRow = 170f, LinkRow = -240f;
        var sound = Tile(panelGo, "SoundButton", "Sound", SettingsArt.SoundOn(), columns[0], ToggleRow);
        var music = Tile(panelGo, "MusicButton", "Music", SettingsArt.MusicOn(), columns[1], ToggleRow);
        var vibrate = Tile(panelGo, "VibrateButton", "Vibration", SettingsArt.VibrateOn(), columns[2], ToggleRow);
        var privacy = Tile(panelGo, "PrivacyButton", "Privacy", SettingsArt.Privacy(), columns[0], LinkRow);
        var feedback = Tile(panelGo, "FeedbackButton", "Feedback", SettingsArt.Feedback(), columns[1], LinkRow);
        var rate = Tile(panelGo, "RateUsButton", "Rate Us", SettingsArt.Rate(), columns[2], LinkRow);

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

    private static Button IconButton(GameObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 position) =>
        IconButton(UiBuild.Rect(parent, name, anchor, size, position).GameObject, sprite);

    private static Button IconButton(GameObject host, Sprite sprite)
    {
        var image = host.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        var button = image.GameObject.AddComponent<Button>();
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
