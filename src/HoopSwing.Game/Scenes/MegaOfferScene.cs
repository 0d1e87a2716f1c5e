/*
 * Lays out the offer's reward screen and hands its changing parts to a MegaOfferRewardUI
 * component, whose methods answer every button. Build makes the main canvas first, then a second
 * canvas with the dimmer and popups, then the component, and binds the clicks last because they
 * need it to exist. The required play time is read from the settings once per build and turned
 * into words by Duration, so the steps and the popup that asks for more play name the same time.
 * Popup and Picture are the shared builders for the cards and icons.
 */
using System.Globalization;
using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Offers;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes.Ui;
using SkiaSharp;

namespace HoopSwing.Game.Scenes;

/// <summary>
/// "MegaOffer", the offer's reward screen: the reward, the three steps, Watch Ad or Verify, a back button, and the
/// three popups (no new app, not used long enough, success with tap to collect and the coin burst).
/// </summary>
public static class MegaOfferScene
{
    /// <summary>
    /// Higher than the main canvas's 0, so the dimmer and the popups draw over the whole offer
    /// screen.
    /// </summary>
    public const int PopupSortingOrder = 60;

    private static readonly SKColor CardFill = new(0x2A, 0x17, 0x5C);
    private static readonly SKColor CardEdge = new(0xB3, 0x8C, 0xFF);
    private static readonly Color Soft = new(0.86f, 0.88f, 1f);

    public static void Build(SceneContext ctx)
    {
        SceneKit.Backdrop(ctx);
        var canvas = UiBuild.Canvas("MegaOfferCanvas", 0);

        var back = UiBuild.Button(canvas, "BackButton", "‹ Back", new Vector2(0f, 1f), new Vector2(260, 110), new Vector2(170, -90),
            new Color(1f, 1f, 1f, 0.12f), 48, OfferArt.Bar());
        UiBuild.Text(canvas, "Title", "MEGA OFFER", 110, new Vector2(0.5f, 1f), new Vector2(1000, 150), new Vector2(0, -260));

        var rewardCardSize = new Vector2(900, 520);
        // The card art is made for the same size as the rectangle it fills, so both take
        // rewardCardSize and change together.
        var rewardCard = UiBuild.Image(canvas, "RewardCard", new Vector2(0.5f, 1f), rewardCardSize, new Vector2(0, -640), Color.White,
            GuardArt.Card(CardFill, CardEdge, rewardCardSize, 64)).GameObject;
        Picture(rewardCard, "Chest", OfferArt.Chest(), new Vector2(0, 110), new Vector2(260, 260));
        Picture(rewardCard, "CoinIcon", Icons.Coin(), new Vector2(-190, -150), new Vector2(110, 110));
        // The ellipsis stands in until the amount is written through ui.rewardAmountText; Build
        // itself never sets a number.
        var reward = UiBuild.Text(rewardCard, "RewardAmountText", "…", 96, UiBuild.Centre, new Vector2(420, 130), new Vector2(90, -150),
            align: TextAnchor.MiddleLeft);

        string required = Duration(GameServices.Settings.InstallTracker.RequiredUsageSeconds);
        string steps = "1. Watch a short ad\n" +
                       "2. Install a partner app and play it for " + required + "\n" +
                       "3. Come back and press Verify";
        UiBuild.Text(canvas, "Steps", steps, 46, new Vector2(0.5f, 0.5f), new Vector2(900, 260), new Vector2(0, -100), Soft, TextAnchor.MiddleLeft);

        var buttonSize = new Vector2(640, 170);
        // Watch Ad and Verify have the same anchor, size and offset, so they occupy one spot and
        // just one of them may be active at a time. The screen starts with Watch Ad, which is why
        // Verify is switched off below.
        var watchAd = UiBuild.PillButton(canvas, "WatchAdButton", "▶ Watch Ad", new Vector2(0.5f, 0f), buttonSize, new Vector2(0, 420),
            UiBuild.Accent, 66);
        var verify = UiBuild.PillButton(canvas, "VerifyButton", "Verify", new Vector2(0.5f, 0f), buttonSize, new Vector2(0, 420),
            Color.FromHex("#2EC27E"), 66);
        verify.GameObject.SetActive(false);

        var popups = UiBuild.Canvas("MegaOfferPopups", PopupSortingOrder);
        // Created before the popups on the same canvas, so that they lie on top of it and stay
        // bright while the screen behind is darkened.
        var dimmer = UiBuild.Dimmer(popups, "BackgroundDimmer", 0.7f).GameObject;
        var (notInstalled, notInstalledButton) = Popup(popups, "NotInstalledPopup", "No new app yet",
            "We could not find a partner app installed since you watched the ad. Watch the ad again and install one of the apps it shows.",
            "Start over");
        var (notUsed, notUsedButton) = Popup(popups, "NotUsedPopup", "Keep playing",
            "The new app has not been played for " + required + " yet. Play it a little longer, then press Verify again.",
            "OK");
        var (success, tapToCollect) = Popup(popups, "ClaimSuccessPopup", "Well done!",
            "You tried the partner app. Your reward is waiting.", "Tap to collect");

        // A child of the success popup, so it can be seen only while both it and the popup are
        // active. It starts on the first of the frames its animator is given, and ignores raycasts
        // so that it can't take a press meant for the button.
        var collect = UiBuild.Image(success, "CollectAnimation", UiBuild.Centre, new Vector2(300, 300), new Vector2(0, -70), Color.White,
            OfferArt.CollectFrames()[0]);
        collect.RaycastTarget = false;
        var animator = collect.GameObject.AddComponent<FrameAnimator>();
        animator.frames = OfferArt.CollectFrames();
        collect.GameObject.SetActive(false);

        // The popups come out of the builder active, so each is hidden here along with the dimmer,
        // and the screen opens with just the main canvas showing.
        dimmer.SetActive(false);
        notInstalled.SetActive(false);
        notUsed.SetActive(false);
        success.SetActive(false);

        var go = new GameObject("MegaOfferRewardUI");
        // The object stays inactive while the component is added and its fields are filled, so it
        // becomes active only once every reference is in place. A new field has to be assigned
        // before the SetActive(true) below.
        go.SetActive(false);
        var ui = go.AddComponent<MegaOfferRewardUI>();
        ui.rewardAmountText = reward;
        ui.watchAdButton = watchAd.GameObject;
        ui.verifyButton = verify.GameObject;
        ui.notInstalledPopup = notInstalled;
        ui.notUsedPopup = notUsed;
        ui.claimSuccessPopup = success;
        ui.tapToCollectButton = tapToCollect.GameObject;
        ui.collectAnimationGO = collect.GameObject;
        ui.collectAnimator = animator;
        ui.backgroundDimmer = dimmer;
        go.SetActive(true);

        watchAd.OnClick.AddPersistentListener(ui.OnWatchAdPressed);
        verify.OnClick.AddPersistentListener(ui.OnVerifyPressed);
        notInstalledButton.OnClick.AddPersistentListener(ui.OnRetryNotInstalledPressed);
        notUsedButton.OnClick.AddPersistentListener(ui.OnRetryNotUsedPressed);
        tapToCollect.OnClick.AddPersistentListener(ui.OnTapToCollectPressed);
        back.OnClick.AddPersistentListener(ui.OnBackToLoadingPressed);

        ToastPiece.AddToastManager();
    }

