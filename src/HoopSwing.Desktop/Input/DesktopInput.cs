using HoopSwing.Desktop.Window;
using HoopSwing.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace HoopSwing.Desktop.Input;

public enum InputEventKind { PointerDown, PointerUp, KeyDown, KeyUp }

/// <summary>One button or key event as the window library delivered it; pointer positions in window units.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, float X = 0, float Y = 0)
{
    public static InputEvent Press(float x, float y) => new(InputEventKind.PointerDown, X: x, Y: y);
    public static InputEvent Release(float x, float y) => new(InputEventKind.PointerUp, X: x, Y: y);
    public static InputEvent KeyPress(Key key) => new(InputEventKind.KeyDown, key);
    public static InputEvent KeyRelease(Key key) => new(InputEventKind.KeyUp, key);
}

/// <summary>What the window read from the devices at the start of a frame, for what comes by polling only.</summary>
public struct PolledDevices
{
    /// <summary>Mouse position in window units.</summary>
    public Vector2 Mouse;

    /// <summary>The left button as polled; used only while button events do not arrive.</summary>
    public bool MouseLeftHeld;

    /// <summary>The first finger in back-buffer pixels, when one touches the screen.</summary>
    public Vector2? Touch;

    public bool TouchHeld;

    /// <summary>Keys held through the gamepad.</summary>
    public IReadOnlyCollection<Key>? PadKeys;
}

/// <summary>
/// The player's input for the runtime, once per window frame. Buttons and keys arrive as events in the order the
/// window library saw them and are replayed into the frame in that order, so a tap whose press and release both
/// fall between two frames (a touchpad does this) is still a press, and a release, of that frame. Positions,
/// touch and the gamepad are polled.
/// </summary>
public sealed class DesktopInput
{
    private static readonly Key[] GameKeys = KeysBesidesNone();
    // Every key's slot in the held tables below.
    private static readonly int KeySlots = Slots(GameKeys);

    private readonly Lock _gate = new();
    private readonly List<InputEvent> _queue = new();
    private readonly List<InputEvent> _frame = new();
    private readonly bool[] _keyHeld = new bool[KeySlots];
    private readonly bool[] _padHeld = new bool[KeySlots];
    private bool _buttonHeld;

    /// <summary>True once mouse button events are delivered; until then the button is polled.</summary>
    public bool ButtonEventsArrive { get; set; }

    /// <summary>F11 went down this frame (the window toggles full screen).</summary>
    public bool FullscreenPressed { get; private set; }

    /// <summary>F12 went down this frame (the window saves a screenshot).</summary>
    public bool ScreenshotPressed { get; private set; }

    // Plain loops over the enum's values: the LINQ helpers over the key type have no precompiled
    // code, and compiling their few dozen methods held up the window's first frame.
    private static Key[] KeysBesidesNone()
    {
        var all = Enum.GetValues<Key>();
        int n = 0;
        foreach (var k in all)
            if (k != Key.None) n++;
        var keys = new Key[n];
        n = 0;
        foreach (var k in all)
            if (k != Key.None) keys[n++] = k;
        return keys;
    }

    private static int Slots(Key[] keys)
    {
        int max = 0;
        foreach (var k in keys) max = Math.Max(max, (int)k);
        return max + 1;
    }

    /// <summary>Queues an event; callable from the window library's callbacks, on any thread.</summary>
    public void Enqueue(InputEvent e)
    {
        lock (_gate) _queue.Add(e);
    }

    /// <summary>Reads the devices through MonoGame and applies this frame's events.</summary>
    public void Poll(InputState input, PictureLayout layout, Vector2 windowToBackBuffer, bool active)
    {
        var devices = new PolledDevices();
        var mouse = Mouse.GetState();
        devices.Mouse = new Vector2(mouse.X, mouse.Y);
        devices.MouseLeftHeld = mouse.LeftButton == ButtonState.Pressed;
        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var t = touches[0];
            devices.Touch = t.Position;
            devices.TouchHeld = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
        }
        if (active) devices.PadKeys = ReadGamePad();
        Apply(input, layout, windowToBackBuffer, active, devices);
    }

    /// <summary>Replays the queued events into the runtime's input, then the polled state.</summary>
    public void Apply(InputState input, PictureLayout layout, Vector2 windowToBackBuffer, bool active, in PolledDevices devices)
    {
        _frame.Clear();
        lock (_gate)
        {
            _frame.AddRange(_queue);
            _queue.Clear();
        }
        FullscreenPressed = ScreenshotPressed = false;

        Array.Clear(_padHeld);
        if (devices.PadKeys is { } pad)
            foreach (var k in pad) _padHeld[(int)k] = true;

        System.Numerics.Vector2? eventPosition = null;
        if (active)
        {
            foreach (var e in _frame)
            {
                switch (e.Kind)
                {
                    case InputEventKind.KeyDown when e.Key != Key.None:
                        // Auto-repeat sends more downs while the key is held; only the first is a press.
                        if (!_keyHeld[(int)e.Key])
                        {
                            if (e.Key == Key.F11) FullscreenPressed = true;
                            if (e.Key == Key.F12) ScreenshotPressed = true;
                        }
                        _keyHeld[(int)e.Key] = true;
                        input.SetKey(e.Key, true);
                        break;
                    case InputEventKind.KeyUp when e.Key != Key.None:
                        _keyHeld[(int)e.Key] = false;
                        input.SetKey(e.Key, _padHeld[(int)e.Key]);
                        break;
                    case InputEventKind.PointerDown or InputEventKind.PointerUp when ButtonEventsArrive && devices.Touch is null:
                        _buttonHeld = e.Kind == InputEventKind.PointerDown;
                        eventPosition = ToPicture(layout, windowToBackBuffer, new Vector2(e.X, e.Y));
                        input.SetPointer(eventPosition.Value, _buttonHeld);
                        break;
                }
            }
        }
        else
        {
            // Keys and buttons released while the window was in the background send nothing to it.
            Array.Clear(_keyHeld);
            _buttonHeld = false;
        }

        foreach (var key in GameKeys) input.SetKey(key, _keyHeld[(int)key] || _padHeld[(int)key]);

        // The first finger wins over the mouse while it is down; touch positions are already in back-buffer pixels.
        if (devices.Touch is { } touch)
        {
            input.SetPointer(layout.WindowToPicture(touch.X, touch.Y), devices.TouchHeld && active);
            return;
        }
        bool held = active && (ButtonEventsArrive ? _buttonHeld : devices.MouseLeftHeld);
        // A tap that ended within the frame is clicked where it happened, even if the mouse moved on since.
        var position = eventPosition is { } at && !held ? at : ToPicture(layout, windowToBackBuffer, devices.Mouse);
        input.SetPointer(position, held);
    }

    // Pixel centres: the window's top-left pixel is (0.5, H - 0.5) in the picture, not (0, H).
    private static System.Numerics.Vector2 ToPicture(PictureLayout layout, Vector2 windowToBackBuffer, Vector2 window) =>
        layout.WindowToPicture((window.X + 0.5f) * windowToBackBuffer.X, (window.Y + 0.5f) * windowToBackBuffer.Y);

    private static List<Key>? ReadGamePad()
    {
        var pad = GamePad.GetState(PlayerIndex.One);
        if (!pad.IsConnected) return null;
        var held = new List<Key>();
        foreach (var button in KeyMapping.MappedButtons)
            if (pad.IsButtonDown(button)) held.Add(KeyMapping.FromButton(button));
        return held;
    }
}
