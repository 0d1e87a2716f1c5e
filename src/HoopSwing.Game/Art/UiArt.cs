using HoopSwing.Engine;
using SkiaSharp;

namespace HoopSwing.Game.Art;

/// <summary>
/// The menus' own pictures: raised pill buttons with their pressed look, the balance counters, the home screen's
/// lettering and the ball's shadow. Buttons are drawn at the size they are shown (half the 1080-wide reference, so
/// one texel a pixel on a 540-wide window) rather than stretched from a small picture, which is what kept their
/// rounded ends smooth.
/// </summary>
public static class UiArt
{
    /// <summary>An engine colour as the rasteriser takes it.</summary>
    public static SKColor ToSk(Color c) =>
        new((byte)Math.Round(Math.Clamp(c.R, 0f, 1f) * 255), (byte)Math.Round(Math.Clamp(c.G, 0f, 1f) * 255),
            (byte)Math.Round(Math.Clamp(c.B, 0f, 1f) * 255), (byte)Math.Round(Math.Clamp(c.A, 0f, 1f) * 255));

    /// <summary>Canvas units of the 1080-wide reference per texel of a button picture.</summary>
    public const float UnitsPerTexel = 2f;

    /// <summary>How far, in canvas units, a pill's face sits above its lip; a press pushes the face down by as much.</summary>
    public static float LipDepth(Vector2 size) => MathF.Max(6f, MathF.Round(size.Y * 0.09f / UnitsPerTexel) * UnitsPerTexel);

