using SkiaSharp;

namespace HoopSwing.Game.Art;

/// <summary>
/// The application's icon: the orange ball dropping into the hoop on a tile of the night court. Launchers, docks
/// and file managers show it from 16 pixels up, so it is drawn afresh at every size (never scaled from one big
/// picture) and keeps to three bold shapes that still read at the smallest size.
/// </summary>
public static class AppIcon
{
    /// <summary>Draws the icon filling a square canvas of <paramref name="size"/> pixels; the corners stay clear.</summary>
    public static void Draw(SKCanvas c, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        float s = size;
        // Small icons get no margin: a launcher shows them edge to edge and every pixel counts.
        float inset = size >= 64 ? s * 0.04f : 0f;
        var tile = new SKRect(inset, inset, s - inset, s - inset);
        float corner = tile.Width * 0.22f;

        using (var court = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, tile.Top), new SKPoint(0, tile.Bottom),
                [new SKColor(0x14, 0x1B, 0x3A), new SKColor(0x2B, 0x1F, 0x4F), new SKColor(0x5A, 0x2D, 0x50)],
                [0f, 0.6f, 1f], SKShaderTileMode.Clamp),
        })
        {
            c.DrawRoundRect(tile, corner, corner, court);
        }

        float u = tile.Width;
        float x0 = tile.Left, y0 = tile.Top;
        var rimLeft = new SKPoint(x0 + u * 0.18f, y0 + u * 0.60f);
        var rimRight = new SKPoint(x0 + u * 0.82f, y0 + u * 0.60f);
        float rimHalfHeight = u * 0.06f;
        var rimBox = new SKRect(rimLeft.X, rimLeft.Y - rimHalfHeight, rimRight.X, rimRight.Y + rimHalfHeight);
        float rimStroke = MathF.Max(1.5f, u * 0.065f);

        using var rimBack = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rimStroke * 0.8f, Color = new SKColor(0x9A, 0x2E, 0x08) };
        c.DrawArc(rimBox, 180, 180, false, rimBack);

        if (size >= 24)
        {
            // The net: straight strands narrowing under the rim; below 24 pixels they only blur the ball.
            using var net = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = MathF.Max(1f, u * 0.022f),
                Color = new SKColor(255, 255, 255, 215),
            };
            float top = rimLeft.Y, bottom = y0 + u * 0.86f;
            float botL = x0 + u * 0.32f, botR = x0 + u * 0.68f;
            const int Strands = 5;
            for (int i = 0; i <= Strands; i++)
            {
                float a = rimLeft.X + (rimRight.X - rimLeft.X) * i / Strands;
                float b = botL + (botR - botL) * i / Strands;
                c.DrawLine(a, top, b, bottom, net);
            }
            for (int row = 1; row <= 2; row++)
            {
                float t = row / 2.6f;
                float y = top + (bottom - top) * t;
                c.DrawLine(rimLeft.X + (botL - rimLeft.X) * t, y, rimRight.X + (botR - rimRight.X) * t, y, net);
            }
        }

        // The ball sits half through the rim, so the front rim is drawn over it and it reads as a goal.
        var centre = new SKPoint(x0 + u * 0.5f, y0 + u * 0.40f);
        float r = u * 0.25f;
        using (var ball = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(centre.X - r * 0.3f, centre.Y - r * 0.35f), r * 1.4f,
                [ArtLibrary.Lighten(ArtLibrary.Orange, 0.35f), ArtLibrary.Orange, ArtLibrary.Darken(ArtLibrary.Orange, 0.35f)],
                [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
        })
        {
            c.DrawCircle(centre, r, ball);
        }
        using (var seam = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = MathF.Max(1f, r * 0.09f),
            Color = ArtLibrary.Seam,
        })
        {
            c.Save();
            using var clip = new SKPath();
            clip.AddCircle(centre.X, centre.Y, r);
            c.ClipPath(clip, antialias: true);
            c.DrawLine(centre.X, centre.Y - r, centre.X, centre.Y + r, seam);
            c.DrawLine(centre.X - r, centre.Y, centre.X + r, centre.Y, seam);
            if (size >= 32)
            {
                c.DrawArc(new SKRect(centre.X - r * 1.7f, centre.Y - r * 0.75f, centre.X - r * 0.3f, centre.Y + r * 0.75f), -70, 140, false, seam);
                c.DrawArc(new SKRect(centre.X + r * 0.3f, centre.Y - r * 0.75f, centre.X + r * 1.7f, centre.Y + r * 0.75f), 110, 140, false, seam);
            }
            c.Restore();
        }

        using var rimFront = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = rimStroke,
            StrokeCap = SKStrokeCap.Round,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, rimBox.Top), new SKPoint(0, rimBox.Bottom + rimStroke),
                [new SKColor(0xFF, 0x8A, 0x3A), new SKColor(0xC8, 0x3A, 0x0C)], SKShaderTileMode.Clamp),
        };
        c.DrawArc(rimBox, 0, 180, false, rimFront);
    }

    /// <summary>The icon at that size as a PNG file's bytes (RGBA with straight alpha).</summary>
    public static byte[] Png(int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            Draw(canvas, size);
            canvas.Flush();
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
