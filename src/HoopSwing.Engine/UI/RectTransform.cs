namespace HoopSwing.Engine;

/// <summary>
/// The place of a UI object inside its parent's rectangle: anchors and pivot as fractions (0..1, from the bottom
/// left), a size added to the anchored span, and the pivot's offset from the anchor point. All of it is in the
/// canvas's reference units; <see cref="ScreenRect"/> is the result in screen pixels.
/// The parent rectangle is that of the nearest ancestor with a rect Transform; the object of a top-level canvas
/// covers the whole screen. The object's <see cref="Transform.LocalScale"/> scales it (and its children) about its
/// pivot, so scale pulses work on widgets; its local position and rotation do not move it.
/// UI widgets add one when they are attached; get it with <c>GetComponent&lt;RectTransform&gt;()</c>.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _anchoredPosition;

    // Layout cache, valid while _stamp equals the UI's layout version (bumped by what moves every widget: the
    // screen, a canvas or its scaler) and no change to this rect or a rect above it marked it dirty. A dirty rect's
    // whole subtree is dirty too: a rect is only ever laid out after the rect above it.
    private int _stamp = -1;
    private bool _dirty = true;
    private Rect _local;             // own rectangle in the parent's units (before any scale)
    private Vector2 _mapScale = Vector2.One; // screen = local * _mapScale + _mapOffset, for this rect and its children
    private Vector2 _mapOffset;
    private Rect _screen;
    private Canvas? _rootCanvas;
    private float _canvasScale = 1f;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Changed(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Changed(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Changed(); } }
    }

    /// <summary>The size on top of the span between the anchors (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } }
    }

    /// <summary>The pivot's offset from the anchor point (the pivot's place between the two anchors).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } }
    }

    /// <summary>The bottom-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            if (d == Vector2.Zero) return;
            // Moves the bottom-left corner only: the top-right corner stays where it was.
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The top-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            if (d == Vector2.Zero) return;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in canvas units relative to the pivot, before scaling (x, y are the corner's offset from the pivot).</summary>
    public Rect Rect
    {
        get
        {
            Ensure();
            return new Rect(-_pivot.X * _local.Width, -_pivot.Y * _local.Height, _local.Width, _local.Height);
        }
    }

    /// <summary>Where the object is drawn, in canvas units from the canvas's bottom-left corner, scales included.</summary>
    public Rect CanvasRect
    {
        get
        {
            Ensure();
            float s = _canvasScale;
            return new Rect(_screen.X / s, _screen.Y / s, _screen.Width / s, _screen.Height / s);
        }
    }

    /// <summary>Where the object is drawn, in screen pixels from the bottom left (the pointer's coordinates).</summary>
    public Rect ScreenRect
    {
        get
        {
            Ensure();
            return _screen;
        }
    }

    /// <summary>The top-level canvas this object is laid out in, or null when it is under none.</summary>
    public Canvas? Canvas
    {
        get
        {
            Ensure();
            return _rootCanvas is { IsAlive: true } c ? c : null;
        }
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Sets <see cref="SizeDelta"/> so that the rectangle has this size under the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        Ensure();
        var anchoredSpan = _local.Size - _sizeDelta;
        SizeDelta = size - anchoredSpan;
    }

    // ---------------------------------------------------------------- layout

    internal bool FlipX { get; private set; }
    internal bool FlipY { get; private set; }

    /// <summary>Vertical screen pixels per canvas unit at this object, for text sizes.</summary>
    internal float PixelScaleY => MathF.Abs(_mapScale.Y);

    internal Rect ScreenRectCached => _screen;

    internal override void OnAttaching()
    {
        var go = GameObject;
        for (int i = 0; i < go.Components.Count; i++)
            if (go.Components[i] is RectTransform { IsAlive: true })
                throw new InvalidOperationException(
                    $"'{go.Name}' already has a RectTransform (UI widgets add one); use GetComponent<RectTransform>().");
        go.Transform.Moved += Changed;
        // The rects already inside this object are now laid out in it instead of in the rect above.
        MarkInsideDirty(go.Transform);
    }

    protected internal override void OnDestroy()
    {
        Transform.Moved -= Changed;
        MarkInsideDirty(Transform);
    }

    /// <summary>A change to this rect moves it and what lies inside it, nothing else.</summary>
    private void Changed()
    {
        if (_dirty) return;
        _dirty = true;
        MarkInsideDirty(Transform);
    }

    private static void MarkInsideDirty(Transform t)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.GetComponent<RectTransform>() is { } rt)
            {
                if (rt._dirty) continue;
                rt._dirty = true;
            }
            MarkInsideDirty(child); // objects without a rect pass the change on to the rects below them
        }
    }

    private void Ensure()
    {
        var ui = Runtime.Ui;
        ui.Refresh();
        EnsureLayout(ui);
    }

    /// <summary>Recomputes the cached rectangles when the layout changed since they were computed.</summary>
    internal void EnsureLayout(UiSystem ui)
    {
        if (_stamp == ui.LayoutVersion && !_dirty) return;
        _stamp = ui.LayoutVersion;
        _dirty = false;
        ui.RectsLaidOut++;
        var screen = Runtime.Screen;

        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            float s = canvas.ComputeScaleFactor();
            _rootCanvas = canvas;
            _canvasScale = s;
            _local = new Rect(0f, 0f, screen.Width / s, screen.Height / s);
            _mapScale = new Vector2(s, s);
            _mapOffset = Vector2.Zero;
            _screen = new Rect(0f, 0f, screen.Width, screen.Height);
            FlipX = FlipY = false;
            return;
        }

        Rect parent;
        Vector2 parentScale, parentOffset;
        var p = ParentRect();
        if (p is null)
        {
            // Not under any canvas: laid out against the screen at one pixel per unit.
            parent = new Rect(0f, 0f, screen.Width, screen.Height);
            parentScale = Vector2.One;
            parentOffset = Vector2.Zero;
            _rootCanvas = null;
            _canvasScale = 1f;
        }
        else
        {
            p.EnsureLayout(ui);
            parent = p._local;
            parentScale = p._mapScale;
            parentOffset = p._mapOffset;
            _rootCanvas = p._rootCanvas;
            _canvasScale = p._canvasScale;
        }

        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var anchorAtPivot = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        var pivotPos = parent.Min + parent.Size * anchorAtPivot + _anchoredPosition;
        var min = pivotPos - size * _pivot;
        _local = new Rect(min.X, min.Y, size.X, size.Y);

        var ls = Transform.LocalScale;
        var k = new Vector2(ls.X, ls.Y);
        _mapScale = parentScale * k;
        _mapOffset = parentOffset + pivotPos * (Vector2.One - k) * parentScale;

        var a = min * _mapScale + _mapOffset;
        var b = (min + size) * _mapScale + _mapOffset;
        _screen = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        FlipX = b.X < a.X;
        FlipY = b.Y < a.Y;
    }

    private RectTransform? ParentRect()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is not null) return rt;
        }
        return null;
    }

    /// <summary>The component of this object that a widget relies on, added when missing.</summary>
    internal static RectTransform Require(GameObject go) =>
        go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
