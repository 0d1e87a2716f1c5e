namespace HoopSwing.Engine;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break between words (or inside a word too long for the width) to stay inside the rectangle.</summary>
    Wrap,
    /// <summary>Lines break only at line breaks and may run past the rectangle.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole inside the rectangle are left out.</summary>
    Truncate,
    /// <summary>Every line is drawn, past the rectangle if need be.</summary>
    Overflow,
}

/// <summary>What a line too wide for its rectangle shows.</summary>
public enum TextOverflow
{
    /// <summary>The whole line, past the rectangle if need be.</summary>
    None,
    /// <summary>As much of the line as fits, ending in "…".</summary>
    Ellipsis,
}

/// <summary>
/// A text label: line breaks ("\n") and word wrapping inside its rectangle, aligned by <see cref="Alignment"/>.
/// The font size is in canvas units, so it scales with the canvas. The lines are measured through the drawing
/// surface and kept until the text, the size, the width or the surface changes, so a steady label costs no
/// allocation per frame.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private int _fontSize = 14;

    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();
    private float _lineHeight;
    private string? _wrappedText;
    private float _wrappedSize = -1f;
    private float _wrappedWidth = -1f;
    private HorizontalWrapMode _wrappedMode;
    private bool _wrappedBalance;
    private IDrawSurface? _wrappedSurface;

    public Text() => Color = new Color(50 / 255f, 50 / 255f, 50 / 255f);

    /// <summary>The label; null reads as empty.</summary>
    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in canvas units (the line height is a little more).</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be positive.");
            _fontSize = value;
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Whether a line too wide for the rectangle is cut short with "…" (names, addresses).</summary>
    public TextOverflow Overflow { get; set; } = TextOverflow.None;

    /// <summary>
    /// For a one-line text wider than its rectangle: the character that must stay in sight (a caret), so the text
    /// shows the stretch around it instead of running out of the rectangle. Negative for none.
    /// </summary>
    public int KeepVisibleIndex { get; set; } = -1;

    /// <summary>
    /// Whether a paragraph that wraps is laid out in lines as even as its line count allows, so that a short
    /// message never leaves its last word alone on a line.
    /// </summary>
    public bool BalanceLines { get; set; }

    /// <summary>
    /// A caret drawn as a thin bar before the character at this index of <see cref="text"/> (at the end when it is
    /// the length), in the text's colour, for a one-line text; negative for none. It takes no room, so the text does
    /// not move as it blinks.
    /// </summary>
    public int CaretIndex { get; set; } = -1;

    /// <summary>
    /// For a one-line text: the smallest font size it may shrink to so that it fits its rectangle's width (a
    /// counter's number that grew long); 0 keeps the size and lets <see cref="Overflow"/> handle what does not fit.
    /// </summary>
    public int MinFontSize { get; set; }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The lines of the last drawing (after wrapping, before truncation), for tools and tests.</summary>
    public IReadOnlyList<string> WrappedLines => _lines;

    internal override void Draw(IDrawSurface surface, Vector2 toSurface)
    {
        if (_text.Length == 0 && CaretIndex < 0) return;
        var color = DrawColor;
        if (color.A <= 0f) return;
        var rt = RectTransform;
        var r = rt.ScreenRectCached;
        float x = r.X * toSurface.X, y = r.Y * toSurface.Y, w = r.Width * toSurface.X, h = r.Height * toSurface.Y;
        float size = _fontSize * rt.PixelScaleY * toSurface.Y;
        if (!(size > 0f)) return;
        if (MinFontSize > 0 && MinFontSize < _fontSize) size = ShrunkToFit(surface, size, w);

        // Fitting cuts the laid-out lines in place, so a change in what it keeps in sight must lay out anew.
        if ((Overflow != TextOverflow.None || KeepVisibleIndex >= 0) && !FitCurrent(size, w)) _wrappedText = null;
        Layout(surface, size, w);
        if (_lines.Count == 0) return;
        FitLines(surface, size, w);

        float step = _lineHeight * LineSpacing;
        int count = _lines.Count;
        if (VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // A last line that is short by a rounding error still counts as fitting.
            int fit = step > 0f ? (int)MathF.Floor((h - _lineHeight) / step + 1f + 1e-3f) : count;
            count = Math.Clamp(fit, 0, count);
            if (count == 0) return;
        }
        float blockHeight = _lineHeight + step * (count - 1);

        int a = (int)Alignment;
        int row = a / 3, col = a % 3;
        float top = row switch
        {
            0 => y + h,
            1 => y + h / 2f + blockHeight / 2f,
            _ => y + blockHeight,
        };
        for (int i = 0; i < count; i++)
        {
            float lw = _widths[i];
            float lx = col switch
            {
                0 => x,
                1 => x + (w - lw) / 2f,
                _ => x + w - lw,
            };
            if (_lines[i].Length > 0) surface.DrawText(_lines[i], size, new Vector2(lx, top - i * step), color);
            if (i == 0 && count == 1 && CaretIndex >= 0) DrawCaret(surface, _lines[0], size, new Vector2(lx, top), color);
        }
    }

    private string? _shrunkFor;
    private float _shrunkFrom = -1f, _shrunkWidth = -1f, _shrunkTo;

    private float ShrunkToFit(IDrawSurface surface, float size, float width)
    {
        if (ReferenceEquals(_shrunkFor, _text) && _shrunkFrom == size && _shrunkWidth == width) return _shrunkTo;
        _shrunkFor = _text;
        _shrunkFrom = size;
        _shrunkWidth = width;
        float measured = _text.IndexOf('\n') < 0 ? surface.MeasureText(_text, size).X : 0f;
        float least = size * MinFontSize / _fontSize;
        // Down to a whole size with a hair to spare: a surface may draw a size rounded, a little wider than measured.
        _shrunkTo = measured > width && measured > 0f ? MathF.Max(least, MathF.Floor(size * width / measured * 0.98f)) : size;
        return _shrunkTo;
    }

    // Where the shown line starts in the text: past zero when a long line is windowed around the kept index.
    private int _windowStart;
    private string? _caretLine;
    private int _caretLocal = -1;
    private float _caretSize = -1f, _caretOffset;
    private IDrawSurface? _caretSurface;

    private void DrawCaret(IDrawSurface surface, string line, float size, Vector2 topLeft, Color color)
    {
        int local = Math.Clamp(CaretIndex - _windowStart, 0, line.Length);
        // Measured again only when the line, the place or the size changed, so a blinking caret costs no allocation.
        if (!ReferenceEquals(line, _caretLine) || local != _caretLocal || size != _caretSize || !ReferenceEquals(surface, _caretSurface))
        {
            _caretLine = line;
            _caretLocal = local;
            _caretSize = size;
            _caretSurface = surface;
            _caretOffset = local == 0 ? 0f : surface.MeasureText(line[..local], size).X;
        }
        float thickness = MathF.Max(1f, MathF.Round(size * 0.07f));
        float height = _lineHeight * 0.9f;
        var at = new Vector2(topLeft.X + _caretOffset - thickness / 2f, topLeft.Y - (_lineHeight + height) / 2f);
        surface.DrawTexture(Texture.White, new RectInt(0, 0, 1, 1), at, new Vector2(thickness, height), Vector2.Zero, 0f, color);
    }

    private string? _fittedFor;
    private float _fittedWidth = -1f, _fittedSize = -1f;
    private int _fittedIndex = int.MinValue;
    private TextOverflow _fittedOverflow;

    /// <summary>Cuts lines wider than the rectangle to a window around the kept index, or with "…"; cached like the layout.</summary>
    private void FitLines(IDrawSurface surface, float size, float width)
    {
        if (Overflow == TextOverflow.None && KeepVisibleIndex < 0)
        {
            _windowStart = 0;
            return;
        }
        if (FitCurrent(size, width)) return;
        _windowStart = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_widths[i] <= width + 0.5f) continue;
            string line = _lines[i];
            string cut = KeepVisibleIndex >= 0 && _lines.Count == 1
                ? Window(surface, line, size, width, Math.Clamp(KeepVisibleIndex, 0, line.Length), out _windowStart)
                : Ellipsize(surface, line, size, width);
            _lines[i] = cut;
            _widths[i] = surface.MeasureText(cut, size).X;
        }
        _fittedFor = _text;
        _fittedWidth = width;
        _fittedSize = size;
        _fittedIndex = KeepVisibleIndex;
        _fittedOverflow = Overflow;
    }

    private bool FitCurrent(float size, float width) =>
        ReferenceEquals(_fittedFor, _text) && ReferenceEquals(_wrappedText, _text) && _fittedWidth == width && _fittedSize == size &&
        _fittedIndex == KeepVisibleIndex && _fittedOverflow == Overflow;

    private static string Ellipsize(IDrawSurface surface, string line, float size, float width)
    {
        int keep = line.Length;
        while (keep > 0 && surface.MeasureText(line[..keep] + "…", size).X > width) keep--;
        // Never split a surrogate pair: half an emoji draws as a box.
        if (keep > 0 && char.IsHighSurrogate(line[keep - 1])) keep--;
        return line[..keep].TrimEnd() + "…";
    }

    /// <summary>The longest stretch of the line that fits and holds the character at <paramref name="index"/>.</summary>
    private static string Window(IDrawSurface surface, string line, float size, float width, int index, out int start)
    {
        int end = Math.Min(line.Length, index + 1);
        start = 0;
        while (start < end - 1 && surface.MeasureText(line[start..end], size).X > width) start++;
        while (end < line.Length && surface.MeasureText(line[start..(end + 1)], size).X <= width) end++;
        return line[start..end];
    }

    private void Layout(IDrawSurface surface, float size, float width)
    {
        var mode = HorizontalOverflow;
        if (string.Equals(_wrappedText, _text, StringComparison.Ordinal) && _wrappedSize == size && _wrappedMode == mode &&
            _wrappedBalance == BalanceLines && ReferenceEquals(_wrappedSurface, surface) &&
            (mode == HorizontalWrapMode.Overflow || _wrappedWidth == width))
            return;
        _wrappedText = _text;
        _wrappedBalance = BalanceLines;
        _wrappedSize = size;
        _wrappedWidth = width;
        _wrappedMode = mode;
        _wrappedSurface = surface;
        TextWrapper.Wrap(surface, _text, size, mode == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity,
            _lines, _widths, out _lineHeight, BalanceLines);
    }
}

