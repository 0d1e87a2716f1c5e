using HoopSwing.Engine;

namespace HoopSwing.Game.Scenes.Ui;

/// <summary>
/// The pressed look of a pill button: while the pointer holds it, its face is the pushed-down picture and the
/// caption goes down with it. Only a change of state touches the widgets, so a resting button costs nothing.
/// </summary>
public sealed class PillPress : Behaviour
{
    public Button? button;
    public Image? face;
    public Sprite? up;
    public Sprite? down;
    public RectTransform? caption;
    /// <summary>How far the face goes down, in canvas units.</summary>
    public float sink;

    private bool _pressed;
    private bool _shown;

    public bool IsShownPressed => _pressed;

    protected override void LateUpdate()
    {
        bool pressed = button is not null && button.CurrentState == SelectionState.Pressed;
        if (_shown && pressed == _pressed) return;
        Show(pressed);
    }

    /// <summary>Puts up the look of that state at once.</summary>
    public void Show(bool pressed)
    {
        _pressed = pressed;
        _shown = true;
        if (face is not null) face.Sprite = pressed ? down : up;
        // At rest the caption sits on the raised face, half the lip above the middle; pressed, half below.
        if (caption is not null) caption.AnchoredPosition = new Vector2(0f, pressed ? -sink / 2f : sink / 2f);
    }
}
