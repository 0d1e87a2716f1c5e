namespace HoopSwing.Engine;

/// <summary>
/// The UI of a runtime: its canvases, the layout cache, the pointer pass and the drawing of the widgets.
/// Layout is cached in every rect Transform and recomputed lazily after anything that moves a widget changed:
/// a change to one rect (its anchors, size, position, scale or parent) lays out that rect and the rects inside it
/// again; a canvas, a scaler or the screen size, every rect. A still UI costs no layout work and no allocation per
/// frame, and a moving widget costs its own subtree.
/// </summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private bool _orderDirty;
    private long _canvasSeq;
    private int _screenWidth = -1;
    private int _screenHeight = -1;

    private static readonly Comparison<Canvas> DrawOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.CreationSeq.CompareTo(b.CreationSeq);
    };

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Bumped by every change that moves every widget; rect transforms recompute when theirs is older.</summary>
    internal int LayoutVersion { get; private set; }

    /// <summary>Rect transforms laid out so far, for tests and benchmarks of the layout's work.</summary>
    internal long RectsLaidOut { get; set; }

    /// <summary>The button or slider under the pointer after this frame's pointer pass, if any.</summary>
    public Selectable? HoveredSelectable { get; private set; }

    /// <summary>The text field that takes typed characters, if any.</summary>
    public InputField? FocusedField
    {
        get => _focused is { IsAlive: true } f && f.IsActiveAndEnabled ? f : null;
        set => _focused = value;
    }

    private InputField? _focused;

    /// <summary>The button or slider the held pointer went down on, if any.</summary>
    public Selectable? PressedSelectable { get; private set; }

    /// <summary>Every live canvas (top-level or not) in drawing order, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            EnsureOrder();
            return _canvases;
        }
    }

    internal void MarkLayoutDirty() => LayoutVersion = unchecked(LayoutVersion + 1) & int.MaxValue;

    internal void MarkCanvasOrderDirty() => _orderDirty = true;

    internal void AddCanvas(Canvas canvas)
    {
        canvas.CreationSeq = ++_canvasSeq;
        _canvases.Add(canvas);
        _orderDirty = true;
        MarkLayoutDirty();
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        MarkLayoutDirty();
    }

    /// <summary>Notices a new screen size (the window was resized), which moves every widget.</summary>
    internal void Refresh()
    {
        var s = _runtime.Screen;
        if (s.Width == _screenWidth && s.Height == _screenHeight) return;
        _screenWidth = s.Width;
        _screenHeight = s.Height;
        MarkLayoutDirty();
    }

    private void EnsureOrder()
    {
        // Canvases destroyed before they ever woke get no destroy call; drop them here.
        for (int i = 0; i < _canvases.Count; i++)
        {
            if (_canvases[i].IsAlive) continue;
            _canvases.RemoveAll(static c => !c.IsAlive);
            MarkLayoutDirty();
            break;
        }
        if (!_orderDirty) return;
        _canvases.Sort(DrawOrder);
        _orderDirty = false;
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// Draws every active top-level canvas in sorting order; inside a canvas, each object's graphics before its
    /// children, children in order, so later siblings and children lie on top. The host calls it after the world.
    /// </summary>
    public void Draw(IDrawSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        Refresh();
        EnsureOrder();
        var screen = _runtime.Screen;
        var toSurface = new Vector2(surface.Width / (float)screen.Width, surface.Height / (float)screen.Height);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            DrawNode(canvas.Transform, surface, toSurface);
        }
    }

    private void DrawNode(Transform t, IDrawSurface surface, Vector2 toSurface)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !PrepareNode(go)) return;
        var graphics = UiParts.Of(go).Graphics;
        for (int i = 0; i < graphics.Length; i++)
            if (graphics[i] is { IsAlive: true, Enabled: true } g) g.Draw(surface, toSurface);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], surface, toSurface);
    }

    /// <summary>Brings the node's layout up to date; false when a switched-off canvas hides it.</summary>
    private bool PrepareNode(GameObject go)
    {
        var layout = UiParts.Of(go).Layout;
        for (int i = 0; i < layout.Length; i++)
        {
            switch (layout[i])
            {
                case Canvas { IsAlive: true, Enabled: false }:
                    return false;
                case RectTransform { IsAlive: true } rt:
                    rt.EnsureLayout(this);
                    break;
            }
        }
        return true;
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>The topmost raycast-target graphic under a screen point, on a canvas with a raycaster, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Refresh();
        EnsureOrder();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            if (canvas.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true }) continue;
            var hit = HitNode(canvas.Transform, screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    private Graphic? HitNode(Transform t, Vector2 p)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !PrepareNode(go)) return null;
        // The reverse of the drawing order: what is drawn last is hit first.
        var children = t.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], p);
            if (hit is not null) return hit;
        }
        var graphics = UiParts.Of(go).Graphics;
        for (int i = graphics.Length - 1; i >= 0; i--)
        {
            if (graphics[i] is not { IsAlive: true, Enabled: true, RaycastTarget: true } g) continue;
            var r = g.RectTransform.ScreenRectCached;
            if (r.Width > 0f && r.Height > 0f && r.Contains(p)) return g;
        }
        return null;
    }

    public bool IsPointerOver(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>Whether the pointer is over a widget that catches it (see <see cref="EventSystem.IsPointerOverUI()"/>).</summary>
    public bool IsPointerOverUI() => IsPointerOver(_runtime.Input.PointerPosition);

    /// <summary>The button or slider a hit graphic belongs to: its own object's, else the nearest ancestor's.</summary>
    private static Selectable? HandlerOf(Graphic hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Selectable { IsActiveAndEnabled: true } s) return s;
        }
        return null;
    }

    internal static bool IsUnderDrawnCanvas(GameObject go)
    {
        bool found = false;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is null) continue;
            if (!canvas.Enabled) return false;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Once a frame, before the every-frame calls: hover, press, drag and click. A click is a press and a release
    /// on the same interactable widget; the topmost graphic under the pointer decides which widget that is.
    /// </summary>
    internal void ProcessInput()
    {
        try
        {
            var input = _runtime.Input;
            var p = input.PointerPosition;
            if (PressedSelectable is { IsAlive: false }) PressedSelectable = null;

            var hit = Raycast(p);
            var handler = hit is null ? null : HandlerOf(hit);
            HoveredSelectable = handler;

            bool down = input.PointerDown;
            // A click shorter than a frame arrives as a press without a held pointer: it is a release as well.
            bool released = input.PointerUp || (down && !input.PointerHeld);

            if (down)
            {
                PressedSelectable = handler is not null && handler.IsInteractable() ? handler : null;
                PressedSelectable?.PointerPressed(p);
            }
            else if (input.PointerHeld && PressedSelectable is { } dragged && dragged.IsInteractable())
            {
                dragged.PointerDragged(p);
            }

            if (released)
            {
                var pressed = PressedSelectable;
                PressedSelectable = null;
                if (pressed is not null && ReferenceEquals(pressed, handler) && pressed.IsInteractable())
                    pressed.PointerClicked();
            }
        }
        catch (Exception ex)
        {
            _runtime.ReportException(ex, null, "the UI pointer pass");
        }
    }
}

/// <summary>
/// What the UI pass needs of one object's components, in their order: the canvases and rect transforms that decide
/// its layout, and its graphics. Found again only after a component was added or removed; whether each one is
/// alive and enabled is still read every time.
/// </summary>
internal sealed class UiParts
{
    private int _version = -1;

    public Component[] Layout { get; private set; } = [];

    public Graphic[] Graphics { get; private set; } = [];

    public static UiParts Of(GameObject go)
    {
        var parts = go.UiParts ??= new UiParts();
        if (parts._version != go.ComponentsVersion) parts.Rebuild(go);
        return parts;
    }

    private void Rebuild(GameObject go)
    {
        _version = go.ComponentsVersion;
        int layout = 0, graphics = 0;
        var components = go.Components;
        foreach (var c in components)
        {
            if (c is Canvas or RectTransform) layout++;
            else if (c is Graphic) graphics++;
        }
        Layout = layout == 0 ? [] : new Component[layout];
        Graphics = graphics == 0 ? [] : new Graphic[graphics];
        layout = graphics = 0;
        foreach (var c in components)
        {
            if (c is Canvas or RectTransform) Layout[layout++] = c;
            else if (c is Graphic g) Graphics[graphics++] = g;
        }
    }
}
