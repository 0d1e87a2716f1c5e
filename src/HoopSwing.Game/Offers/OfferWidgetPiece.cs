/*
 * Builds the offer widget's object tree in code and hands the parts that change to a
 * MegaOfferManager. AddOfferWidget fills the given slot with the card, has BuildPanel make the
 * separate panel, then creates the manager, fills in its references and returns it. GemSlider
 * makes the bar for both the card and the panel, so the two look alike. No offer data is read
 * here: texts start with fixed or empty values, and the manager holds the references needed to
 * change them.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Scenes.Ui;
using SkiaSharp;

namespace HoopSwing.Game.Offers;

/// <summary>
/// The home screen's offer widget: a card with the chest, the completed count and, in one place, the slider of
/// gems against the fee, the claim button with its glow, or the no-offer plate; and the offer panel the slider
/// opens, on its own canvas above the home screen and below the settings panel.
/// </summary>
public static class OfferWidgetPiece
{
    public const string ObjectName = "MegaOfferManager";
    /// <summary>
    /// Canvases with a higher order draw on top, so whatever must cover the open panel needs more
    /// than 50 and whatever lies beneath it needs less.
    /// </summary>
    public const int PanelSortingOrder = 50;

    private static readonly Color Track = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Gem = Color.FromHex("#4FC3F7");

    /// <summary>
    /// The card art is drawn for the slot's SizeDelta at the moment of the call, so size the slot
    /// first; nothing here redraws it after a later resize.
    /// </summary>
    public static MegaOfferManager AddOfferWidget(RectTransform slot)
    {
        var card = UiBuild.Stretch(slot.GameObject, "OfferCard").GameObject;
        var cardImage = card.AddComponent<Image>();
        cardImage.Sprite = GuardArt.Card(new SKColor(0x3A, 0x1F, 0x7A), new SKColor(0xB3, 0x8C, 0xFF), slot.SizeDelta, 60);
        // Decoration opts out of hit testing here and below, so that it does not take presses
        // meant for the controls.
        cardImage.RaycastTarget = false;

        Picture(card, "Chest", OfferArt.Chest(), new Vector2(0f, 0.5f), new Vector2(220, 220), new Vector2(150, 0));
        UiBuild.Text(card, "OfferTitle", "MEGA OFFER", 60, new Vector2(0.5f, 1f), new Vector2(600, 90), new Vector2(90, -70)).RaycastTarget = false;
        UiBuild.Text(card, "CompletedLabel", "completed", 34, new Vector2(1f, 0f), new Vector2(220, 50), new Vector2(-200, 45),
            UiBuild.Muted, TextAnchor.MiddleRight).RaycastTarget = false;
        // The number is a text of its own, so an update need not rebuild the caption. The caption
        // is right-aligned and the number left-aligned, which keeps the gap between them steady as
        // digits are added.
        var completed = UiBuild.Text(card, "CompletedCountText", "0", 40, new Vector2(1f, 0f), new Vector2(70, 50), new Vector2(-45, 45),
            align: TextAnchor.MiddleLeft);
        completed.RaycastTarget = false;

        // Slider, glow, claim button and no-offer plate share this centre, so showing the slider
        // together with either of the others would overlap them.
        var middle = new Vector2(90, -10);
        var slider = GemSlider(card, "OfferSlider", middle, new Vector2(560, 90));
        var sliderText = UiBuild.Label(slider.GameObject, "SliderText", "", 46);
        sliderText.RaycastTarget = false;
        var clickArea = UiBuild.Stretch(slider.GameObject, "SliderClickArea").GameObject;
        // Invisible but hit-testable: the whole bar opens the panel.
        var clickImage = clickArea.AddComponent<Image>();
        clickImage.Color = new Color(1f, 1f, 1f, 0f);
        // The slider itself is not interactable, so this button takes the press. As a child of the
        // slider it disappears along with it.
        var sliderClick = clickArea.AddComponent<Button>();
        sliderClick.TargetGraphic = clickImage;
        sliderClick.Transition = Transition.None;

        // The glow is a sibling of the claim button, not its child, so each has to be shown and
        // hidden separately. It is created first to lie behind, and at 620 by 160 against 520 by
        // 120 it shows 50 units at each side and 20 above and below.
        var glow = UiBuild.Image(card, "ClaimButtonBackground", UiBuild.Centre, new Vector2(620, 160), middle,
            new Color(1f, 0.85f, 0.3f, 0.35f), Smooth(new Vector2(620, 160))).GameObject;
        glow.GetComponent<Image>()!.RaycastTarget = false;
        var claim = UiBuild.PillButton(card, "ClaimButton", "CLAIM", UiBuild.Centre, new Vector2(520, 120), middle, UiBuild.Accent, 60);

        var noOffer = UiBuild.Image(card, "NoOfferText", UiBuild.Centre, new Vector2(560, 100), middle, new Color(1f, 1f, 1f, 0.12f),
            Smooth(new Vector2(560, 100)));
        noOffer.RaycastTarget = false;
        UiBuild.Label(noOffer.GameObject, "Caption", "No offers right now", 40, UiBuild.Muted).RaycastTarget = false;

        // Before the first answers arrive the card shows only its title and chest.
        slider.GameObject.SetActive(false);
        // The completed caption and its "0" are not switched off here, so they stay visible too.
        glow.SetActive(false);
        claim.GameObject.SetActive(false);
        noOffer.GameObject.SetActive(false);

        var panel = BuildPanel();

        var go = new GameObject(ObjectName);
        // The object is inactive while the component is added, so the manager's start-up code does
        // not run before its references are set.
        go.SetActive(false);
        var manager = go.AddComponent<MegaOfferManager>();
        manager.sliderGO = slider.GameObject;
        manager.sliderText = sliderText;
        manager.sliderClickArea = sliderClick;
        manager.claimButtonGO = claim.GameObject;
        manager.claimButtonBackground = glow;
        manager.noOfferText = noOffer;
        manager.completedCountText = completed;
        manager.claimButton = claim;
        // Relies on PillButton placing the Image on the same object as the button.
        manager.claimButtonImage = claim.GetComponent<Image>();
        manager.offerPanel = panel.Panel;
        manager.offerPanelSlider = panel.Slider;
        manager.offerPanelSliderText = panel.SliderText;
        manager.offerPanelDescriptionText = panel.Description;
        manager.backgroundDimmer = panel.Dimmer;
        // Activation lets the manager start, so any new reference must be assigned above this
        // line.
        go.SetActive(true);
        // Only the claim and close buttons get their listeners here; the slider's button is just
        // handed over as sliderClickArea.
        claim.OnClick.AddPersistentListener(manager.OnClaimButtonPressed);
        panel.Close.OnClick.AddPersistentListener(manager.CloseOfferPanel);
        return manager;
    }

    private static (GameObject Dimmer, GameObject Panel, Slider Slider, Text SliderText, Text Description, Button Close) BuildPanel()
    {
        var canvas = UiBuild.Canvas("OfferPanelCanvas", PanelSortingOrder);
        // Dimmer and panel are siblings on the canvas, so opening or closing must switch both. The
        // dimmer is created first to lie behind the panel.
        var dimmer = UiBuild.Dimmer(canvas, "OfferPanelDimmer").GameObject;
        var size = new Vector2(900, 860);
        var panel = UiBuild.Image(canvas, "OfferPanel", UiBuild.Centre, size, new Vector2(0, 40), Color.White,
            GuardArt.Card(new SKColor(0x2A, 0x17, 0x5C), new SKColor(0xB3, 0x8C, 0xFF), size, 64)).GameObject;
        UiBuild.Text(panel, "Title", "Mega offer", 72, new Vector2(0.5f, 1f), new Vector2(700, 110), new Vector2(0, -90));
        Picture(panel, "Chest", OfferArt.Chest(), UiBuild.Centre, new Vector2(240, 240), new Vector2(0, 170));
        var slider = GemSlider(panel, "PanelSlider", new Vector2(0, -20), new Vector2(700, 90));
        var sliderText = UiBuild.Label(slider.GameObject, "PanelSliderText", "", 46);
        var description = UiBuild.Text(panel, "Description", "", 42, UiBuild.Centre, new Vector2(760, 160), new Vector2(0, -160),
            new Color(0.86f, 0.88f, 1f));
        var close = UiBuild.Button(panel, "CloseOfferPanelButton", "Close", new Vector2(0.5f, 0f), new Vector2(360, 110),
            new Vector2(0, 90), new Color(1f, 1f, 1f, 0.15f), 48, OfferArt.Bar());
        dimmer.SetActive(false);
        panel.SetActive(false);
        return (dimmer, panel, slider, sliderText, description, close);
    }

    /// <summary>A plain white pill drawn at its size, for a tinted backing that keeps its round ends smooth.</summary>
    private static Sprite Smooth(Vector2 size) => GuardArt.Card(SKColors.White, SKColors.White, size, size.Y);

    /// <summary>A read-only bar: a dark track and a gem-blue fill; the slider sits on the returned object.</summary>
    public static Slider GemSlider(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var bar = UiBuild.Rect(parent, name, UiBuild.Centre, size, position);
        var track = bar.GameObject.AddComponent<Image>();
        track.Sprite = OfferArt.Bar();
        track.Color = Track;
        // The slider sizes the fill relative to its parent, so this area, not the track, sets how
        // far a full bar reaches.
        var fillArea = UiBuild.Stretch(bar.GameObject, "FillArea", 6f);
        var fill = UiBuild.Stretch(fillArea.GameObject, "Fill");
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Sprite = OfferArt.Bar();
        fillImage.Color = Gem;
        fillImage.RaycastTarget = false;
        // Range and value keep the component's defaults, so the code that shows the bar has to set
        // them.
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        // Blocks dragging by the player, while code can still set the value.
        slider.Interactable = false;
        slider.Transition = Transition.None;
        return slider;
    }

    private static void Picture(GameObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var image = UiBuild.Image(parent, name, anchor, size, position, Color.White, sprite);
        image.RaycastTarget = false;
        // The size acts as a bounding box: a sprite of other proportions is fitted inside it, not
        // distorted.
        image.PreserveAspect = true;
    }
}