/// <summary>Greedy word wrapping against a drawing surface's measurements.</summary>
internal static class TextWrapper
{
    public static void Wrap(IDrawSurface surface, string text, float size, float maxWidth,
        List<string> lines, List<float> widths, out float lineHeight, bool balance = false)
    {
        lines.Clear();
        widths.Clear();
        float height = 0f;

        void Add(string line, Vector2 measured)
        {
            lines.Add(line);
            widths.Add(measured.X);
            if (measured.Y > height) height = measured.Y;
        }

        // The common case, one line that fits, keeps the label's own string.
        if (text.IndexOf('\n') < 0)
        {
            var whole = surface.MeasureText(text, size);
            if (whole.X <= maxWidth)
            {
                Add(text, whole);
                lineHeight = height > 0f ? height : size * 1.2f;
                return;
            }
        }

        var pieces = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.EndsWith('\r') ? raw[..^1] : raw;
            var m = surface.MeasureText(paragraph, size);
            if (m.X <= maxWidth)
            {
                Add(paragraph, m);
                continue;
            }
            float width = maxWidth;
            if (balance && float.IsFinite(maxWidth))
            {
                // The narrowest width that still takes no more lines: greedy wrapping at it evens the lines out.
                int count = Greedy(surface, paragraph, size, maxWidth, pieces);
                float lo = 0f, hi = maxWidth;
                for (int i = 0; i < 14 && hi - lo > 0.5f; i++)
                {
                    float mid = (lo + hi) / 2f;
                    if (Greedy(surface, paragraph, size, mid, pieces) <= count) hi = mid;
                    else lo = mid;
                }
                width = hi;
            }
            Greedy(surface, paragraph, size, width, pieces);
            foreach (var piece in pieces) Add(piece, surface.MeasureText(piece, size));
        }
        lineHeight = height > 0f ? height : size * 1.2f;
    }

    /// <summary>Greedy wrapping of one paragraph into <paramref name="lines"/>; returns how many lines it took.</summary>
    private static int Greedy(IDrawSurface surface, string paragraph, float size, float maxWidth, List<string> lines)
    {
        lines.Clear();
        string current = "";
        foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (current.Length > 0)
            {
                var candidate = current + " " + word;
                if (surface.MeasureText(candidate, size).X <= maxWidth)
                {
                    current = candidate;
                    continue;
                }
                lines.Add(current);
                current = "";
            }
            if (surface.MeasureText(word, size).X <= maxWidth)
            {
                current = word;
                continue;
            }
            // A word wider than the line is cut where it stops fitting (at least one character a line).
            int start = 0;
            while (start < word.Length)
            {
                int end = start + 1;
                while (end < word.Length && surface.MeasureText(word[start..(end + 1)], size).X <= maxWidth) end++;
                var piece = word[start..end];
                if (end < word.Length) lines.Add(piece);
                else current = piece;
                start = end;
            }
        }
        lines.Add(current);
        return lines.Count;
    }
}
