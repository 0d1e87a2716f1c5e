using System.Numerics;

namespace HoopSwing.Desktop.Window;

/// <summary>
/// Where the game's 9:16 picture sits in the window: as large as fits, centred, with bars on the other axis.
/// The picture is drawn at its pixel size, so the runtime's screen is the picture's width and height.
/// </summary>
public readonly record struct PictureLayout(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static PictureLayout Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        // Integer cross-multiplication: no rounding wobble deciding which side gets the bars.
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            int w = Math.Max(1, (int)(((long)windowHeight * AspectWidth + AspectHeight / 2) / AspectHeight));
            return new PictureLayout(windowWidth, windowHeight, (windowWidth - w) / 2, 0, w, windowHeight);
        }
        int h = Math.Max(1, (int)(((long)windowWidth * AspectHeight + AspectWidth / 2) / AspectWidth));
        return new PictureLayout(windowWidth, windowHeight, 0, (windowHeight - h) / 2, windowWidth, Math.Min(h, windowHeight));
    }

    /// <summary>
    /// A window point (pixels, origin top left, y down) in picture pixels (origin bottom left, y up). Points on
    /// the bars map outside the picture's range rather than being clamped, so a drag that leaves the picture
    /// keeps its direction.
    /// </summary>
    public Vector2 WindowToPicture(float windowX, float windowY) => new(windowX - X, Y + Height - windowY);
}
