namespace HoopSwing.Desktop.Window;

/// <summary>A place in an atlas page: where the picture's own pixels go, without the border around them.</summary>
internal readonly record struct AtlasSlot(int X, int Y, int Width, int Height);

/// <summary>
/// Packs rectangles into one page, lowest place first along a skyline, so pictures of mixed heights sit close.
/// Every rectangle gets <see cref="Padding"/> pixels on each side, which the uploader fills by extruding the picture's
/// edge so that linear filtering at a sprite's border reads the sprite's own colour and never its neighbour's.
/// Freed places are reused (split when a smaller one goes in, joined again with freed neighbours), and a freed
/// place at the top of the skyline lowers it, so an emptied page is whole again.
/// </summary>
internal sealed class SkylinePacker
{
    // (x, y, width): the lowest free row of each run of columns, in order of x, covering the page.
    private readonly List<(int X, int Y, int Width)> _skyline = new();
    private readonly List<Rect> _free = new();
    private readonly HashSet<Rect> _placed = new();

    public SkylinePacker(int width, int height, int padding)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A page needs a positive size.");
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        Width = width;
        Height = height;
        Padding = padding;
        _skyline.Add((0, 0, width));
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Padding { get; }

    /// <summary>Pixels of the page taken by placed rectangles, their borders included.</summary>
    public int UsedArea { get; private set; }

    /// <summary>Whether a rectangle of that size could ever go into an empty page of this size.</summary>
    public bool CanEverHold(int width, int height) =>
        width > 0 && height > 0 && width + 2 * Padding <= Width && height + 2 * Padding <= Height;

    /// <summary>
    /// Makes the page larger without moving anything placed in it: the new rows are open above the skyline, and
    /// new columns start empty from the first row.
    /// </summary>
    public void Grow(int width, int height)
    {
        if (width < Width || height < Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"A page grows; {Width} x {Height} cannot become {width} x {height}.");
        if (width > Width)
        {
            if (_skyline[^1].Y == 0) _skyline[^1] = (_skyline[^1].X, 0, _skyline[^1].Width + width - Width);
            else _skyline.Add((Width, 0, width - Width));
        }
        Width = width;
        Height = height;
    }

    public bool TryAllocate(int width, int height, out AtlasSlot slot)
    {
        slot = default;
        if (!CanEverHold(width, height)) return false;
        int w = width + 2 * Padding, h = height + 2 * Padding;
        if (!TryTakeFreed(w, h, out var r) && !TryTakeSkyline(w, h, out r)) return false;
        _placed.Add(r);
        UsedArea += w * h;
        slot = new AtlasSlot(r.X + Padding, r.Y + Padding, width, height);
        return true;
    }

    public void Free(AtlasSlot slot)
    {
        var r = new Rect(slot.X - Padding, slot.Y - Padding, slot.Width + 2 * Padding, slot.Height + 2 * Padding);
        if (!_placed.Remove(r)) throw new InvalidOperationException($"No rectangle was placed at ({slot.X}, {slot.Y}).");
        UsedArea -= r.W * r.H;
        if (UsedArea == 0)
        {
            // Freed pieces need not join up into one again; an empty page simply starts over.
            _free.Clear();
            _skyline.Clear();
            _skyline.Add((0, 0, Width));
            return;
        }
        _free.Add(r);
        bool changed = true;
        while (changed) changed = JoinFreed() | LowerSkyline();
    }

    private bool TryTakeFreed(int w, int h, out Rect taken)
    {
        taken = default;
        int best = -1;
        for (int i = 0; i < _free.Count; i++)
            if (_free[i].W >= w && _free[i].H >= h && (best < 0 || _free[i].W * _free[i].H < _free[best].W * _free[best].H))
                best = i;
        if (best < 0) return false;
        var f = _free[best];
        _free.RemoveAt(best);
        taken = new Rect(f.X, f.Y, w, h);
        // Cut the rest so that the larger leftover stays as large as it can.
        if (f.W - w > f.H - h)
        {
            AddFree(new Rect(f.X + w, f.Y, f.W - w, f.H));
            AddFree(new Rect(f.X, f.Y + h, w, f.H - h));
        }
        else
        {
            AddFree(new Rect(f.X + w, f.Y, f.W - w, h));
            AddFree(new Rect(f.X, f.Y + h, f.W, f.H - h));
        }
        return true;
    }

