namespace HoopSwing.Engine;

/// <summary>How a canvas is shown. Only the overlay exists: drawn over the world, independent of any camera.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a UI hierarchy. A top-level canvas covers the screen; canvases are drawn in ascending
/// <see cref="SortingOrder"/> after the world; among equal orders the one created last lies on top.
/// A canvas inside another canvas is drawn as part of its parent; disabling it hides its widgets.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;

    internal long CreationSeq;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            Runtime.Ui.MarkCanvasOrderDirty();
        }
    }

    /// <summary>True when no ancestor holds a canvas: this canvas covers the screen and has its own scale.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per canvas unit, from the canvas scaler (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            Runtime.Ui.Refresh();
            return ComputeScaleFactor();
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var s = Runtime.Screen;
            float f = ScaleFactor;
            return new Vector2(s.Width / f, s.Height / f);
        }
    }

    internal float ComputeScaleFactor()
    {
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler is null || !scaler.IsActiveAndEnabled) return 1f;
        var s = Runtime.Screen;
        return scaler.ScaleFor(s.Width, s.Height);
    }

    internal override void OnAttaching()
    {
        RectTransform.Require(GameObject);
        Runtime.Ui.AddCanvas(this);
    }

    protected internal override void OnEnable() => Runtime.Ui.MarkLayoutDirty();
    protected internal override void OnDisable() => Runtime.Ui.MarkLayoutDirty();
    protected internal override void OnDestroy() => Runtime.Ui.RemoveCanvas(this);
}

public enum UiScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas is scaled so that the reference resolution fits the screen by the width/height match.</summary>
    ScaleWithScreenSize,
}

/// <summary>Sets how many screen pixels a unit of its canvas covers.</summary>
public sealed class CanvasScaler : Behaviour
{
    private UiScaleMode _mode = UiScaleMode.ConstantPixelSize;
    private float _scaleFactor = 1f;
    private Vector2 _reference = new(800f, 600f);
    private float _match;

    public UiScaleMode UiScaleMode
    {
        get => _mode;
        set { _mode = value; Dirty(); }
    }

    /// <summary>Pixels per unit in <see cref="UiScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas scale factor must be a positive number.");
            _scaleFactor = value;
            Dirty();
        }
    }

    /// <summary>The screen size the layout was designed for, in <see cref="UiScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            if (!(value.X > 0f && value.Y > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a positive width and height.");
            _reference = value;
            Dirty();
        }
    }

    /// <summary>0 follows the screen's width, 1 its height, values between blend the two; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set { _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Dirty(); }
    }

    internal float ScaleFor(int width, int height)
    {
        if (_mode == UiScaleMode.ConstantPixelSize) return _scaleFactor;
        // Blending in log space keeps a screen twice as wide and half as tall at scale 1 for a match of 0.5,
        // which a plain average of the two ratios would not.
        float logW = MathF.Log2(width / _reference.X);
        float logH = MathF.Log2(height / _reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * _match);
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    private void Dirty() => Runtime.Ui.MarkLayoutDirty();
}

/// <summary>Lets the pointer reach the widgets of its canvas; a canvas without one is only drawn.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}
