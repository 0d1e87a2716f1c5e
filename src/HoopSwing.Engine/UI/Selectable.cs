namespace HoopSwing.Engine;

/// <summary>How a button or slider shows its state on its target graphic.</summary>
public enum Transition
{
    None,
    ColorTint,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>The tints of the four states, laid over the target graphic's own colour.</summary>
public readonly record struct ColorBlock(
    Color NormalColor,
    Color HighlightedColor,
    Color PressedColor,
    Color DisabledColor,
    float ColorMultiplier = 1f,
    float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(245 / 255f, 245 / 255f, 245 / 255f),
        new Color(200 / 255f, 200 / 255f, 200 / 255f),
        new Color(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f));

    public Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        float m = ColorMultiplier;
        return new Color(Math.Clamp(c.R * m, 0f, 1f), Math.Clamp(c.G * m, 0f, 1f), Math.Clamp(c.B * m, 0f, 1f),
            Math.Clamp(c.A * m, 0f, 1f));
    }
}

/// <summary>
/// A widget the pointer works: it receives the pointer when a graphic of its object or of its children is the
/// topmost one under the pointer. Its state (normal, highlighted under the pointer, pressed, disabled) tints the
/// target graphic, fading over <see cref="ColorBlock.FadeDuration"/> of real time.
/// </summary>
public abstract class Selectable : Behaviour
{
    private bool _interactable = true;
    private Graphic? _target;
    private Transition _transition = Transition.ColorTint;
    private Graphic? _tinted;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeElapsed;
    private float _fadeDuration;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public Transition Transition
    {
        get => _transition;
        set
        {
            if (_transition == value) return;
            _transition = value;
            if (value == Transition.None) ClearTint();
            else ApplyState(instant: true);
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic that shows the state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is { IsAlive: true } ? _target : GetComponent<Graphic>();
        set
        {
            _target = value;
            ApplyState(instant: true);
        }
    }

    /// <summary>The target graphic as an image (null when it is a text or there is none).</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    /// <summary>Whether the pointer can work it now: interactable, enabled and in an active object.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            var ui = Runtime.Ui;
            if (ReferenceEquals(ui.PressedSelectable, this))
                return ReferenceEquals(ui.HoveredSelectable, this) ? SelectionState.Pressed : SelectionState.Normal;
            return ReferenceEquals(ui.HoveredSelectable, this) ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    internal override void OnAttaching() => RectTransform.Require(GameObject);

    protected internal override void OnEnable() => ApplyState(instant: true);

    protected internal override void OnDisable()
    {
        if (_transition == Transition.ColorTint && TargetGraphic is { } g) g.StateTint = Colors.For(SelectionState.Normal);
    }

    protected internal override void Update() => ApplyState(instant: false);

    private void ApplyState(bool instant)
    {
        if (!IsAlive || _transition != Transition.ColorTint) return;
        var g = TargetGraphic;
        if (!ReferenceEquals(g, _tinted))
        {
            if (_tinted is { IsAlive: true } old) old.StateTint = Color.White;
            _tinted = g;
            instant = true;
        }
        if (g is null) return;

        var colors = Colors;
        var target = colors.For(CurrentState);
        if (instant || colors.FadeDuration <= 0f)
        {
            _fadeFrom = _fadeTo = target;
            _fadeElapsed = _fadeDuration = 0f;
            g.StateTint = target;
            return;
        }
        if (target != _fadeTo)
        {
            _fadeFrom = g.StateTint;
            _fadeTo = target;
            _fadeElapsed = 0f;
            _fadeDuration = colors.FadeDuration;
        }
        else if (_fadeElapsed < _fadeDuration) _fadeElapsed += Runtime.Time.UnscaledDeltaTime;
        g.StateTint = _fadeElapsed < _fadeDuration ? Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / _fadeDuration) : _fadeTo;
    }

    private void ClearTint()
    {
        if (_tinted is { IsAlive: true } g) g.StateTint = Color.White;
        if (TargetGraphic is { } t) t.StateTint = Color.White;
        _tinted = null;
    }

    /// <summary>The pointer went down on it (it is interactable).</summary>
    internal virtual void PointerPressed(Vector2 screenPoint) { }

    /// <summary>The pointer moved while held after going down on it.</summary>
    internal virtual void PointerDragged(Vector2 screenPoint) { }

    /// <summary>The pointer came up on it after going down on it.</summary>
    internal virtual void PointerClicked() { }
}

/// <summary>A button: a press and a release on it, while it is interactable, runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public Button() => OnClick = new UiEvent(this, "OnClick listener");

    public UiEvent OnClick { get; }

    internal override void PointerClicked() => OnClick.Invoke();
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle (stretched to the
/// value, or a filled image's fill amount) and a handle, and set by pressing or dragging on it.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public Slider() => OnValueChanged = new UiEvent<float>(this, "OnValueChanged listener");

    /// <summary>Raised with the new value whenever it changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    public UiEvent<float> OnValueChanged { get; }

    public float MinValue
    {
        get => _min;
        set
        {
            if (_min == value) return;
            _min = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (_max == value) return;
            _max = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (_wholeNumbers == value) return;
            _wholeNumbers = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, held within the range (and whole when <see cref="WholeNumbers"/> is set).</summary>
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    /// <summary>Stretched from the start of its parent to the value (or, with a filled image, filled to it).</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>Placed at the value along its parent, across its parent's whole height (or width).</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        // Written out rather than Math.Clamp: a range whose minimum exceeds its maximum must not throw.
        if (v < _min) v = _min;
        else if (v > _max) v = _max;
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (_fillRect is { IsAlive: true } fill)
        {
            var image = fill.GetComponent<Image>();
            if (image is { Type: ImageType.Filled })
            {
                image.FillAmount = t;
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                if (Reversed) SetAxis(ref min, axis, 1f - t);
                else SetAxis(ref max, axis, t);
                fill.AnchorMin = min;
                fill.AnchorMax = max;
            }
        }
        if (_handleRect is { IsAlive: true } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    internal override void PointerPressed(Vector2 screenPoint) => SetFromPointer(screenPoint);

    internal override void PointerDragged(Vector2 screenPoint) => SetFromPointer(screenPoint);

    private void SetFromPointer(Vector2 p)
    {
        var area = Container(_handleRect) ?? Container(_fillRect) ?? GetComponent<RectTransform>();
        if (area is null) return;
        var r = area.ScreenRect;
        float t = Horizontal
            ? (r.Width > 0f ? (p.X - r.X) / r.Width : 0f)
            : (r.Height > 0f ? (p.Y - r.Y) / r.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    /// <summary>The rectangle a fill or handle moves in: its nearest ancestor's.</summary>
    private static RectTransform? Container(RectTransform? part)
    {
        if (part is not { IsAlive: true }) return null;
        for (var t = part.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<RectTransform>() is { } rt) return rt;
        return null;
    }
}
