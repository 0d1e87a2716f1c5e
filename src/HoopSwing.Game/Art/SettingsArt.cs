/*
 * Builds the settings panel's sprites from two shared templates and a set of glyph painters.
 * Toggle paints a rounded tile and Round a disc; each then makes a fresh paint with Ink and passes
 * it, with the canvas and its width, to the painter chosen by the public method. PanelCard draws
 * its own rectangle and uses no glyph. Every painter sets the paint's style before it draws and
 * may change the paint freely, because that paint serves one picture only. ArtLibrary.Get receives
 * the key, size and drawing callback in each case.
 */
using HoopSwing.Engine;
using SkiaSharp;

namespace HoopSwing.Game.Art;

/// <summary>
/// The pictures of the settings panel: a tile per switch in an on and an off look (bright with the glyph, or grey
/// with the glyph struck through), round link buttons for privacy, feedback and rating, the close cross, the gear
/// that opens the panel and the panel's own card.
/// </summary>
public static class SettingsArt
{
    /// <summary>
    /// Side of the square canvas in pixels. Glyph outlines scale with it, but stroke widths,
    /// margins and tile corners are fixed pixel counts, so a new size changes how heavy the lines
    /// look unless those are changed too.
    /// </summary>
    public const int TileSize = 192;

    /// <summary>
    /// Each Top and Bottom pair gives the two ends of a vertical gradient.
    /// </summary>
    public static readonly SKColor OnTop = new(0xFF, 0xA2, 0x3D);
    public static readonly SKColor OnBottom = new(0xE0, 0x5A, 0x12);
    public static readonly SKColor OffTop = new(0x7A, 0x7F, 0x8E);
    public static readonly SKColor OffBottom = new(0x4A, 0x4E, 0x5C);
    public static readonly SKColor LinkTop = new(0x3F, 0xB8, 0xF0);
    public static readonly SKColor LinkBottom = new(0x1D, 0x6F, 0xC8);
    public static readonly SKColor Card = new(0x1E, 0x24, 0x4A);
    public static readonly SKColor CardEdge = new(0x56, 0x63, 0xB8);
    public static readonly SKColor Strike = new(0xE8, 0x35, 0x3B);

    /// <summary>
    /// Both looks of a switch pass the same name and painter; the flag alone picks the colours, the
    /// strike and the key's ending.
    /// </summary>
    public static Sprite SoundOn() => Toggle("sound", on: true, DrawSpeaker);
    public static Sprite SoundOff() => Toggle("sound", on: false, DrawSpeaker);
    public static Sprite MusicOn() => Toggle("music", on: true, DrawNotes);
    public static Sprite MusicOff() => Toggle("music", on: false, DrawNotes);
    public static Sprite VibrateOn() => Toggle("vibrate", on: true, DrawPhone);
    public static Sprite VibrateOff() => Toggle("vibrate", on: false, DrawPhone);

    /// <summary>
    /// These names go into keys of the form settings-name, so each button needs a different one.
    /// </summary>
    public static Sprite Privacy() => Round("privacy", LinkTop, LinkBottom, DrawShield);
    public static Sprite Feedback() => Round("feedback", LinkTop, LinkBottom, DrawEnvelope);
    public static Sprite Rate() => Round("rate", new SKColor(0xFF, 0xD4, 0x4A), new SKColor(0xE8, 0x9A, 0x10), DrawStar);
    public static Sprite Close() => Round("close", new SKColor(0xF2, 0x5C, 0x5C), new SKColor(0xB8, 0x22, 0x2E), DrawCross);
    public static Sprite Gear() => Round("gear", new SKColor(0x5C, 0x6B, 0xD8), new SKColor(0x2E, 0x37, 0x8A), DrawGear);

