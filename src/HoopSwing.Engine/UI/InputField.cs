namespace HoopSwing.Engine;

public enum InputContentType
{
    Standard,
    EmailAddress,
}

/// <summary>
/// A one-line text field: a click focuses it, typed characters go in at the caret, Backspace and Delete remove,
/// Left/Right/Home/End move the caret, Enter submits. One field of a runtime has the focus at a time.
/// The text goes to <see cref="TextComponent"/>, which draws a blinking caret at the caret while the field is
/// focused; the <see cref="Placeholder"/> shows while the field is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private const float BlinkPeriod = 1.06f;
    private string _text = "";
    private int _caret;
    private float _blink;
    private bool _shown;
    private string? _shownText;
    private int _shownCaret = -1;
    private bool _shownCaretOn;

    public InputField()
    {
        OnValueChanged = new UiEvent<string>(this, "OnValueChanged listener");
        OnSubmit = new UiEvent<string>(this, "OnSubmit listener");
    }

    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    public int CharacterLimit { get; set; } = 128;
    public InputContentType ContentType { get; set; }

    public UiEvent<string> OnValueChanged { get; }
    public UiEvent<string> OnSubmit { get; }

    public string Value
    {
        get => _text;
        set
        {
            var v = Clean(value ?? "");
            if (v == _text) return;
            _text = v;
            _caret = _text.Length;
            OnValueChanged.Invoke(_text);
        }
    }

    public int CaretPosition => _caret;

    public bool IsFocused => IsAlive && ReferenceEquals(Runtime.Ui.FocusedField, this);

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        Runtime.Ui.FocusedField = this;
        _caret = _text.Length;
        _blink = 0f;
    }

    public void DeactivateInputField()
    {
        if (IsFocused) Runtime.Ui.FocusedField = null;
    }

    internal override void PointerClicked() => ActivateInputField();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
        Refresh();
    }

    protected internal override void Update()
    {
        base.Update();
        if (IsFocused && IsInteractable())
        {
            _blink = (_blink + Runtime.Time.UnscaledDeltaTime) % BlinkPeriod;
            HandleKeys();
        }
        Refresh();
    }

    private void HandleKeys()
    {
        var input = Runtime.Input;
        var typed = input.TextEntered;
        if (typed.Count > 0)
        {
            var room = CharacterLimit - _text.Length;
            var add = new string(typed.Where(c => !char.IsControl(c)).Take(Math.Max(0, room)).ToArray());
            if (ContentType == InputContentType.EmailAddress) add = add.Replace(" ", "");
            if (add.Length > 0) Edit(_text.Insert(_caret, add), _caret + add.Length);
        }
        if (input.GetKeyDown(Key.Backspace) && _caret > 0) Edit(_text.Remove(_caret - 1, 1), _caret - 1);
        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length) Edit(_text.Remove(_caret, 1), _caret);
        if (input.GetKeyDown(Key.Left)) MoveCaret(_caret - 1);
        if (input.GetKeyDown(Key.Right)) MoveCaret(_caret + 1);
        if (input.GetKeyDown(Key.Home)) MoveCaret(0);
        if (input.GetKeyDown(Key.End)) MoveCaret(_text.Length);
        if (input.GetKeyDown(Key.Enter)) OnSubmit.Invoke(_text);
    }

    private void MoveCaret(int to)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        _blink = 0f;
    }

    private void Edit(string value, int caret)
    {
        _text = value;
        _caret = Math.Clamp(caret, 0, _text.Length);
        _blink = 0f;
        OnValueChanged.Invoke(_text);
    }

    private string Clean(string value)
    {
        var s = new string(value.Where(c => !char.IsControl(c)).ToArray());
        return s.Length > CharacterLimit ? s[..CharacterLimit] : s;
    }

    private void Refresh()
    {
        bool caretOn = IsFocused && _blink < BlinkPeriod / 2f;
        // Touch the widgets only when something visible changed.
        if (_shown && caretOn == _shownCaretOn && _caret == _shownCaret && ReferenceEquals(_text, _shownText)) return;
        _shown = true;
        _shownCaretOn = caretOn;
        _shownCaret = _caret;
        _shownText = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
        if (TextComponent is null) return;
        // A text longer than the field scrolls so the caret stays in sight.
        TextComponent.KeepVisibleIndex = _caret;
        TextComponent.CaretIndex = caretOn ? _caret : -1;
        TextComponent.Value = _text;
    }
}
