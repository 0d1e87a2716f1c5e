namespace HoopSwing.Desktop.Window;

/// <summary>A rectangle in desktop pixels (origin top left, y down), as the display server reports it.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>How many pixels of each axis the two rectangles share (zero when they do not meet).</summary>
    public (int Width, int Height) Overlap(ScreenRect other) =>
        (Math.Max(0, Math.Min(Right, other.Right) - Math.Max(X, other.X)),
         Math.Max(0, Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y)));
}

/// <summary>The window's client area as the player left it: position on the desktop and size, in pixels.</summary>
public readonly record struct WindowGeometry(int X, int Y, int Width, int Height);

/// <summary>One connected display: all of it, the part windows may use (without panels and docks), its refresh.</summary>
public readonly record struct DisplayArea(ScreenRect Bounds, ScreenRect Usable, int RefreshRate = 0);

/// <summary>Where the window opens and how large its client area is; no position means "where the system puts it".</summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X = null, int? Y = null)
{
    /// <summary>The share of the usable area's height a new window takes: room is left for its frame and title.</summary>
    public const double ScreenShare = 0.9;

    /// <summary>The window's size when nothing is known about the displays.</summary>
    public const int FallbackWidth = 540, FallbackHeight = 960;

    /// <summary>
    /// A remembered window is put back only where the player can still reach it: its top edge on a display, and at
    /// least this much of it (or all of it, when smaller) on that display.
    /// </summary>
    public const int MinimumVisible = 100;

    /// <summary>
    /// Picks the window's size and position. An explicit size from the settings wins over a remembered one, and a
    /// remembered one over the fit to the display; a remembered position is used only while it is still on a
    /// connected display, else the window is centred on <paramref name="preferredDisplay"/>'s usable area.
    /// </summary>
    public static WindowPlacement Choose(IReadOnlyList<DisplayArea> displays, int preferredDisplay,
        (int Width, int Height)? explicitSize, WindowGeometry? remembered)
    {
        if (displays.Count == 0)
        {
            var (w, h) = explicitSize ?? (remembered is { } r ? (r.Width, r.Height) : (FallbackWidth, FallbackHeight));
            return new WindowPlacement(w, h);
        }

        if (remembered is { } saved && DisplayHolding(displays, saved) is { } home)
        {
            var size = explicitSize ?? (saved.Width, saved.Height);
            // A display that got smaller since (another resolution, another monitor) gets a window that fits it.
            if (explicitSize is null && !Fits(size, home.Usable)) return Centred(FitTo(home.Usable), home.Usable);
            return new WindowPlacement(size.Width, size.Height, saved.X, saved.Y);
        }

        var display = displays[Math.Clamp(preferredDisplay, 0, displays.Count - 1)];
        var chosen = explicitSize
            ?? (remembered is { } off && Fits((off.Width, off.Height), display.Usable) ? (off.Width, off.Height) : FitTo(display.Usable));
        return Centred(chosen, display.Usable);
    }

    /// <summary>The largest 9:16 client area within <see cref="ScreenShare"/> of the usable area on both axes.</summary>
    public static (int Width, int Height) FitTo(ScreenRect usable)
    {
        int maxW = Math.Max(PictureLayout.AspectWidth, (int)(usable.Width * ScreenShare));
        int maxH = Math.Max(PictureLayout.AspectHeight, (int)(usable.Height * ScreenShare));
        // Integer cross-multiplication, as the letterbox does: the narrower side decides.
        if ((long)maxW * PictureLayout.AspectHeight >= (long)maxH * PictureLayout.AspectWidth)
            return ((int)((long)maxH * PictureLayout.AspectWidth / PictureLayout.AspectHeight), maxH);
        return (maxW, (int)((long)maxW * PictureLayout.AspectHeight / PictureLayout.AspectWidth));
    }

    /// <summary>Settings that give one side only get the other from the picture's 9:16.</summary>
    public static (int Width, int Height)? ExplicitSize(int? width, int? height) => (width, height) switch
    {
        (int w, int h) => (w, h),
        (int w, null) => (w, (int)Math.Round(w * (double)PictureLayout.AspectHeight / PictureLayout.AspectWidth)),
        (null, int h) => ((int)Math.Round(h * (double)PictureLayout.AspectWidth / PictureLayout.AspectHeight), h),
        _ => null,
    };

    /// <summary>The display a remembered window is still reachable on, if any.</summary>
    private static DisplayArea? DisplayHolding(IReadOnlyList<DisplayArea> displays, WindowGeometry saved)
    {
        var rect = new ScreenRect(saved.X, saved.Y, saved.Width, saved.Height);
        foreach (var d in displays)
        {
            var (w, h) = rect.Overlap(d.Bounds);
            bool topOnDisplay = saved.Y >= d.Bounds.Y && saved.Y < d.Bounds.Bottom;
            if (topOnDisplay && w >= Math.Min(MinimumVisible, saved.Width) && h >= Math.Min(MinimumVisible, saved.Height))
                return d;
        }
        return null;
    }

    private static bool Fits((int Width, int Height) size, ScreenRect usable) =>
        size.Width <= usable.Width && size.Height <= usable.Height;

    /// <summary>Centred on the usable area; a window larger than it keeps its top left corner (and title) on it.</summary>
    private static WindowPlacement Centred((int Width, int Height) size, ScreenRect usable) =>
        new(size.Width, size.Height, usable.X + Math.Max(0, (usable.Width - size.Width) / 2),
            usable.Y + Math.Max(0, (usable.Height - size.Height) / 2));
}