    /// <summary>The panel's card: a rounded dark rectangle with a light edge, drawn at the panel's proportions.</summary>
    public static Sprite PanelCard(int width, int height) =>
        ArtLibrary.Get($"settings-card-{width}x{height}", width, height, (c, w, h) =>
        {
            var r = new SKRect(4, 4, w - 4, h - 4);
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [ArtLibrary.Lighten(Card, 0.12f), Card], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(r, 36, 36, fill);
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = CardEdge };
            // Centred on the fill's border 4 pixels in, the 6-pixel stroke covers pixels 1 to 7
            // and so stays inside the canvas.
            c.DrawRoundRect(r, 36, 36, edge);
        });

    /// <summary>
    /// Paints the tile, its rim, the glyph and, for the off look, the strike. A glyph must have the
    /// signature (canvas, side, ink) and work in fractions of the side, since only the width is
    /// passed on.
    /// </summary>
    private static Sprite Toggle(string name, bool on, Action<SKCanvas, float, SKPaint> glyph) =>
        ArtLibrary.Get($"settings-{name}-{(on ? "on" : "off")}", TileSize, TileSize, (c, w, h) =>
        {
            var r = new SKRect(6, 6, w - 6, h - 6);
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    on ? [OnTop, OnBottom] : [OffTop, OffBottom], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(r, 40, 40, fill);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(255, 255, 255, 70) };
            c.DrawRoundRect(r, 40, 40, rim);
            using var ink = Ink(on ? SKColors.White : new SKColor(0xD8, 0xDA, 0xE2));
            glyph(c, w, ink);
            if (!on)
            {
                using var strike = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round, Color = Strike };
                // Drawn after the glyph so that the bar lies across it.
                c.DrawLine(w * 0.22f, h * 0.22f, w * 0.78f, h * 0.78f, strike);
            }
        });

    private static Sprite Round(string name, SKColor top, SKColor bottom, Action<SKCanvas, float, SKPaint> glyph) =>
        ArtLibrary.Get($"settings-{name}", TileSize, TileSize, (c, w, h) =>
        {
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [top, bottom], SKShaderTileMode.Clamp),
            };
            // With a 192-pixel canvas the radius is 90; the 5-pixel rim on the same circle reaches
            // 92.5, short of the canvas edge at 96.
            c.DrawCircle(w / 2f, h / 2f, w / 2f - 6, fill);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(255, 255, 255, 80) };
            c.DrawCircle(w / 2f, h / 2f, w / 2f - 6, rim);
            using var ink = Ink(SKColors.White);
            glyph(c, w, ink);
        });

    /// <summary>
    /// Supplies the round caps and joins that the stroked glyphs rely on. It sets no style, so a
    /// painter has to choose fill or stroke itself.
    /// </summary>
    private static SKPaint Ink(SKColor color) => new()
    {
        IsAntialias = true,
        Color = color,
        StrokeWidth = 12,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    private static void DrawSpeaker(SKCanvas c, float s, SKPaint ink)
    {
        ink.Style = SKPaintStyle.Fill;
        using var body = new SKPath();
        body.MoveTo(s * 0.22f, s * 0.40f);
        body.LineTo(s * 0.34f, s * 0.40f);
        body.LineTo(s * 0.52f, s * 0.24f);
        body.LineTo(s * 0.52f, s * 0.76f);
        body.LineTo(s * 0.34f, s * 0.60f);
        body.LineTo(s * 0.22f, s * 0.60f);
        body.Close();
        c.DrawPath(body, ink);
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 10;
        // Starting at -50 and sweeping 100 degrees spans -50 to 50, an arc that is even about the
        // horizontal and opens towards the speaker. The larger oval below makes the second wave.
        c.DrawArc(new SKRect(s * 0.42f, s * 0.36f, s * 0.70f, s * 0.64f), -50, 100, false, ink);
        c.DrawArc(new SKRect(s * 0.40f, s * 0.24f, s * 0.82f, s * 0.76f), -50, 100, false, ink);
    }

    private static void DrawNotes(SKCanvas c, float s, SKPaint ink)
    {
        ink.Style = SKPaintStyle.Fill;
        // The last two numbers are radii, not a width and height: this head spans 0.24 to 0.44 of
        // the side, so the stem at 0.43 sits on its right edge.
        c.DrawOval(s * 0.34f, s * 0.70f, s * 0.10f, s * 0.075f, ink);
        c.DrawOval(s * 0.66f, s * 0.62f, s * 0.10f, s * 0.075f, ink);
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 10;
        // Flat caps keep the stem tops from reaching past the beam, which is drawn over them.
        ink.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(s * 0.43f, s * 0.70f, s * 0.43f, s * 0.28f, ink);
        c.DrawLine(s * 0.75f, s * 0.62f, s * 0.75f, s * 0.20f, ink);
        ink.StrokeWidth = 16;
        // The beam rises by 0.08 from left to right, the same step that separates the two heads
        // and the two stem tops, so both stems stay equally long.
        c.DrawLine(s * 0.43f, s * 0.30f, s * 0.75f, s * 0.22f, ink);
        ink.StrokeCap = SKStrokeCap.Round;
    }

    private static void DrawPhone(SKCanvas c, float s, SKPaint ink)
    {
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 10;
        c.DrawRoundRect(new SKRect(s * 0.37f, s * 0.22f, s * 0.63f, s * 0.78f), 12, 12, ink);
        ink.Style = SKPaintStyle.Fill;
        c.DrawCircle(s * 0.5f, s * 0.70f, 6, ink);
        // Back to stroking after the filled dot, as a filled zigzag would become solid triangles.
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 8;
        foreach (float side in new[] { -1f, 1f })
        {
            // The sign mirrors the mark about the middle: -1 gives x from 0.29 out to 0.20, and 1
            // gives 0.71 out to 0.80, both clear of the phone's sides at 0.37 and 0.63.
            float x0 = s * 0.5f + side * s * 0.21f;
            float x1 = s * 0.5f + side * s * 0.30f;
            using var zig = new SKPath();
            zig.MoveTo(x0, s * 0.34f);
            zig.LineTo(x1, s * 0.42f);
            zig.LineTo(x0, s * 0.50f);
            zig.LineTo(x1, s * 0.58f);
            zig.LineTo(x0, s * 0.66f);
            c.DrawPath(zig, ink);
        }
    }

    private static void DrawShield(SKCanvas c, float s, SKPaint ink)
    {
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 10;
        using var shield = new SKPath();
        shield.MoveTo(s * 0.5f, s * 0.22f);
        shield.LineTo(s * 0.72f, s * 0.30f);
        shield.CubicTo(s * 0.72f, s * 0.55f, s * 0.64f, s * 0.70f, s * 0.5f, s * 0.80f);
        // The left side mirrors the right about x = 0.5, so 0.64 becomes 0.36 and 0.72 becomes
        // 0.28; a change to one curve needs the same change in the other.
        shield.CubicTo(s * 0.36f, s * 0.70f, s * 0.28f, s * 0.55f, s * 0.28f, s * 0.30f);
        shield.Close();
        c.DrawPath(shield, ink);
        using var tick = new SKPath();
        tick.MoveTo(s * 0.40f, s * 0.50f);
        tick.LineTo(s * 0.48f, s * 0.58f);
        tick.LineTo(s * 0.62f, s * 0.42f);
        c.DrawPath(tick, ink);
    }

    private static void DrawEnvelope(SKCanvas c, float s, SKPaint ink)
    {
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 10;
        c.DrawRoundRect(new SKRect(s * 0.24f, s * 0.32f, s * 0.76f, s * 0.68f), 8, 8, ink);
        using var flap = new SKPath();
        // The flap starts just inside the envelope's top corners and is left open, so no second
        // line is drawn along the top edge.
        flap.MoveTo(s * 0.26f, s * 0.35f);
        flap.LineTo(s * 0.5f, s * 0.53f);
        flap.LineTo(s * 0.74f, s * 0.35f);
        c.DrawPath(flap, ink);
    }

    private static void DrawStar(SKCanvas c, float s, SKPaint ink)
    {
        ink.Style = SKPaintStyle.Fill;
        using var star = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float r = i % 2 == 0 ? s * 0.29f : s * 0.12f;
            // The centre is set at 0.53 because a star reaches less far down than up: its top tip
            // is at 0.53 - 0.29 = 0.24 and its lower tips near 0.53 + 0.235 = 0.765, which puts
            // the middle close to 0.5.
            float x = s * 0.5f + r * (float)Math.Cos(a), y = s * 0.53f + r * (float)Math.Sin(a);
            if (i == 0) star.MoveTo(x, y); else star.LineTo(x, y);
        }
        star.Close();
        c.DrawPath(star, ink);
    }

    private static void DrawCross(SKCanvas c, float s, SKPaint ink)
    {
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 18;
        c.DrawLine(s * 0.34f, s * 0.34f, s * 0.66f, s * 0.66f, ink);
        c.DrawLine(s * 0.66f, s * 0.34f, s * 0.34f, s * 0.66f, ink);
    }

    private static void DrawGear(SKCanvas c, float s, SKPaint ink)
    {
        ink.Style = SKPaintStyle.Fill;
        float cx = s * 0.5f, cy = s * 0.5f;
        using var gear = new SKPath();
        const int Teeth = 8;
        for (int i = 0; i < Teeth * 4; i++)
        {
            double a = i * Math.PI * 2 / (Teeth * 4);
            // Each tooth uses four points, 11.25 degrees apart: two on the outer radius for its
            // top, then two on the inner radius for the gap. The lines between the pairs form the
            // sloping flanks, so the first tooth's top runs from 0 to 11.25 degrees and the gap
            // from 22.5 to 33.75.
            float r = (i % 4) is 0 or 1 ? s * 0.31f : s * 0.23f;
            float x = cx + r * (float)Math.Cos(a), y = cy + r * (float)Math.Sin(a);
            if (i == 0) gear.MoveTo(x, y); else gear.LineTo(x, y);
        }
        gear.Close();
        gear.AddCircle(cx, cy, s * 0.10f, SKPathDirection.CounterClockwise);
        // Under the even-odd rule the area inside both the outline and the circle counts as
        // outside, which leaves a hole where the button's gradient shows. The rule has to be set
        // before the path is drawn.
        gear.FillType = SKPathFillType.EvenOdd;
        c.DrawPath(gear, ink);
    }
}
