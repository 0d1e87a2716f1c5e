using System.Globalization;
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Art;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Offers;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes.Ui;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Scenes;

/// <summary>
/// "StartScene", the home scene: title, coin and gem balances, the play button, and the slots where the settings
/// button (top right) and the offer widget (below the title) sit once those features are installed.
/// </summary>
public static class StartScene
{
    /// <summary>The footer naming the signed-in account; the desktop takes its first showing as the home screen being up.</summary>
    public const string AccountLine = "SignedInAs";

    public static void Build(SceneContext ctx)
    {
        SceneKit.Backdrop(ctx);
        var canvas = UiBuild.Canvas("HomeCanvas", 0);

        // The bar only places the counters and the settings button: they are pills of their own over the court.
        var barImage = UiBuild.Image(canvas, "TopBar", new Vector2(0.5f, 1f), new Vector2(1080, 170), new Vector2(0, -85), new Color(0f, 0f, 0f, 0f));
        barImage.RaycastTarget = false;
        var bar = barImage.GameObject;
        Balance(bar, "Coins", Icons.Coin(), FirestoreSyncHandler.CoinsKey, x: 50);
        Balance(bar, "Gems", Icons.Gem(), FirestoreSyncHandler.GemsKey, x: 410);
        // Where the settings button goes (top right of the bar) and the offer widget (under the title).
        var settingsSlot = UiBuild.Rect(bar, "SettingsSlot", new Vector2(1f, 0.5f), new Vector2(120, 120), new Vector2(-90, 0));
        SceneKit.Title(canvas, -300);
        var offerSlot = UiBuild.Rect(canvas, "OfferSlot", new Vector2(0.5f, 0.5f), new Vector2(940, 360), new Vector2(0, 60));

        if (GameServices.TryGet<HoopSwing.Cloud.CloudClient>()?.Auth.CurrentUser is { } user)
        {
            // One line, cut with "…" when a long name or address would not fit, never dropped.
            var footer = UiBuild.Text(canvas, AccountLine, $"Signed in as {user.DisplayName} · {user.Email}", 34, new Vector2(0.5f, 0f),
                new Vector2(1000, 60), new Vector2(0, 70), UiBuild.Muted);
            footer.HorizontalOverflow = HorizontalWrapMode.Overflow;
            footer.Overflow = TextOverflow.Ellipsis;
        }

        var play = UiBuild.PillButton(canvas, "PlayButton", "PLAY", new Vector2(0.5f, 0.22f), new Vector2(560, 190), Vector2.Zero,
            UiBuild.Accent, 84);
        // The button appears only once the game scene is in the build: nothing on the home screen leads nowhere.
        play.GameObject.SetActive(ctx.Runtime.Scenes.Contains(SceneNames.Game));
        var ui = new GameObject("UImanager").AddComponent<Gameplay.UImanager>();
        play.OnClick.AddPersistentListener(ui.onPlayButtonPress);

        OfferWidgetPiece.AddOfferWidget(offerSlot);
        ToastPiece.AddToastManager();
        SettingsPanelPiece.AddSettingsPanel(settingsSlot);
        CurrencySyncPiece.AddFirestoreSyncHandler(bar.Transform);
    }

    private static void Balance(GameObject bar, string name, Sprite icon, string prefsKey, float x)
    {
        var size = new Vector2(340, 100);
        var holder = UiBuild.Rect(bar, name, new Vector2(0f, 0.5f), size, new Vector2(x + size.X / 2f, 0)).GameObject;
        var pill = holder.AddComponent<Image>();
        pill.Sprite = UiArt.CounterPill(size);
        pill.RaycastTarget = false;
        // The icon overhangs the pill's left end a little, as a coin laid on it.
        var img = UiBuild.Rect(holder, "Icon", new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(40, 0)).GameObject.AddComponent<Image>();
        img.Sprite = icon;
        img.RaycastTarget = false;
        // The last balance this device saw; the live value replaces it once the profile is followed.
        var label = UiBuild.Text(holder, name + "Text", Prefs.GetInt(prefsKey, 0).ToString(CultureInfo.InvariantCulture), 52,
            new Vector2(0f, 0.5f), new Vector2(240, 90), new Vector2(210, 0), align: TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        // A fortune wider than the pill gets smaller letters, and only past that is it cut with "…".
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.MinFontSize = 28;
        label.Overflow = TextOverflow.Ellipsis;
    }
}
