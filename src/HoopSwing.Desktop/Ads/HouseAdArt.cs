/*
 * Paints the ad's pictures in code with SkiaSharp and hands them to HouseAdPlayer as engine
 * sprites. Each public property reads a Lazy, whose first read runs Draw: it makes a bitmap,
 * passes the canvas to one painter and copies the pixels into a texture. Painters work in pixels
 * with y growing downwards, and later strokes cover earlier ones, so the order of steps sets the
 * depth. The sprites stay in static fields and are shared by successive ads.
 */
using HoopSwing.Engine;
using SkiaSharp;

namespace HoopSwing.Desktop.Ads;

/// <summary>
/// The pictures of the desktop's house ad: a poster for "Rooftop Hoops", our own made-up sister game, a badge for
/// the countdown and the close cross. Drawn once per process; the words on them are engine text, so they use the
/// game's font.
/// </summary>
public static class HouseAdArt
{
    /// <summary>
    /// Lazy's default mode runs the factory once even if threads race for it, and it also keeps an
    /// exception: a drawing that throws will throw again at every later read.
    /// </summary>
    private static readonly Lazy<Sprite> PosterSprite = new(() => Draw("house-ad-poster", 540, 960, DrawPoster));
    private static readonly Lazy<Sprite> BadgeSprite = new(() => Draw("house-ad-badge", 128, 128, DrawBadge));
    private static readonly Lazy<Sprite> CloseSprite = new(() => Draw("house-ad-close", 128, 128, DrawClose));
    private static readonly Lazy<Sprite> BarSprite = new(() => Draw("house-ad-bar", 64, 16, DrawBar));

    public static Sprite Poster => PosterSprite.Value;
    public static Sprite Badge => BadgeSprite.Value;
    public static Sprite Close => CloseSprite.Value;
    public static Sprite Bar => BarSprite.Value;

