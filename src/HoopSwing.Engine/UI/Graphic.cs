namespace HoopSwing.Engine;

/// <summary>
/// A widget that draws into its rect Transform: an image or a text. It is drawn when its object is active in the
/// hierarchy, it is enabled and its top-level canvas is too; it catches the pointer under the same conditions when
/// <see cref="RaycastTarget"/> is set and its canvas has a <see cref="GraphicRaycaster"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    /// <summary>The widget's own colour (tint of its sprite, colour of its text).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the widget catches the pointer (and so hides it from what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a button or slider lays over <see cref="Color"/> to show its state (white when none).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour the widget is drawn with.</summary>
    public Color DrawColor => Color * StateTint;

    public RectTransform RectTransform =>
        _rect is { IsAlive: true } ? _rect : _rect = RectTransform.Require(GameObject);

    /// <summary>The top-level canvas the widget is laid out in, or null.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Whether a live widget would be drawn now (its object, itself and its canvases are on).</summary>
    public bool IsDrawn => IsActiveAndEnabled && UiSystem.IsUnderDrawnCanvas(GameObject);

    internal override void OnAttaching() => _rect = RectTransform.Require(GameObject);

    /// <summary>Draws the widget; <paramref name="toSurface"/> maps screen pixels to the surface's pixels.</summary>
    internal abstract void Draw(IDrawSurface surface, Vector2 toSurface);
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only <see cref="Image.FillAmount"/> of the sprite shows, from <see cref="Image.FillOrigin"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>Values of <see cref="Image.FillOrigin"/> for a horizontal fill.</summary>
public enum OriginHorizontal
{
    Left = 0,
    Right = 1,
}

/// <summary>Values of <see cref="Image.FillOrigin"/> for a vertical fill.</summary>
public enum OriginVertical
{
    Bottom = 0,
    Top = 1,
}

/// <summary>A sprite, or a plain colour when there is none, drawn over the widget's rectangle.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private int _fillOrigin;

    private static readonly RectInt WholeTexel = new(0, 0, 1, 1);

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where a fill starts: <see cref="OriginHorizontal"/> or <see cref="OriginVertical"/> as a number (0 or 1).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (value is not (0 or 1))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A fill starts at 0 (left or bottom) or 1 (right or top).");
            _fillOrigin = value;
        }
    }

    /// <summary>How much of a filled image shows, held within 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixels (one canvas unit per texel).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.SizeDelta = Sprite.Size;
    }

    internal override void Draw(IDrawSurface surface, Vector2 toSurface)
    {
        var color = DrawColor;
        if (color.A <= 0f) return;
        var rt = RectTransform;
        var r = rt.ScreenRectCached;
        float x = r.X * toSurface.X, y = r.Y * toSurface.Y, w = r.Width * toSurface.X, h = r.Height * toSurface.Y;
        if (!(w > 0f && h > 0f)) return;

        var sprite = Sprite;
        var texture = sprite?.Texture ?? Texture.White;
        var region = sprite?.Region ?? WholeTexel;

        if (PreserveAspect && sprite is not null && sprite.Size.X > 0f && sprite.Size.Y > 0f)
        {
            float spriteAspect = sprite.Size.X / sprite.Size.Y;
            var pivot = rt.Pivot;
            if (spriteAspect > w / h)
            {
                float nh = w / spriteAspect;
                y += (h - nh) * pivot.Y;
                h = nh;
            }
            else
            {
                float nw = h * spriteAspect;
                x += (w - nw) * pivot.X;
                w = nw;
            }
        }

        if (Type == ImageType.Filled)
        {
            float f = _fillAmount;
            if (f <= 0f) return;
            if (f < 1f)
            {
                // The destination is cut exactly; the source is cut to whole texels, which for a plain colour
                // (one texel) means not at all.
                if (FillMethod == FillMethod.Horizontal)
                {
                    int srcW = Math.Max(1, (int)MathF.Round(region.Width * f));
                    if (_fillOrigin == (int)OriginHorizontal.Right)
                    {
                        x += w * (1f - f);
                        region = region with { X = region.X + region.Width - srcW, Width = srcW };
                    }
                    else region = region with { Width = srcW };
                    w *= f;
                }
                else
                {
                    // Texture rows run top to bottom, so the bottom of the sprite is the end of its region.
                    int srcH = Math.Max(1, (int)MathF.Round(region.Height * f));
                    if (_fillOrigin == (int)OriginVertical.Top)
                    {
                        y += h * (1f - f);
                        region = region with { Height = srcH };
                    }
                    else region = region with { Y = region.Y + region.Height - srcH, Height = srcH };
                    h *= f;
                }
            }
        }

        surface.DrawTexture(texture, region, new Vector2(x, y), new Vector2(w, h), Vector2.Zero, 0f, color,
            rt.FlipX, rt.FlipY);
    }
}