    /// <summary>
    /// "2 minutes", "1 minute", "45 seconds": the required time as the player reads it, with a no-break space so a
    /// wrapped line never leaves the number at the end of one line and its unit on the next.
    /// </summary>
    public static string Duration(double seconds)
    {
        // NaN, infinite and negative times all count as 0, and a part of a second rounds up, so
        // 0.2 reads as 1 second. Rounding comes before the test against 60, so 59.5 becomes 60 and
        // reads as 1 minute, not 60 seconds.
        int whole = (int)Math.Ceiling(double.IsFinite(seconds) ? Math.Max(0, seconds) : 0);
        if (whole < 60) return string.Format(CultureInfo.InvariantCulture, "{0}\u00A0second{1}", whole, whole == 1 ? "" : "s");
        // Minutes round up too, so the text never promises a shorter time than is required: 60
        // gives 1 minute, while 61 and 90 both give 2 minutes.
        int minutes = (int)Math.Ceiling(whole / 60.0);
        return string.Format(CultureInfo.InvariantCulture, "{0}\u00A0minute{1}", minutes, minutes == 1 ? "" : "s");
    }

    /// <summary>
    /// Returns the button with the popup because the callers treat them separately: the popup is
    /// hidden and handed to the component, while each button gets a different click handler. The
    /// button's name is the popup's name plus "Button".
    /// </summary>
    private static (GameObject Popup, Button Button) Popup(GameObject canvas, string name, string title, string message, string action)
    {
        var size = new Vector2(880, 900);
        var popup = UiBuild.Image(canvas, name, UiBuild.Centre, size, Vector2.Zero, Color.White, GuardArt.Card(CardFill, CardEdge, size, 64)).GameObject;
        UiBuild.Text(popup, "Title", title, 72, new Vector2(0.5f, 1f), new Vector2(800, 110), new Vector2(0, -100));
        UiBuild.Text(popup, "Message", message, 42, new Vector2(0.5f, 1f), new Vector2(760, 230), new Vector2(0, -280), Soft);
        var button = UiBuild.PillButton(popup, name + "Button", action, new Vector2(0.5f, 0f), new Vector2(520, 140), new Vector2(0, 110),
            UiBuild.Accent, 56);
        return (popup, button);
    }

    private static void Picture(GameObject parent, string name, Sprite sprite, Vector2 position, Vector2 size)
    {
        var image = UiBuild.Image(parent, name, UiBuild.Centre, size, position, Color.White, sprite);
        // Pictures are decoration, so they let presses through, and they keep their proportions
        // when the sprite's shape differs from the given size.
        image.RaycastTarget = false;
        image.PreserveAspect = true;
    }
}
