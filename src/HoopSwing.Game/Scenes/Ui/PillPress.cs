using HoopSwing.Engine;

namespace HoopSwing.Game.Scenes.Ui;

/// <summary>
/// The pressed look of a pill button: while the pointer holds it, its face is the pushed-down picture and the
/// caption goes down with it. Only a change of state touches the widgets, so a resting button costs nothing.
/// </summary>
public sealed class PillPress : Behaviour
{
    public Button? Button;
    public Image? Face;
    public Sprite? Up;
    public Sprite? Down;
    public RectTransform? Caption;
    /// <summary>How far the face goes down, in canvas units.</summary>
    public float Sink;

    private bool _pressed;
    private bool _shown;

    public bool IsShownPressed => _pressed;

    protected override void LateUpdate()
    {
        bool pressed = Button is not null && Button.CurrentState == SelectionState.Pressed;
        if (_shown && pressed == _pressed) return;
        Show(pressed);
    }

    /// <summary>Puts up the look of that state at once.</summary>
    public void Show(bool pressed)
    {
        _pressed = pressed;
        _shown = true;
        if (Face is not null) Face.Sprite = pressed ? Down : Up;
        // At rest the caption sits on the raised face, half the lip above the middle; pressed, half below.
        if (Caption is not null) Caption.AnchoredPosition = new Vector2(0f, pressed ? -Sink / 2f : Sink / 2f);
    }
}
