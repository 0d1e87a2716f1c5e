/*
 * Paints a two-colour card and two emblems with SkiaSharp and returns them as sprites. Each method
 * hands ArtLibrary.Get a key, a pixel size and a callback that draws on a canvas of that size. The
 * methods share no state of their own. Inside a callback, shapes go down from back to front, so
 * the order of the draw calls decides what covers what. The emblems place their points as
 * fractions of the canvas, while their stroke widths are plain pixels.
 */
using HoopSwing.Engine;
using SkiaSharp;

namespace HoopSwing.Game.Art;

/// <summary>The pictures of the VPN screen and the update popup.</summary>
public static class GuardArt
{
    /// <summary>
    /// A rounded card drawn at half its size on the 1080-wide reference, so it is stretched evenly and its corners
    /// and edge keep their shape on panels and buttons of any proportion.
    /// </summary>
    public static Sprite Card(SKColor fill, SKColor edge, Vector2 size, float radius)
    {
        // Halves are cut to whole pixels and kept at 8 or more, so a 401 by 10 card is drawn at
        // 200 by 8.
        int w = Math.Max(8, (int)(size.X / 2)), h = Math.Max(8, (int)(size.Y / 2));
        // The radius is halved with the size and capped at half the shorter side: 400 by 100 with
        // radius 80 gives min(40, 25) = 25, which makes the ends fully round.
        float r = Math.Min(radius / 2, Math.Min(w, h) / 2f);
        // The key carries both colours, the drawn size and the capped radius, so cards that differ
        // in any of these have different keys.
        return ArtLibrary.Get($"guard-card-{fill}-{edge}-{w}x{h}-{r}", w, h, (c, cw, ch) =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = fill };
            c.DrawRoundRect(new SKRect(1, 1, cw - 1, ch - 1), r, r, p);
            using var e = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = edge };
            // Centred 2.5 pixels in, the 3-pixel stroke covers pixels 1 to 4 and its outer side
            // meets the fill's; the radius is 1.5 smaller to keep both corners concentric.
            c.DrawRoundRect(new SKRect(2.5f, 2.5f, cw - 2.5f, ch - 2.5f), r - 1.5f, r - 1.5f, e);
        });
    }

    /// <summary>A shield crossed by a lock: the VPN screen's emblem.</summary>
    public static Sprite Shield() =>
        ArtLibrary.Get("guard-shield", 256, 256, (c, w, h) =>
        {
            using var path = new SKPath();
            path.MoveTo(w * 0.5f, h * 0.06f);
            path.LineTo(w * 0.88f, h * 0.2f);
            path.CubicTo(w * 0.88f, h * 0.62f, w * 0.7f, h * 0.84f, w * 0.5f, h * 0.95f);
            // Mirrors the right-hand curve, with each x replaced by 1 - x and the points in
            // reverse order; Close then adds the straight edge back to the top.
            path.CubicTo(w * 0.3f, h * 0.84f, w * 0.12f, h * 0.62f, w * 0.12f, h * 0.2f);
            path.Close();
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(0xF2, 0x5C, 0x54), new SKColor(0xB2, 0x2A, 0x3A)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(path, fill);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = new SKColor(255, 255, 255, 200) };
            c.DrawPath(path, rim);
            using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var shackle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = SKColors.White };
            c.DrawArc(new SKRect(w * 0.36f, h * 0.3f, w * 0.64f, h * 0.56f), 180, 180, false, shackle);
            // The half circle ends at 0.43 of the height, and these legs carry it down to 0.5,
            // below the lock body's top at 0.48, so the body must be drawn afterwards to hide
            // their ends.
            c.DrawLine(w * 0.36f, h * 0.43f, w * 0.36f, h * 0.5f, shackle);
            c.DrawLine(w * 0.64f, h * 0.43f, w * 0.64f, h * 0.5f, shackle);
            c.DrawRoundRect(new SKRect(w * 0.3f, h * 0.48f, w * 0.7f, h * 0.74f), 12, 12, white);
            using var hole = new SKPaint { IsAntialias = true, Color = new SKColor(0xB2, 0x2A, 0x3A) };
            c.DrawCircle(w * 0.5f, h * 0.59f, w * 0.04f, hole);
            c.DrawRect(w * 0.485f, h * 0.6f, w * 0.03f, h * 0.08f, hole);
        });

    /// <summary>An arrow into a tray: the update popup's emblem.</summary>
    public static Sprite UpdateArrow() =>
        ArtLibrary.Get("guard-update", 256, 256, (c, w, h) =>
        {
            using var disc = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(0x3F, 0xD0, 0x8A), new SKColor(0x1E, 0x8F, 0x5C)], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(w / 2f, h / 2f, w * 0.46f, disc);
            using var stroke = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = 20,
                StrokeCap = SKStrokeCap.Round,
                StrokeJoin = SKStrokeJoin.Round,
                Color = SKColors.White,
            };
            c.DrawLine(w * 0.5f, h * 0.24f, w * 0.5f, h * 0.6f, stroke);
            using var head = new SKPath();
            head.MoveTo(w * 0.34f, h * 0.46f);
            head.LineTo(w * 0.5f, h * 0.62f);
            head.LineTo(w * 0.66f, h * 0.46f);
            // The head and the tray are open paths, so they need the stroke style: a fill would
            // turn them into solid shapes.
            c.DrawPath(head, stroke);
            using var tray = new SKPath();
            tray.MoveTo(w * 0.28f, h * 0.64f);
            tray.LineTo(w * 0.28f, h * 0.74f);
            tray.LineTo(w * 0.72f, h * 0.74f);
            tray.LineTo(w * 0.72f, h * 0.64f);
            c.DrawPath(tray, stroke);
        });
}
