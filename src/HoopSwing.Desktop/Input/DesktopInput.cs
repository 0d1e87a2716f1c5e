using HoopSwing.Desktop.Window;
using HoopSwing.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace HoopSwing.Desktop.Input;

/// <summary>
/// Reads mouse, touch, keyboard and the first gamepad once per window frame and reports the raw state to the
/// runtime, which turns it into this frame's presses.
/// </summary>
public sealed class DesktopInput
{
    private static readonly Key[] GameKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly bool[] _held = new bool[GameKeys.Max(k => (int)k) + 1];
    private Keys[] _pressed = new Keys[16];
    private bool _f11Before;
    private bool _f12Before;

    /// <summary>F11 went down this frame (the window toggles full screen).</summary>
    public bool FullscreenPressed { get; private set; }

    /// <summary>F12 went down this frame (the window saves a screenshot).</summary>
    public bool ScreenshotPressed { get; private set; }

    /// <param name="windowToBackBuffer">Back-buffer pixels per window unit (above 1 on high-density screens).</param>
    public void Poll(InputState input, PictureLayout layout, Vector2 windowToBackBuffer, bool active)
    {
        Array.Clear(_held);
        if (active)
        {
            ReadKeyboard();
            ReadGamePad();
        }
        foreach (var key in GameKeys) input.SetKey(key, _held[(int)key]);

        bool f11 = _held[(int)Key.F11], f12 = _held[(int)Key.F12];
        FullscreenPressed = f11 && !_f11Before;
        ScreenshotPressed = f12 && !_f12Before;
        _f11Before = f11;
        _f12Before = f12;

        ReadPointer(input, layout, windowToBackBuffer, active);
    }

    private void ReadKeyboard()
    {
        var state = Keyboard.GetState();
        int count = state.GetPressedKeyCount();
        if (_pressed.Length < count) _pressed = new Keys[count * 2];
        state.GetPressedKeys(_pressed);
        for (int i = 0; i < count; i++)
        {
            var key = KeyMapping.FromKeys(_pressed[i]);
            if (key != Key.None) _held[(int)key] = true;
        }
    }

    private void ReadGamePad()
    {
        var pad = GamePad.GetState(PlayerIndex.One);
        if (!pad.IsConnected) return;
        foreach (var button in KeyMapping.MappedButtons)
            if (pad.IsButtonDown(button)) _held[(int)KeyMapping.FromButton(button)] = true;
    }

    private static void ReadPointer(InputState input, PictureLayout layout, Vector2 windowToBackBuffer, bool active)
    {
        // The first finger wins over the mouse while it is down; touch positions are already in back-buffer pixels.
        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var t = touches[0];
            bool down = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
            input.SetPointer(layout.WindowToPicture(t.Position.X, t.Position.Y), down && active);
            return;
        }
        var mouse = Mouse.GetState();
        // Pixel centres: the window's top-left pixel is (0.5, H - 0.5) in the picture, not (0, H).
        float x = (mouse.X + 0.5f) * windowToBackBuffer.X;
        float y = (mouse.Y + 0.5f) * windowToBackBuffer.Y;
        input.SetPointer(layout.WindowToPicture(x, y), active && mouse.LeftButton == ButtonState.Pressed);
    }
}