    /// <summary>
    /// A raised pill in <paramref name="face"/>: a darker lip under it and a soft light from above. Pressed, the face
    /// has gone down onto the lip.
    /// </summary>
    public static Sprite Pill(SKColor face, Vector2 size, bool pressed = false)
    {
        int w = Math.Max(8, (int)MathF.Round(size.X / UnitsPerTexel)), h = Math.Max(8, (int)MathF.Round(size.Y / UnitsPerTexel));
        float lip = LipDepth(size) / UnitsPerTexel;
        return ArtLibrary.Get($"ui-pill-{face}-{w}x{h}-{(pressed ? "down" : "up")}", w, h, (c, cw, ch) =>
        {
            const float Inset = 1f;
            float faceTop = pressed ? Inset + lip : Inset;
            var lipRect = new SKRect(Inset, Inset + lip, cw - Inset, ch - Inset);
            var faceRect = new SKRect(Inset, faceTop, cw - Inset, ch - Inset - (pressed ? 0f : lip));
            float r = faceRect.Height / 2f;

            if (!pressed)
            {
                using var shade = new SKPaint { IsAntialias = true, Color = ArtLibrary.Darken(face, 0.42f) };
                c.DrawRoundRect(lipRect, lipRect.Height / 2f, lipRect.Height / 2f, shade);
            }
            using var body = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, faceRect.Top), new SKPoint(0, faceRect.Bottom),
                    pressed
                        ? [ArtLibrary.Darken(face, 0.12f), ArtLibrary.Darken(face, 0.02f)]
                        : [ArtLibrary.Lighten(face, 0.22f), face, ArtLibrary.Darken(face, 0.1f)],
                    pressed ? [0f, 1f] : [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(faceRect, r, r, body);
            if (!pressed)
            {
                // A gloss along the top half of the face.
                var gloss = new SKRect(faceRect.Left + r * 0.45f, faceRect.Top + faceRect.Height * 0.08f,
                    faceRect.Right - r * 0.45f, faceRect.Top + faceRect.Height * 0.46f);
                using var shine = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateLinearGradient(new SKPoint(0, gloss.Top), new SKPoint(0, gloss.Bottom),
                        [new SKColor(255, 255, 255, 48), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp),
                };
                c.DrawRoundRect(gloss, gloss.Height / 2f, gloss.Height / 2f, shine);
            }
            using var rim = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = 1.2f,
                Color = ArtLibrary.Lighten(face, 0.35f).WithAlpha(pressed ? (byte)70 : (byte)140),
            };
            var rimRect = faceRect;
            rimRect.Inflate(-0.6f, -0.6f);
            c.DrawRoundRect(rimRect, r - 0.6f, r - 0.6f, rim);
        });
    }

    /// <summary>A dark glassy pill for a balance: an icon sits at its left end and the number after it.</summary>
    public static Sprite CounterPill(Vector2 size)
    {
        int w = Math.Max(8, (int)MathF.Round(size.X / UnitsPerTexel)), h = Math.Max(8, (int)MathF.Round(size.Y / UnitsPerTexel));
        return ArtLibrary.Get($"ui-counter-{w}x{h}", w, h, (c, cw, ch) =>
        {
            var rect = new SKRect(1, 1, cw - 1, ch - 1);
            float r = rect.Height / 2f;
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
                    [new SKColor(0x0B, 0x10, 0x2A, 200), new SKColor(0x1C, 0x22, 0x4A, 200)], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(rect, r, r, fill);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = new SKColor(255, 255, 255, 60) };
            rect.Inflate(-0.75f, -0.75f);
            c.DrawRoundRect(rect, r - 0.75f, r - 0.75f, rim);
        });
    }

    /// <summary>A soft dark ellipse: the shadow of the home screen's ball on the floor.</summary>
    public static Sprite Shadow() =>
        ArtLibrary.Get("ui-shadow", 96, 32, (c, w, h) =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
                    [new SKColor(0, 0, 0, 150), new SKColor(0, 0, 0, 0)], SKShaderTileMode.Clamp),
            };
            c.Save();
            c.Scale(1f, h / (float)w, w / 2f, h / 2f);
            c.DrawCircle(w / 2f, h / 2f, w / 2f, p);
            c.Restore();
        });

    /// <summary>Texels of the title picture per canvas unit: finer than the buttons, since letters show blur first.</summary>
    public const float TitleTexelsPerUnit = 0.75f;

    /// <summary>
    /// "HoopSwing" in the game's lettering: heavy slanted capitals, "HOOP" in white and "SWING" in the ball's orange,
    /// each with a deep navy outline and a drop shadow, on a swoosh that a ball's flight leaves.
    /// </summary>
    public static Sprite Title(Vector2 size)
    {
        int w = (int)MathF.Round(size.X * TitleTexelsPerUnit), h = (int)MathF.Round(size.Y * TitleTexelsPerUnit);
        return ArtLibrary.Get($"ui-title-{w}x{h}", w, h, (c, cw, ch) => DrawTitle(c, cw, ch));
    }

    private static readonly SKColor Navy = new(0x10, 0x14, 0x33);
    private static readonly SKColor Cream = new(0xFF, 0xF6, 0xE6);

    private static void DrawTitle(SKCanvas c, int w, int h)
    {
        using var typeface = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyleWeight.Black, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright)
                             ?? SKTypeface.Default;
        using var font = new SKFont(typeface, h * 0.62f) { Embolden = true, Subpixel = true, Edging = SKFontEdging.Antialias };
        const string First = "HOOP", Second = "SWING";
        float gap = h * 0.08f;
        float firstWidth = font.MeasureText(First), secondWidth = font.MeasureText(Second);
        float total = firstWidth + gap + secondWidth;
        // Fit the word to the picture whatever the font's widths are, leaving room for the outline and the slant.
        float fit = Math.Min(1f, (w * 0.86f) / total);
        font.Size *= fit;
        firstWidth *= fit;
        secondWidth *= fit;
        gap *= fit;
        total = firstWidth + gap + secondWidth;
        float baseline = h * 0.7f;
        float x0 = (w - total) / 2f;

        // A streak under the word, thin where it starts and full where the word ends, as a ball's flight leaves.
        using (var streak = new SKPaint { IsAntialias = true })
        using (var path = new SKPath())
        {
            streak.Shader = SKShader.CreateLinearGradient(new SKPoint(w * 0.1f, 0), new SKPoint(w * 0.92f, 0),
                [ArtLibrary.Orange.WithAlpha(0), ArtLibrary.Orange.WithAlpha(230)], SKShaderTileMode.Clamp);
            path.MoveTo(w * 0.1f, h * 0.86f);
            path.QuadTo(w * 0.55f, h * 0.92f, w * 0.93f, h * 0.74f);
            path.QuadTo(w * 0.55f, h * 1.0f, w * 0.1f, h * 0.87f);
            path.Close();
            c.DrawPath(path, streak);
        }

        c.Save();
        // A forward slant for speed, about the baseline's middle.
        c.Translate(w / 2f, baseline);
        c.Skew(-0.16f, 0f);
        c.Translate(-w / 2f, -baseline);
        using var firstPath = font.GetTextPath(First, new SKPoint(x0, baseline));
        using var secondPath = font.GetTextPath(Second, new SKPoint(x0 + firstWidth + gap, baseline));
        float outline = font.Size * 0.14f;
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 110), Style = SKPaintStyle.StrokeAndFill, StrokeWidth = outline, StrokeJoin = SKStrokeJoin.Round })
        {
            c.Save();
            c.Translate(0, font.Size * 0.08f);
            c.DrawPath(firstPath, shadow);
            c.DrawPath(secondPath, shadow);
            c.Restore();
        }
        using (var edge = new SKPaint { IsAntialias = true, Color = Navy, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = outline, StrokeJoin = SKStrokeJoin.Round })
        {
            c.DrawPath(firstPath, edge);
            c.DrawPath(secondPath, edge);
        }
        var top = baseline - font.Size * 0.75f;
        using (var white = new SKPaint { IsAntialias = true })
        {
            white.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, baseline),
                [SKColors.White, Cream, new SKColor(0xC9, 0xD2, 0xF2)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(firstPath, white);
        }
        using (var orange = new SKPaint { IsAntialias = true })
        {
            orange.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, baseline),
                [new SKColor(0xFF, 0xC2, 0x4A), ArtLibrary.Orange, new SKColor(0xC8, 0x4E, 0x0A)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(secondPath, orange);
        }
        // A highlight line through the upper part of the letters.
        using (var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 90) })
        {
            c.Save();
            c.ClipRect(new SKRect(0, top, w, top + font.Size * 0.18f));
            c.DrawPath(secondPath, shine);
            c.Restore();
        }
        c.Restore();
    }

    /// <summary>
    /// A large rounded panel, drawn at a quarter of its size: it only holds other widgets, and its soft edge is all
    /// that shows of the stretch, while a picture the size of a screen would crowd the atlas.
    /// </summary>
    public static Sprite Panel(SKColor fill, SKColor edge, Vector2 size, float radius)
    {
        int w = Math.Max(8, (int)MathF.Round(size.X / 4f)), h = Math.Max(8, (int)MathF.Round(size.Y / 4f));
        float r = Math.Min(radius / 4f, Math.Min(w, h) / 2f);
        return ArtLibrary.Get($"ui-panel-{fill}-{edge}-{w}x{h}-{r}", w, h, (c, cw, ch) =>
        {
            var rect = new SKRect(1, 1, cw - 1, ch - 1);
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, ch),
                    [ArtLibrary.Lighten(fill, 0.06f), fill], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(rect, r, r, p);
            using var e = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f, Color = edge };
            rect.Inflate(-0.6f, -0.6f);
            c.DrawRoundRect(rect, r - 0.6f, r - 0.6f, e);
        });
    }

    /// <summary>A gold ribbon badge for a new best score; the words on it are the engine's text.</summary>
    public static Sprite Ribbon(Vector2 size)
    {
        int w = Math.Max(8, (int)MathF.Round(size.X / UnitsPerTexel)), h = Math.Max(8, (int)MathF.Round(size.Y / UnitsPerTexel));
        return ArtLibrary.Get($"ui-ribbon-{w}x{h}", w, h, (c, cw, ch) =>
        {
            float notch = ch * 0.35f;
            using var tail = new SKPaint { IsAntialias = true, Color = new SKColor(0xB8, 0x7A, 0x0C) };
            using var tails = new SKPath();
            tails.MoveTo(0, ch * 0.22f);
            tails.LineTo(cw * 0.16f, ch * 0.22f);
            tails.LineTo(cw * 0.16f, ch);
            tails.LineTo(0, ch);
            tails.LineTo(notch, ch * 0.61f);
            tails.Close();
            tails.MoveTo(cw, ch * 0.22f);
            tails.LineTo(cw * 0.84f, ch * 0.22f);
            tails.LineTo(cw * 0.84f, ch);
            tails.LineTo(cw, ch);
            tails.LineTo(cw - notch, ch * 0.61f);
            tails.Close();
            c.DrawPath(tails, tail);
            var band = new SKRect(cw * 0.1f, 1, cw * 0.9f, ch * 0.8f);
            using var gold = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, band.Top), new SKPoint(0, band.Bottom),
                    [new SKColor(0xFF, 0xE5, 0x7A), OfferArt.Gold, new SKColor(0xD8, 0x92, 0x10)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(band, ch * 0.12f, ch * 0.12f, gold);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = new SKColor(0xFF, 0xF6, 0xC8, 200) };
            band.Inflate(-1.5f, -1.5f);
            c.DrawRoundRect(band, ch * 0.1f, ch * 0.1f, rim);
        });
    }
}