    private void AddFree(Rect r)
    {
        if (r.W > 0 && r.H > 0) _free.Add(r);
    }

    private bool TryTakeSkyline(int w, int h, out Rect taken)
    {
        taken = default;
        int bestX = -1, bestY = int.MaxValue;
        foreach (var node in _skyline)
        {
            if (node.X + w > Width) break;
            int y = LevelOver(node.X, w);
            if (y + h <= Height && y < bestY) (bestX, bestY) = (node.X, y);
        }
        if (bestX < 0) return false;
        // Columns lower than the place leave a gap under it; it is kept as freed space rather than lost.
        foreach (var node in _skyline)
        {
            int x0 = Math.Max(node.X, bestX), x1 = Math.Min(node.X + node.Width, bestX + w);
            if (x0 < x1 && node.Y < bestY) _free.Add(new Rect(x0, node.Y, x1 - x0, bestY - node.Y));
        }
        SetLevel(bestX, bestX + w, bestY + h);
        taken = new Rect(bestX, bestY, w, h);
        return true;
    }

    private int LevelOver(int x, int w)
    {
        int y = 0;
        foreach (var node in _skyline)
            if (node.X < x + w && node.X + node.Width > x) y = Math.Max(y, node.Y);
        return y;
    }

    private bool LevelIs(int x, int w, int y)
    {
        foreach (var node in _skyline)
            if (node.X < x + w && node.X + node.Width > x && node.Y != y) return false;
        return true;
    }

    /// <summary>Sets the skyline over the columns [x0, x1) to one level.</summary>
    private void SetLevel(int x0, int x1, int y)
    {
        var next = new List<(int X, int Y, int Width)>(_skyline.Count + 2);
        bool set = false;
        foreach (var n in _skyline)
        {
            int end = n.X + n.Width;
            if (end <= x0 || n.X >= x1)
            {
                next.Add(n);
                continue;
            }
            // The runs cover the page in order, so the first one under [x0, x1) is where the new run goes.
            if (n.X < x0) next.Add((n.X, n.Y, x0 - n.X));
            if (!set) next.Add((x0, y, x1 - x0));
            set = true;
            if (end > x1) next.Add((x1, n.Y, end - x1));
        }
        // Runs at one level become one run.
        _skyline.Clear();
        foreach (var n in next)
        {
            if (_skyline.Count > 0 && _skyline[^1].Y == n.Y && _skyline[^1].X + _skyline[^1].Width == n.X)
                _skyline[^1] = (_skyline[^1].X, n.Y, _skyline[^1].Width + n.Width);
            else _skyline.Add(n);
        }
    }

    /// <summary>A freed place whose top is the skyline over all its columns goes back to the open space above.</summary>
    private bool LowerSkyline()
    {
        for (int i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            if (!LevelIs(f.X, f.W, f.Y + f.H)) continue;
            _free.RemoveAt(i);
            SetLevel(f.X, f.X + f.W, f.Y);
            return true;
        }
        return false;
    }

    /// <summary>Two freed places that share a whole edge become one.</summary>
    private bool JoinFreed()
    {
        for (int i = 0; i < _free.Count; i++)
            for (int j = i + 1; j < _free.Count; j++)
            {
                Rect a = _free[i], b = _free[j];
                Rect? joined = null;
                if (a.Y == b.Y && a.H == b.H && (a.X + a.W == b.X || b.X + b.W == a.X))
                    joined = new Rect(Math.Min(a.X, b.X), a.Y, a.W + b.W, a.H);
                else if (a.X == b.X && a.W == b.W && (a.Y + a.H == b.Y || b.Y + b.H == a.Y))
                    joined = new Rect(a.X, Math.Min(a.Y, b.Y), a.W, a.H + b.H);
                if (joined is not { } r) continue;
                _free.RemoveAt(j);
                _free[i] = r;
                return true;
            }
        return false;
    }

    private readonly record struct Rect(int X, int Y, int W, int H);
}
