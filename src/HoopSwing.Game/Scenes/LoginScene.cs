/*
 * Builds the sign-in screen in one pass: the widgets come first, then a LoginWithGoogle component
 * is given references to the ones it works with, and last the two buttons' clicks are bound to its
 * methods. Build decides nothing about the sign-in itself; it leaves the message text empty and
 * the popup hidden. It keeps no state of its own, so the objects in the scene hold everything.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Art;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Scenes.Ui;

namespace HoopSwing.Game.Scenes;

/// <summary>"LoginWithGoogle": the sign-in button and the popup shown when the device belongs to another account.</summary>
public static class LoginScene
{

    public static void Build(SceneContext ctx)
    {
        SceneKit.Backdrop(ctx);
        var canvas = UiBuild.Canvas("LoginCanvas", 0);
        SceneKit.Title(canvas, -420);
        UiBuild.Text(canvas, "Tagline", "Sign in to keep your coins, gems and offers\non every visit.", 42,
            new Vector2(0.5f, 0.5f), new Vector2(940, 140), new Vector2(0, 60), UiBuild.Muted);

        // The button's own label is empty because the mark and a separate caption take its place,
        // with the caption moved 50 units right to leave room for the mark.
        var button = UiBuild.Button(canvas, "GoogleLoginButton", "", new Vector2(0.5f, 0.32f), new Vector2(760, 140), Vector2.Zero,
            Color.White);
        var mark = UiBuild.Rect(button.GameObject, "Mark", new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(80, 0)).GameObject.AddComponent<Image>();
        mark.Sprite = Icons.AccountMark();
        // The mark lies over the button, so it ignores raycasts and a press on it still reaches
        // the button.
        mark.RaycastTarget = false;
        UiBuild.Text(button.GameObject, "Caption", "Sign in with Google", 48, new Vector2(0.5f, 0.5f), new Vector2(560, 120),
            new Vector2(50, 0), new Color(0.2f, 0.22f, 0.28f));

        var refused = UiBuild.Text(canvas, "SignInMessage", "", 40, new Vector2(0.5f, 0.22f), new Vector2(960, 120), Vector2.Zero,
            new Color(1f, 0.66f, 0.6f));

        // The dimmer and the card share this one parent, so a single SetActive call shows or hides
        // them together.
        var popup = UiBuild.Stretch(canvas, "DeviceLinkedPopup").GameObject;
        UiBuild.Dimmer(popup, "Dimmer", 0.7f);
        var card = UiBuild.Image(popup, "Card", new Vector2(0.5f, 0.5f), new Vector2(920, 620), Vector2.Zero, UiBuild.Card).GameObject;
        UiBuild.Text(card, "Heading", "Device already linked", 56, new Vector2(0.5f, 1f), new Vector2(860, 90), new Vector2(0, -85));
        var message = UiBuild.Text(card, "LinkedEmailText", "", 40, new Vector2(0.5f, 0.5f), new Vector2(840, 240), new Vector2(0, 30));
        var close = UiBuild.Button(card, "CloseButton", "Close", new Vector2(0.5f, 0f), new Vector2(420, 120), new Vector2(0, 100), UiBuild.Accent);

        var login = new GameObject("LoginWithGoogle").AddComponent<LoginWithGoogle>();
        login.GoogleLoginButton = button;
        login.deviceLinkedPopup = popup;
        login.linkedEmailText = message;
        login.signInMessageText = refused;
        button.OnClick.AddPersistentListener(login.Login);
        close.OnClick.AddPersistentListener(login.OnCloseAppPressed);
        login.GameObject.AddComponent<ScriptedSignIn>().Button = button;
        popup.SetActive(false);
        // The back key closes the chooser and the popup here even when the game was started on this screen.
        BackButtonPiece.AddBackButtonHandler();
    }
}
