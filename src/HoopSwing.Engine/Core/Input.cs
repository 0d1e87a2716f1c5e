namespace HoopSwing.Engine;

/// <summary>Keys the game and its hosts know. Escape doubles as the back key.</summary>
public enum Key
{
    None,
    Escape, Enter, Tab, Backspace, Delete, Space, Left, Right, Up, Down, Home, End,
    F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>
/// What the host saw of the player this frame. Hosts write the raw state once per frame; the runtime turns it into
/// "went down this frame" edges, so a held key or button counts once.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _heldBefore = new();
    private readonly HashSet<Key> _pressedThisFrame = new();
    private readonly List<char> _text = new();
    private readonly List<char> _pendingText = new();
    private readonly HashSet<Key> _pendingPresses = new();
    private bool _pointerHeld;
    private bool _pointerHeldBefore;
    private bool _pendingPointerPress;
    private Vector2? _scriptedTap;

    /// <summary>Pointer position in screen pixels, origin at the bottom left of the game's picture.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool PointerHeld => _pointerHeld;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public IReadOnlyList<char> TextEntered => _text;

    public bool GetKeyDown(Key key) => _pressedThisFrame.Contains(key);

    public bool GetKey(Key key) => _held.Contains(key);

    // --- host side ---

    public void SetPointer(Vector2 screenPosition, bool held)
    {
        PointerPosition = screenPosition;
        if (held && !_pointerHeld) _pendingPointerPress = true;
        _pointerHeld = held;
    }

    public void SetKey(Key key, bool held)
    {
        if (held && !_held.Contains(key)) _pendingPresses.Add(key);
        if (held) _held.Add(key); else _held.Remove(key);
    }

    public void AddText(char c) => _pendingText.Add(c);

    /// <summary>
    /// A tap shorter than a frame at a screen position, seen at the next frame wherever the host reports the real
    /// pointer meanwhile: a scripted player taps through the same path as a hand, in the window too.
    /// </summary>
    public void ScriptTap(Vector2 screenPosition) => _scriptedTap = screenPosition;

    /// <summary>Called by the runtime at the start of a frame: turns what the host reported into this frame's edges.</summary>
    internal void BeginFrame()
    {
        PointerDown = _pendingPointerPress;
        PointerUp = _pointerHeldBefore && !_pointerHeld;
        _pendingPointerPress = false;
        _pointerHeldBefore = _pointerHeld;
        if (_scriptedTap is { } tap)
        {
            PointerPosition = tap;
            PointerDown = true;
            _scriptedTap = null;
        }

        _pressedThisFrame.Clear();
        foreach (var k in _pendingPresses) _pressedThisFrame.Add(k);
        _pendingPresses.Clear();
        _heldBefore.Clear();
        foreach (var k in _held) _heldBefore.Add(k);

        _text.Clear();
        _text.AddRange(_pendingText);
        _pendingText.Clear();
    }
}

/// <summary>Static access to this frame's input.</summary>
public static class Input
{
    private static InputState State => GameRuntime.Current.Input;

    /// <summary>The primary pointer (left mouse button or first touch) went down this frame.</summary>
    public static bool PointerDown => State.PointerDown;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerUp => State.PointerUp;
    public static Vector2 PointerPosition => State.PointerPosition;

    /// <summary>The pointer in world units, through the main camera.</summary>
    public static Vector2 PointerWorldPosition => GameRuntime.Current.MainCamera.ScreenToWorld(State.PointerPosition);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKey(Key key) => State.GetKey(key);

    /// <summary>The back key went down this frame.</summary>
    public static bool BackPressed => State.GetKeyDown(Key.Escape);

    public static IReadOnlyList<char> TextEntered => State.TextEntered;
}
