using System.Numerics;
using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Scenes.Ui;
using UiText = HoopSwing.Engine.Text;

namespace HoopSwing.Desktop.Platform.SignIn;

/// <summary>
/// Drawn over the sign-in scene while the player signs in in the browser: what to do there, and a Cancel button
/// (the back key does the same). Going away with the scene counts as a cancel too, so the wait never outlives it.
/// </summary>
public sealed class BrowserSignInScreen : Behaviour
{
    public const int SortingOrder = 900;
    public const string Title = "Continue in your browser";

    private Action _cancel = () => { };
    private bool _closed;

    public UiText Heading { get; private set; } = null!;
    public UiText Hint { get; private set; } = null!;
    public Button CancelButton { get; private set; } = null!;

    /// <param name="provider">The provider's host, so the player can tell the browser tab that belongs to the game.</param>
    /// <param name="cancel">What Cancel, the back key or leaving the scene does (stops the wait).</param>
    public static BrowserSignInScreen Open(string provider, Action cancel)
    {
        var root = UiBuild.Canvas("BrowserSignIn", SortingOrder);
        var screen = root.AddComponent<BrowserSignInScreen>();
        screen._cancel = cancel;
        screen.Build(root, provider);
        BackStack.Opened(screen, screen.Cancel);
        return screen;
    }

    private static readonly SkiaSharp.SKColor CardFill = new(0x26, 0x2E, 0x57);
    private static readonly SkiaSharp.SKColor CardEdge = new(0x3C, 0x47, 0x80);

    private void Build(GameObject root, string provider)
    {
        UiBuild.Dimmer(root, "Dimmer", 0.78f);
        var size = new Vector2(940, 700);
        var card = UiBuild.Image(root, "Card", UiBuild.Centre, size, Vector2.Zero, Color.White);
        card.Sprite = GuardArt.Card(CardFill, CardEdge, size, 48);
        var mark = UiBuild.Rect(card.GameObject, "Mark", new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, -120))
            .GameObject.AddComponent<Image>();
        mark.Sprite = Icons.AccountMark();
        mark.RaycastTarget = false;
        Heading = UiBuild.Text(card.GameObject, "Heading", Title, 58, new Vector2(0.5f, 1f), new Vector2(860, 90), new Vector2(0, -250));
        Hint = UiBuild.Text(card.GameObject, "Hint",
            $"Sign in at {provider}\nin the browser window that opened.\nHoopSwing carries on when you are done.",
            38, new Vector2(0.5f, 1f), new Vector2(860, 170), new Vector2(0, -400), UiBuild.Muted);
        CancelButton = UiBuild.Button(card.GameObject, "CancelButton", "Cancel", new Vector2(0.5f, 0f), new Vector2(420, 120),
            new Vector2(0, 100), new Color(1f, 1f, 1f, 0.12f), 44);
        CancelButton.OnClick.AddListener(Cancel);
    }

    public void Cancel()
    {
        if (_closed) return;
        _cancel();
        Close();
    }

    /// <summary>Takes the screen away once the wait has ended, however it ended.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        BackStack.Closed(this);
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_closed) return;
        _closed = true;
        BackStack.Closed(this);
        _cancel();
    }
}
