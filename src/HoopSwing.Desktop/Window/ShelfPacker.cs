namespace HoopSwing.Desktop.Window;

/// <summary>A place in an atlas page: where the picture's own pixels go, without the border around them.</summary>
internal readonly record struct AtlasSlot(int X, int Y, int Width, int Height);

/// <summary>
/// Packs rectangles into one page in horizontal shelves. Every rectangle gets <see cref="Padding"/> pixels on each
/// side, which the uploader fills by extruding the picture's edge so that linear filtering at a sprite's border
/// reads the sprite's own colour and never its neighbour's. Freed places go back to their shelf and are reused;
/// an empty shelf at the top gives its height back.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<Shelf> _shelves = new();
    private int _top;

    public ShelfPacker(int width, int height, int padding)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A page needs a positive size.");
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        Width = width;
        Height = height;
        Padding = padding;
    }

    public int Width { get; }
    public int Height { get; }
    public int Padding { get; }

    /// <summary>Pixels of the page taken by placed rectangles, their borders included.</summary>
    public int UsedArea { get; private set; }

    /// <summary>Whether a rectangle of that size could ever go into an empty page of this size.</summary>
    public bool CanEverHold(int width, int height) =>
        width > 0 && height > 0 && width + 2 * Padding <= Width && height + 2 * Padding <= Height;

    public bool TryAllocate(int width, int height, out AtlasSlot slot)
    {
        slot = default;
        if (!CanEverHold(width, height)) return false;
        int w = width + 2 * Padding, h = height + 2 * Padding;

        // The shelf that wastes least height; a much taller one only when no new shelf fits.
        Shelf? best = null;
        int bestSpan = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Height < h || (best is not null && shelf.Height >= best.Height)) continue;
            int span = shelf.FindSpan(w);
            if (span < 0) continue;
            best = shelf;
            bestSpan = span;
        }
        bool snug = best is not null && best.Height - h <= Math.Max(4, h / 4);
        if (!snug && _top + h <= Height)
        {
            best = new Shelf(_top, h, Width);
            _shelves.Add(best);
            _top += h;
            bestSpan = 0;
        }
        if (best is null) return false;

        int x = best.Take(bestSpan, w);
        UsedArea += w * h;
        slot = new AtlasSlot(x + Padding, best.Y + Padding, width, height);
        return true;
    }

    public void Free(AtlasSlot slot)
    {
        int x = slot.X - Padding, y = slot.Y - Padding;
        int w = slot.Width + 2 * Padding, h = slot.Height + 2 * Padding;
        int index = _shelves.FindIndex(s => s.Y == y);
        if (index < 0 || !_shelves[index].Give(x, w))
            throw new InvalidOperationException($"No rectangle was placed at ({slot.X}, {slot.Y}).");
        UsedArea -= w * h;
        // Shelves are in the order they were opened, so the last one is the topmost.
        while (_shelves.Count > 0 && _shelves[^1].IsEmpty && _shelves[^1].Y + _shelves[^1].Height == _top)
        {
            _top = _shelves[^1].Y;
            _shelves.RemoveAt(_shelves.Count - 1);
        }
    }

    private sealed class Shelf(int y, int height, int width)
    {
        // Free runs of the shelf as (x, width), in order of x, never touching one another.
        private readonly List<(int X, int Width)> _free = [(0, width)];
        private readonly int _width = width;

        public int Y { get; } = y;
        public int Height { get; } = height;
        public bool IsEmpty => _free.Count == 1 && _free[0].Width == _width;

        public int FindSpan(int w)
        {
            for (int i = 0; i < _free.Count; i++)
                if (_free[i].Width >= w) return i;
            return -1;
        }

        public int Take(int span, int w)
        {
            var (x, width) = _free[span];
            if (width == w) _free.RemoveAt(span);
            else _free[span] = (x + w, width - w);
            return x;
        }

        public bool Give(int x, int w)
        {
            int i = 0;
            while (i < _free.Count && _free[i].X < x) i++;
            // A run that overlaps a free one was never handed out.
            if (i > 0 && _free[i - 1].X + _free[i - 1].Width > x) return false;
            if (i < _free.Count && x + w > _free[i].X) return false;
            if (x < 0 || x + w > _width) return false;
            bool joinsLeft = i > 0 && _free[i - 1].X + _free[i - 1].Width == x;
            bool joinsRight = i < _free.Count && x + w == _free[i].X;
            if (joinsLeft && joinsRight)
            {
                _free[i - 1] = (_free[i - 1].X, _free[i - 1].Width + w + _free[i].Width);
                _free.RemoveAt(i);
            }
            else if (joinsLeft) _free[i - 1] = (_free[i - 1].X, _free[i - 1].Width + w);
            else if (joinsRight) _free[i] = (x, w + _free[i].Width);
            else _free.Insert(i, (x, w));
            return true;
        }
    }
}