    private static Sprite Draw(string name, int width, int height, Action<SKCanvas, int, int> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            // Pixels the painter leaves alone stay see-through, which gives the badge, cross and
            // bar their round outlines.
            canvas.Clear(SKColors.Transparent);
            draw(canvas, width, height);
            canvas.Flush();
        }
        // Bytes copies the pixels into a managed array, so the bitmap can be disposed on return.
        // It must come after the canvas is flushed.
        return new Sprite(name, new Texture(name, width, height, bitmap.Bytes), 100f);
    }

    private static void DrawPoster(SKCanvas c, int w, int h)
    {
        // Dusk over a city: deep violet to warm orange at the horizon.
        using (var sky = new SKPaint())
        {
            // With no stops given, the three colours are spread evenly: at 960 high they fall at y
            // 0, 345.6 and 691.2, and Clamp carries the orange on below that.
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.72f),
                [new SKColor(0x1A, 0x10, 0x3C), new SKColor(0x6B, 0x2A, 0x7E), new SKColor(0xFF, 0x8A, 0x3D)], null, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, sky);
        }
        using (var sun = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xD2, 0x6E, 0xE0) })
            c.DrawCircle(w * 0.5f, h * 0.62f, w * 0.23f, sun);

        // Skyline with lit windows, in two layers for depth.
        var rng = new System.Random(7);
        // The far layer goes first so the near one overlaps it. Both draw from the one fixed-seed
        // generator, so the city is the same on each run, but changing the first layer's draws
        // also reshapes the second.
        DrawSkyline(c, w, h, h * 0.66f, new SKColor(0x3A, 0x1D, 0x55), rng, windows: false);
        DrawSkyline(c, w, h, h * 0.72f, new SKColor(0x17, 0x0E, 0x2A), rng, windows: true);

        // The rooftop court.
        using (var roof = new SKPaint { IsAntialias = true, Color = new SKColor(0x2B, 0x2F, 0x4A) })
            c.DrawRect(0, h * 0.8f, w, h * 0.2f, roof);
        using (var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0xF2, 0xF2, 0xF2, 0x90) })
        {
            c.DrawLine(0, h * 0.86f, w, h * 0.86f, line);
            c.DrawOval(new SKRect(w * 0.3f, h * 0.835f, w * 0.7f, h * 0.885f), line);
        }

        // Hoop on a pole at the right, a ball arcing towards it.
        float poleX = w * 0.8f, rimY = h * 0.42f;
        using (var pole = new SKPaint { IsAntialias = true, Color = new SKColor(0xD9, 0xDD, 0xEA) })
        {
            // The height is chosen so that the pole ends at h * 0.8, the roof's top edge: 363.2 +
            // 404.8 = 768.
            c.DrawRect(poleX + 30, rimY - 40, 12, h * 0.8f - rimY + 40, pole);
            c.DrawRoundRect(new SKRect(poleX - 20, rimY - 110, poleX + 52, rimY + 10), 8, 8, pole);
        }
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = new SKColor(0xFF, 0x4D, 0x2E) })
            c.DrawLine(poleX - 90, rimY, poleX - 16, rimY, rim);
        using (var net = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColors.White.WithAlpha(0xC0) })
            for (int i = 0; i <= 4; i++)
            {
                // Five strings start evenly along the rim, from poleX - 90 to poleX - 16, and end
                // between poleX - 72 and poleX - 34, so the net narrows from 74 to 38 pixels.
                float x0 = poleX - 90 + i * 18.5f;
                c.DrawLine(x0, rimY, poleX - 72 + i * 9.5f, rimY + 60, net);
            }
        using (var trail = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = SKColors.White.WithAlpha(0x70), PathEffect = SKPathEffect.CreateDash([14, 12], 0) })
        using (var arc = new SKPath())
        {
            arc.MoveTo(w * 0.14f, h * 0.74f);
            // The middle point only pulls the curve upwards; the path does not pass through it.
            // The end lies about 14 pixels from the ball's centre, so the ball, drawn next with
            // radius 44, hides it.
            arc.QuadTo(w * 0.32f, h * 0.12f, w * 0.56f, h * 0.3f);
            c.DrawPath(arc, trail);
        }
        DrawBall(c, w * 0.58f, h * 0.31f, 44);

        // Stars for the banner.
        using var star = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xE0, 0x66) };
        // Positions are fractions of the poster's size, while the third number is a radius in
        // pixels.
        foreach (var (x, y, r) in new[] { (0.12f, 0.08f, 16f), (0.3f, 0.05f, 9f), (0.86f, 0.1f, 12f), (0.7f, 0.04f, 7f) })
            c.DrawPath(Star(w * x, h * y, r), star);
    }

    private static void DrawSkyline(SKCanvas c, int w, int h, float baseY, SKColor colour, System.Random rng, bool windows)
    {
        using var body = new SKPaint { IsAntialias = true, Color = colour };
        using var lit = new SKPaint { Color = new SKColor(0xFF, 0xD8, 0x7A, 0xC8) };
        float x = -10;
        while (x < w)
        {
            // Next excludes its upper bound: widths run from 40 to 99, heights above baseY from 80
            // to 249 with windows and to 309 without.
            float bw = 40 + rng.Next(60), bh = 80 + rng.Next(windows ? 170 : 230);
            // The body reaches down to the picture's bottom, leaving no gap above the roof that is
            // painted over it later.
            c.DrawRect(x, baseY - bh, bw, h - baseY + bh, body);
            if (windows)
                for (float wy = baseY - bh + 14; wy < baseY - 10; wy += 22)
                    for (float wx = x + 8; wx < x + bw - 10; wx += 16)
                        if (rng.Next(3) == 0) c.DrawRect(wx, wy, 7, 10, lit);
            // Four pixels of sky stay between buildings. The last one may run past the right edge,
            // where the canvas clips it.
            x += bw + 4;
        }
    }

    private static void DrawBall(SKCanvas c, float x, float y, float r)
    {
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xB0, 0x50, 0x50) })
            c.DrawCircle(x, y, r * 1.35f, glow);
        using (var ball = new SKPaint { IsAntialias = true })
        {
            // The gradient's centre sits up and to the left of the ball's, which puts the
            // highlight there and darkens the opposite side.
            ball.Shader = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.35f, y - r * 0.35f), r * 1.4f,
                [new SKColor(0xFF, 0xA5, 0x4A), new SKColor(0xE0, 0x62, 0x12)], null, SKShaderTileMode.Clamp);
            c.DrawCircle(x, y, r, ball);
        }
        using var seam = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0x3A, 0x1E, 0x0C) };
        c.DrawLine(x - r, y, x + r, y, seam);
        c.DrawLine(x, y - r, x, y + r, seam);
        // Angles start at the right and grow clockwise, so -60 to 60 is the right side of an oval
        // centred 0.9r left of the ball. It ends near (-0.55r, ±0.87r), about on the ball's edge;
        // the next arc mirrors it.
        c.DrawArc(new SKRect(x - r * 1.6f, y - r, x - r * 0.2f, y + r), -60, 120, false, seam);
        c.DrawArc(new SKRect(x + r * 0.2f, y - r, x + r * 1.6f, y + r), 120, 120, false, seam);
    }

    private static SKPath Star(float cx, float cy, float r)
    {
        var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart, start straight up; even ones lie at r and odd ones at
            // 0.45r, which makes five points. For r = 16 the inner corners are 7.2 from the
            // centre.
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            var p = new SKPoint(cx + (float)(Math.Cos(a) * rr), cy + (float)(Math.Sin(a) * rr));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    private static void DrawBadge(SKCanvas c, int w, int h)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 0xA8) };
        c.DrawCircle(w / 2f, h / 2f, w / 2f - 4, fill);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, Color = new SKColor(0xFF, 0xD2, 0x6E) };
        // At 128 pixels the disc's radius is 60 and the 7-pixel ring covers 52.5 to 59.5, so it
        // stays within the disc.
        c.DrawCircle(w / 2f, h / 2f, w / 2f - 8, ring);
    }

    private static void DrawClose(SKCanvas c, int w, int h)
    {
        // Builds on the badge so that the close button, which HouseAdPlayer puts in the badge's
        // place at the same size, keeps its look; a change to the badge shows here too.
        DrawBadge(c, w, h);
        using var cross = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 11, StrokeCap = SKStrokeCap.Round, Color = SKColors.White };
        float m = w * 0.33f;
        c.DrawLine(m, m, w - m, h - m, cross);
        c.DrawLine(w - m, m, m, h - m, cross);
    }

    private static void DrawBar(SKCanvas c, int w, int h)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xD2, 0x6E) };
        // A corner radius of half the height makes the ends full half circles. HouseAdPlayer uses
        // this shape for the "Ad" label, the progress track and its fill.
        c.DrawRoundRect(new SKRect(0, 0, w, h), h / 2f, h / 2f, fill);
    }
}
