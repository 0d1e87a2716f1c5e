/*
 * Draws small menu pictures with SkiaSharp, each through a callback given to ArtLibrary.Get with a
 * key and a fixed square size. The coin, gem and ring take no input and use fixed keys, while
 * Round takes its name and colour from the caller. Only the coin needs a helper, StarPath, which
 * builds the outline that is stamped on its face. Later shapes cover earlier ones, so the order of
 * drawing matters.
 */
using HoopSwing.Engine;
using SkiaSharp;

namespace HoopSwing.Game.Art;

/// <summary>Icons of the menus: currency, the sign-in mark, the title ball.</summary>
public static class Icons
{
    public static Sprite Coin() =>
        ArtLibrary.Get("icon-coin", 96, 96, (c, w, h) =>
        {
            using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0xC8, 0x8A, 0x12) };
            c.DrawCircle(w / 2f, h / 2f, w / 2f - 2, rim);
            using var face = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.4f, h * 0.35f), w * 0.5f,
                    [new SKColor(0xFF, 0xE8, 0x7A), new SKColor(0xF5, 0xB7, 0x1E)], SKShaderTileMode.Clamp),
            };
            // On the 96-pixel canvas the rim has radius 46 and the face 39, which leaves a 7-pixel
            // ring of the darker colour showing.
            c.DrawCircle(w / 2f, h / 2f, w / 2f - 9, face);
            using var star = new SKPaint { IsAntialias = true, Color = new SKColor(0xC8, 0x8A, 0x12) };
            c.DrawPath(StarPath(w / 2f, h / 2f, w * 0.22f, w * 0.1f), star);
        });

    public static Sprite Gem() =>
        ArtLibrary.Get("icon-gem", 96, 96, (c, w, h) =>
        {
            using var path = new SKPath();
            path.MoveTo(w * 0.5f, h * 0.95f);
            path.LineTo(w * 0.05f, h * 0.38f);
            path.LineTo(w * 0.25f, h * 0.1f);
            path.LineTo(w * 0.75f, h * 0.1f);
            path.LineTo(w * 0.95f, h * 0.38f);
            path.Close();
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
                    [new SKColor(0x9C, 0xF6, 0xFF), new SKColor(0x2C, 0x9E, 0xE8), new SKColor(0x6A, 0x3C, 0xD8)],
                    [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawPath(path, fill);
            using var facet = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 150) };
            // One line joins the two widest corners, and the next two run from the top edge to the
            // bottom tip; their partly transparent white lets the gradient show through.
            c.DrawLine(w * 0.05f, h * 0.38f, w * 0.95f, h * 0.38f, facet);
            c.DrawLine(w * 0.35f, h * 0.1f, w * 0.5f, h * 0.95f, facet);
            c.DrawLine(w * 0.65f, h * 0.1f, w * 0.5f, h * 0.95f, facet);
        });

    /// <summary>The four-colour ring of the Google-style account sign-in button.</summary>
    public static Sprite AccountMark() =>
        ArtLibrary.Get("icon-account", 96, 96, (c, w, h) =>
        {
            var colors = new[] { new SKColor(0xEA, 0x43, 0x35), new SKColor(0xFB, 0xBC, 0x05), new SKColor(0x34, 0xA8, 0x53), new SKColor(0x42, 0x85, 0xF4) };
            var rect = new SKRect(12, 12, w - 12, h - 12);
            for (int i = 0; i < 4; i++)
            {
                using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, Color = colors[i] };
                // Angles run clockwise from the right, so the first arc covers -45 to 39 degrees
                // and the next starts at 45. Sweeping 84 of each 90 degrees leaves a 6-degree gap
                // between colours.
                c.DrawArc(rect, -45 + i * 90, 84, false, p);
            }
        });

    /// <summary>
    /// Only the name goes into the key, not the colour, so each colour needs a name of its own to
    /// get its own key.
    /// </summary>
    public static Sprite Round(string name, SKColor color) =>
        ArtLibrary.Get("round-" + name, 64, 64, (c, w, h) =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = color };
            c.DrawRoundRect(new SKRect(0, 0, w, h), 22, 22, p);
        });

    /// <summary>
    /// Builds a closed five-pointed star from ten points, 36 degrees apart, alternating between the
    /// two radii. Point 0 is a tip straight up at (cx, cy - outer), and point 5 is the notch
    /// straight below the centre, at the inner radius.
    /// </summary>
    private static SKPath StarPath(float cx, float cy, float outer, float inner)
    {
        var p = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }
}
