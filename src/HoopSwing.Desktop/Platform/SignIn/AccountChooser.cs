/*
 * Lets the player pick an account and hands it to the caller as a task result. Open builds a list
 * view and a form view on one card, and only one of them shows once building is done. Picking a
 * row, confirming the form or cancelling all end in Close, which completes the task once, with an
 * account or null. LocalGoogleSignIn awaits that task, turns null into a cancelled sign-in, and
 * adds the account to the history only after a token was issued.
 */
using System.Numerics;
using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Scenes.Ui;
using PlayerInput = HoopSwing.Engine.Input;
using UiText = HoopSwing.Engine.Text;

namespace HoopSwing.Desktop.Platform.SignIn;

/// <summary>
/// The account chooser drawn over the current scene: the accounts used before on this device, and "Use another
/// account" with e-mail and name fields. Tab moves between the fields, Enter confirms, the back key cancels.
/// </summary>
public sealed class AccountChooser : Behaviour
{
    public const int SortingOrder = 900;

    /// <summary>
    /// Holds the outcome and also serves as the closed flag: Close and Update do nothing once its
    /// task is completed.
    /// </summary>
    private readonly TaskCompletionSource<KnownAccount?> _result = new();
    private IReadOnlyList<KnownAccount> _accounts = [];
    /// <summary>
    /// The views, fields and card stay null until Build has run, so the component has to be created
    /// through Open.
    /// </summary>
    private GameObject _listView = null!;
    private GameObject _formView = null!;
    private InputField _email = null!;
    private InputField _name = null!;
    private UiText _error = null!;
    private RectTransform _card = null!;
    private float _listHeight;

    /// <summary>The card's height with the form: the fields, a line for an error and the buttons, and no more.</summary>
    public const float FormHeight = 900f;

    /// <summary>The chosen account, or null when the player cancelled.</summary>
    public Task<KnownAccount?> Result => _result.Task;

    public bool ShowsForm => _formView.ActiveSelf;
    public InputField EmailField => _email;
    public InputField NameField => _name;
    public string Error => _error.Value;

    public static AccountChooser Open(IReadOnlyList<KnownAccount> accounts)
    {
        var root = UiBuild.Canvas("AccountChooser", SortingOrder);
        var chooser = root.AddComponent<AccountChooser>();
        chooser.Build(root, accounts);
        // Registered after Build because Cancel leads to Close, which uses the input fields Build
        // creates.
        BackStack.Opened(chooser, chooser.Cancel);
        return chooser;
    }

    private void Build(GameObject root, IReadOnlyList<KnownAccount> accounts)
    {
        _accounts = accounts;
        UiBuild.Dimmer(root, "Dimmer", 0.7f);
        // The card fits what its view holds (the buttons sit on its bottom edge), so neither view has an empty band.
        _listHeight = Math.Min(1800f, 535f + accounts.Count * 145f);
        _card = UiBuild.Image(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(940, _listHeight), Vector2.Zero, Color.White).RectTransform;
        FitCard(_listHeight);
        var card = _card.GameObject;
        UiBuild.Text(card, "Title", "Choose an account", 58, new Vector2(0.5f, 1f), new Vector2(860, 90), new Vector2(0, -90));
        UiBuild.Text(card, "Subtitle", "to continue to HoopSwing", 38, new Vector2(0.5f, 1f), new Vector2(860, 60), new Vector2(0, -160), UiBuild.Muted);

        _listView = UiBuild.Stretch(card, "Accounts").GameObject;
        for (int i = 0; i < accounts.Count; i++)
        {
            // A fresh variable per pass, so each row's click handler keeps its own account.
            var a = accounts[i];
            var row = UiBuild.Button(_listView, $"Account{i}", "", new Vector2(0.5f, 1f), new Vector2(840, 130),
                new Vector2(0, -290 - i * 145), new Color(1f, 1f, 1f, 0.08f));
            // An empty name is possible, since the history loads a missing one as "", and slicing
            // it would throw; "ana" gives "A".
            UiBuild.Text(row.GameObject, "Initial", a.DisplayName.Length > 0 ? a.DisplayName[..1].ToUpperInvariant() : "?", 52,
                new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(70, 0), UiBuild.Accent);
            OneLine(UiBuild.Text(row.GameObject, "Name", a.DisplayName, 42, new Vector2(0f, 0.5f), new Vector2(660, 56), new Vector2(470, 24),
                align: TextAnchor.MiddleLeft));
            OneLine(UiBuild.Text(row.GameObject, "Email", a.Email, 34, new Vector2(0f, 0.5f), new Vector2(660, 50), new Vector2(470, -28),
                UiBuild.Muted, TextAnchor.MiddleLeft));
            row.OnClick.AddListener(() => Finish(a));
        }
        // Takes the slot after the last row. With two accounts that is -290 - 2 * 145 = -580 on a
        // card 535 + 290 = 825 high, which puts Cancel, 100 above the bottom edge, one 145 step
        // further down.
        var other = UiBuild.Button(_listView, "UseAnotherAccount", "Use another account", new Vector2(0.5f, 1f), new Vector2(840, 120),
            new Vector2(0, -290 - accounts.Count * 145), new Color(1f, 1f, 1f, 0.14f), 42);
        other.OnClick.AddListener(ShowForm);
        var cancel = UiBuild.Button(_listView, "Cancel", "Cancel", new Vector2(0.5f, 0f), new Vector2(400, 110), new Vector2(0, 100),
            new Color(1f, 1f, 1f, 0.1f), 42);
        cancel.OnClick.AddListener(Cancel);

        _formView = UiBuild.Stretch(card, "Form").GameObject;
        UiBuild.Text(_formView, "EmailLabel", "E-mail", 38, new Vector2(0.5f, 1f), new Vector2(840, 50), new Vector2(0, -280),
            UiBuild.Muted, TextAnchor.MiddleLeft);
        _email = UiBuild.Field(_formView, "EmailField", "name@example.com", new Vector2(0.5f, 1f), new Vector2(840, 110),
            new Vector2(0, -360), InputContentType.EmailAddress);
        UiBuild.Text(_formView, "NameLabel", "Name", 38, new Vector2(0.5f, 1f), new Vector2(840, 50), new Vector2(0, -470),
            UiBuild.Muted, TextAnchor.MiddleLeft);
        _name = UiBuild.Field(_formView, "NameField", "Your name", new Vector2(0.5f, 1f), new Vector2(840, 110), new Vector2(0, -550));
        // Limits typed names only; a name derived from the address can be longer, as its local
        // part may have 64 characters.
        _name.CharacterLimit = 48;
        OneLine(_email.TextComponent!);
        OneLine(_name.TextComponent!);
        _error = UiBuild.Text(_formView, "Error", "", 36, new Vector2(0.5f, 1f), new Vector2(840, 60), new Vector2(0, -650),
            new Color(1f, 0.45f, 0.4f));
        var back = UiBuild.Button(_formView, "FormCancel", "Cancel", new Vector2(0.5f, 0f), new Vector2(380, 110), new Vector2(-210, 100),
            new Color(1f, 1f, 1f, 0.1f), 42);
        back.OnClick.AddListener(Cancel);
        var confirm = UiBuild.Button(_formView, "SignIn", "Sign in", new Vector2(0.5f, 0f), new Vector2(380, 110), new Vector2(210, 100),
            UiBuild.Accent, 42);
        confirm.OnClick.AddListener(Confirm);
        _email.OnSubmit.AddListener(_ => Confirm());
        _name.OnSubmit.AddListener(_ => Confirm());

        // Comes last because ShowForm uses the form's fields and error line. With no known
        // accounts the list would offer nothing to pick, so the form opens at once.
        if (accounts.Count == 0) ShowForm();
        else _formView.SetActive(false);
    }

    private static readonly SkiaSharp.SKColor CardFill = new(0x26, 0x2E, 0x57);
    private static readonly SkiaSharp.SKColor CardEdge = new(0x3C, 0x47, 0x80);

    /// <summary>
    /// Keeps the width and changes only the height. The size is set before the sprite is drawn,
    /// because the drawing reads it back.
    /// </summary>
    private void FitCard(float height)
    {
        _card.SizeDelta = new Vector2(_card.SizeDelta.X, height);
        // Drawn for its size, so the rounded corners keep their shape whichever view the card holds.
        _card.GetComponent<Image>()!.Sprite = GuardArt.Card(CardFill, CardEdge, _card.SizeDelta, 48);
    }

    private static void OneLine(UiText text)
    {
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Overflow = TextOverflow.Ellipsis;
    }

    /// <summary>
    /// Nothing switches back to the list, so Cancel on the form closes the whole chooser. Text
    /// already typed is kept; only the error is cleared.
    /// </summary>
    public void ShowForm()
    {
        FitCard(FormHeight);
        _listView.SetActive(false);
        _formView.SetActive(true);
        _error.Value = "";
        _email.ActivateInputField();
    }

    public void Confirm()
    {
        // Trimmed first, because IsValid refuses any whitespace and a pasted address often brings
        // some along.
        var email = _email.Value.Trim();
        if (!EmailAddress.IsValid(email))
        {
            _error.Value = email.Length == 0 ? "Enter your e-mail address." : "That is not a valid e-mail address.";
            _email.ActivateInputField();
            return;
        }
        var name = _name.Value.Trim();
        Finish(new KnownAccount(email, name.Length > 0 ? name : EmailAddress.NameFrom(email)));
    }

    public void Cancel() => Close(null);

    private void Finish(KnownAccount account) => Close(account);

    /// <summary>
    /// The first outcome wins; a later click or cancel returns at the check, where SetResult would
    /// otherwise throw.
    /// </summary>
    private void Close(KnownAccount? account)
    {
        if (_result.Task.IsCompleted) return;
        BackStack.Closed(this);
        _email.DeactivateInputField();
        _name.DeactivateInputField();
        Destroy(GameObject);
        // Last, because the awaiting code may resume inside this call and should find the chooser
        // already off the back stack. It relies on Destroy not running OnDestroy immediately,
        // since the null set there would take the result first.
        _result.SetResult(account);
    }

    protected override void Update()
    {
        if (_result.Task.IsCompleted) return;
        if (!_formView.ActiveSelf) return;
        if (PlayerInput.GetKeyDown(Key.Tab))
        {
            // With neither field focused, Tab goes to the e-mail field.
            if (_email.IsFocused) _name.ActivateInputField();
            else _email.ActivateInputField();
        }
    }

    protected override void LateUpdate()
    {
        // The field being typed in scrolls to keep its caret in sight; the other shows how its text begins and
        // ends in "…", so a long address reads as an address rather than as its last few characters.
        KeepCaretInSight(_email);
        KeepCaretInSight(_name);
    }

    private static void KeepCaretInSight(InputField field)
    {
        // An index of -1 stands for no caret to follow, which is what the unfocused field gets.
        if (field.TextComponent is { } shown) shown.KeepVisibleIndex = field.IsFocused ? field.CaretPosition : -1;
    }

    /// <summary>
    /// After a normal Close the result is already set and this changes nothing. Otherwise it
    /// releases the caller, whose await would never end.
    /// </summary>
    protected override void OnDestroy()
    {
        // A scene change while the chooser is open counts as backing out.
        _result.TrySetResult(null);
    }
}
