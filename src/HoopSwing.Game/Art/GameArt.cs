/*
 * Draws the scene's pictures with SkiaSharp. Nearly every method hands ArtLibrary.Get a name, a
 * pixel size and a drawing callback, and returns the sprite it gets back; StarPath is the
 * exception, a helper that gives two of the callbacks their outline. Callbacks paint from back to
 * front, so the order of their draw calls decides what covers what. Canvas y grows downwards while
 * a pivot's y is a fraction counted from the bottom edge. ArtCache knows a picture by its name and
 * size, so two different drawings must not share a name.
 */
using HoopSwing.Engine;
using SkiaSharp;

namespace HoopSwing.Game.Art;

/// <summary>
/// The pictures of the game scene: the arena backdrop, the launcher, hoops with boards and nets, stars, the ball
/// looks and the particle shapes of their effects. Sizes are in world units at <see cref="ArtLibrary.PixelsPerUnit"/>.
/// </summary>
public static class GameArt
{
    private const float Ppu = ArtLibrary.PixelsPerUnit;

    /// <summary>Body and accent colours of the eight ball looks; the last one is the plain ball.</summary>
    public static readonly (SKColor Body, SKColor Seam, SKColor Glow)[] BallLooks =
    [
        (new SKColor(0xFF, 0x4A, 0x1C), new SKColor(0x5A, 0x0E, 0x00), new SKColor(0xFF, 0xC8, 0x40)), // 0 fire
        (new SKColor(0x5C, 0xD6, 0xFF), new SKColor(0x0B, 0x3C, 0x66), new SKColor(0xE0, 0xFA, 0xFF)), // 1 ice
        (new SKColor(0x7C, 0xE8, 0x3A), new SKColor(0x1C, 0x4A, 0x08), new SKColor(0xE4, 0xFF, 0x7A)), // 2 toxic
        (new SKColor(0x9B, 0x5C, 0xFF), new SKColor(0x26, 0x0C, 0x5E), new SKColor(0xFF, 0xB8, 0xFF)), // 3 galaxy
        (new SKColor(0xFF, 0xC9, 0x2E), new SKColor(0x6B, 0x44, 0x00), new SKColor(0xFF, 0xF4, 0xB0)), // 4 gold
        (new SKColor(0xFF, 0x6F, 0xB5), new SKColor(0x6E, 0x0A, 0x3C), new SKColor(0xFF, 0xE0, 0xF0)), // 5 candy
        (new SKColor(0x2E, 0x6B, 0xFF), new SKColor(0xE8, 0xF0, 0xFF), new SKColor(0x9E, 0xF6, 0xFF)), // 6 electric
        (new SKColor(0xF2, 0x7A, 0x1A), new SKColor(0x3A, 0x1E, 0x0C), new SKColor(0xFF, 0xD0, 0x90)), // 7 plain
    ];

    /// <summary>A ball of one unit across, with seams, a soft shine and, for the streak looks, a glowing rim.</summary>
    public static Sprite Ball(int look)
    {
        // Valid looks are 0 to 7; any other index throws here, before a picture is asked for.
        var (body, seam, glow) = BallLooks[look];
        bool special = look != 7;
        // The look is part of the name, so each of the eight colourings is a picture of its own.
        return ArtLibrary.Get($"game-ball-{look}", 128, 128, (c, w, h) =>
        {
            // Plain balls get a radius of 60 in the 128-pixel picture, which leaves a margin of 4
            // for the smoothed edge.
            float cx = w / 2f, cy = h / 2f, r = w / 2f - 4f;
            if (special)
            {
                // The halo is clear up to 0.8 of the 64-pixel radius (51.2), brightest at 0.9
                // (57.6) and gone at the edge, so only a ring of light is seen round the body.
                using var halo = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), w / 2f,
                        [glow.WithAlpha(0), glow.WithAlpha(0), glow.WithAlpha(150), glow.WithAlpha(0)], [0f, 0.8f, 0.9f, 1f], SKShaderTileMode.Clamp),
                };
                c.DrawCircle(cx, cy, w / 2f, halo);
                // The body shrinks to radius 55 so that the halo's brightest ring, at 57.6, lies
                // just outside it.
                r = w / 2f - 9f;
            }
            // The gradient's centre sits up and to the left, as if lit from there. The far edge of
            // the ball is about 1.53 r from that centre, just past the gradient's end at 1.5 r, so
            // it takes the full dark tone.
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.35f, cy - r * 0.4f), r * 1.5f,
                    [ArtLibrary.Lighten(body, 0.45f), body, ArtLibrary.Darken(body, 0.45f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(cx, cy, r, fill);
            using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4f, Color = seam };
            // The clip set below must hold for the seams only; Save and Restore bracket it, so the
            // canvas gets its former clip back.
            c.Save();
            using (var clip = new SKPath())
            {
                // Seams are cut at the ball's edge; without the clip the side arcs would stick out
                // over the halo or the empty corners.
                clip.AddCircle(cx, cy, r);
                c.ClipPath(clip, antialias: true);
            }
            c.DrawLine(cx, cy - r, cx, cy + r, line);
            c.DrawLine(cx - r, cy, cx + r, cy, line);
            using (var arcs = new SKPath())
            {
                // Angles run clockwise from +x, so -70 to 70 degrees is the right-hand side of an
                // oval centred 1.05 r left of the middle, bulging in to 0.35 r from it. Its ends
                // lie about 1.09 r from the middle, outside the ball, and the clip trims them.
                arcs.AddArc(new SKRect(cx - r * 1.75f, cy - r * 0.78f, cx - r * 0.35f, cy + r * 0.78f), -70, 140);
                // The mirror image: 110 to 250 degrees is the left-hand side of the oval on the
                // right.
                arcs.AddArc(new SKRect(cx + r * 0.35f, cy - r * 0.78f, cx + r * 1.75f, cy + r * 0.78f), 110, 140);
                c.DrawPath(arcs, line);
            }
            c.Restore();
            // Drawn after the seams so that it covers their cut ends. At radius r - 1.5 and 3
            // wide, its outer edge falls exactly on the body's edge, for example 57 to 60 on the
            // plain ball.
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f, Color = ArtLibrary.Darken(body, 0.55f) };
            c.DrawCircle(cx, cy, r - 1.5f, rim);
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(special ? (byte)130 : (byte)90) };
            c.DrawOval(new SKRect(cx - r * 0.62f, cy - r * 0.75f, cx - r * 0.12f, cy - r * 0.42f), shine);
        });
    }

    /// <summary>The arena: a deep night gradient, far stand lights and crowd, a glowing horizon and the court floor.</summary>
    public static Sprite Backdrop() =>
        ArtLibrary.Get("game-backdrop", 320, 570, (c, w, h) =>
        {
            // The last colour stop, at 0.9 of the height, lies behind the floor, which starts at
            // 0.8. What shows of the lower sky is the strip between the stands and the floor,
            // about y 417 to 456, and that is the glowing horizon.
            using (var sky = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(0x0C, 0x10, 0x2E), new SKColor(0x1E, 0x1A, 0x52), new SKColor(0x4A, 0x24, 0x6A), new SKColor(0x8A, 0x3A, 0x5E)],
                    [0f, 0.45f, 0.75f, 0.9f], SKShaderTileMode.Clamp),
            })
                c.DrawRect(0, 0, w, h, sky);

            // The fixed seed makes each drawing come out the same. Stars and crowd draw from this
            // one sequence, so adding, removing or reordering a call changes everything random
            // that is drawn after it.
            var rng = new System.Random(5);
            // Far stars, then the stand lights as soft glows.
            using (var dot = new SKPaint { IsAntialias = true })
                for (int i = 0; i < 70; i++)
                {
                    dot.Color = SKColors.White.WithAlpha((byte)rng.Next(40, 160));
                    // Stars stay in the upper half, y 0 to 284, with radii from 0.3 to just under
                    // 1.5.
                    c.DrawCircle(rng.Next(w), rng.Next((int)(h * 0.5f)), (float)(rng.NextDouble() * 1.2 + 0.3), dot);
                }
            // Fractions of the width: the lamps stand at about x 38, 122, 198 and 282. Each glow
            // has a radius of about 70, so neighbouring glows run into each other and form one
            // band of light.
            foreach (var x in (ReadOnlySpan<float>)[0.12f, 0.38f, 0.62f, 0.88f])
            {
                using var glow = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateRadialGradient(new SKPoint(w * x, h * 0.14f), w * 0.22f,
                        [new SKColor(255, 240, 210, 90), new SKColor(255, 240, 210, 0)], SKShaderTileMode.Clamp),
                };
                c.DrawCircle(w * x, h * 0.14f, w * 0.22f, glow);
                using var lamp = new SKPaint { IsAntialias = true, Color = new SKColor(255, 248, 230) };
                c.DrawRoundRect(new SKRect(w * x - 9, h * 0.14f - 3, w * x + 9, h * 0.14f + 3), 2, 2, lamp);
            }
            // Tiers of the stands, each darker and closer.
            for (int tier = 0; tier < 3; tier++)
            {
                // Tiers start at about y 296, 336 and 376, each 0.07 of the height below the last.
                // The extra pixel of height below makes each tier reach under the next, so no line
                // of sky shows between them.
                float top = h * (0.52f + tier * 0.07f);
                using var stand = new SKPaint { Color = ArtLibrary.Darken(new SKColor(0x3A, 0x22, 0x5A), 0.25f + tier * 0.18f) };
                c.DrawRect(0, top, w, h * 0.07f + 1, stand);
                using var head = new SKPaint { IsAntialias = true };
                // Steps are w / 42, about 7.6 pixels, which is less than a head's width, so heads
                // overlap into a crowd. With 44 of them the last fall on or past the right edge,
                // and the random shift of up to 0.6 of a step leaves no hole there.
                for (int i = 0; i < 44; i++)
                {
                    head.Color = ArtLibrary.Lighten(new SKColor(0x2A, 0x18, 0x40), (float)rng.NextDouble() * 0.25f).WithAlpha(220);
                    float hx = (i + (float)rng.NextDouble() * 0.6f) * w / 42f;
                    c.DrawCircle(hx, top + 5 + (float)rng.NextDouble() * 3, 4.2f + tier * 0.6f, head);
                }
            }
            // Court floor with its lines, lit from the middle.
            float floorTop = h * 0.8f;
            using (var floor = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, floorTop), new SKPoint(0, h),
                    [new SKColor(0xC8, 0x7A, 0x3C), new SKColor(0x8A, 0x4A, 0x22)], SKShaderTileMode.Clamp),
            })
                c.DrawRect(0, floorTop, w, h - floorTop, floor);
            // Plank lines run from y 464 in steps of 9 to 563, twelve in all.
            using (var plank = new SKPaint { Color = new SKColor(0x6A, 0x36, 0x16, 70), StrokeWidth = 1 })
                for (float y = floorTop + 8; y < h; y += 9) c.DrawLine(0, y, w, y, plank);
            using (var courtLine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 150) })
            {
                // Centred 2 pixels below the floor's top, so the line stays on the floor and marks
                // the border to the horizon.
                c.DrawLine(0, floorTop + 2, w, floorTop + 2, courtLine);
                c.DrawOval(new SKRect(w * 0.3f, floorTop + 18, w * 0.7f, floorTop + 60), courtLine);
            }
            // Painted last so that the light tints floor, planks and lines alike. It starts 40
            // pixels above the floor, at y 416, where the stands end, and so also warms the
            // horizon strip.
            using (var spot = new SKPaint
            {
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, floorTop + 30), w * 0.6f,
                    [new SKColor(255, 230, 180, 70), new SKColor(255, 230, 180, 0)], SKShaderTileMode.Clamp),
            })
                c.DrawRect(0, floorTop - 40, w, h - floorTop + 40, spot);
        });

    /// <summary>The launcher's barrel: pivot at the breech end's centre, barrel along +x, 1.7 × 0.72 units.</summary>
    public static Sprite Barrel() =>
        ArtLibrary.Get("game-barrel", 218, 92, (c, w, h) =>
        {
            float cy = h / 2f;
            // The gradient spans the whole picture height and not each shape, so the bright streak
            // runs level through barrel and muzzle ring although their heights differ.
            using var body = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(0x5B, 0x66, 0x88), new SKColor(0xB8, 0xC4, 0xE0), new SKColor(0x3A, 0x42, 0x5E), new SKColor(0x22, 0x28, 0x3C)],
                    [0f, 0.3f, 0.7f, 1f], SKShaderTileMode.Clamp),
            };
            // The shaft ends at x 198 and the muzzle ring starts at 182; the overlap keeps the
            // shaft's rounded end from leaving gaps at the joint.
            c.DrawRoundRect(new SKRect(4, 10, w - 20, h - 10), 20, 20, body);
            // The muzzle ring.
            c.DrawRoundRect(new SKRect(w - 36, 2, w - 4, h - 2), 10, 10, body);
            using var band = new SKPaint { IsAntialias = true, Color = new SKColor(0xF2, 0x7A, 0x1A) };
            c.DrawRect(new SKRect(w - 32, 2, w - 24, h - 2), band);
            // Must come before the rail, which then covers the band's middle and leaves it visible
            // only above and below, at y 10 to 22 and 70 to 82.
            c.DrawRect(new SKRect(30, 10, 38, h - 10), band);
            // The open rail the balls ride in.
            using var rail = new SKPaint { IsAntialias = true, Color = new SKColor(0x12, 0x16, 0x28, 200) };
            // A corner radius of 24 is half the rail's height and makes both ends round. It stops
            // at x 180, just short of the muzzle ring.
            c.DrawRoundRect(new SKRect(18, cy - 24, w - 38, cy + 24), 24, 24, rail);
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0x10, 0x12, 0x20) };
            c.DrawRoundRect(new SKRect(4, 10, w - 20, h - 10), 20, 20, edge);
            c.DrawRoundRect(new SKRect(w - 36, 2, w - 4, h - 2), 10, 10, edge);
        }, pivot: new Vector2(0.12f, 0.5f));

    /// <summary>The launcher's stand: a wheeled base with a hub the barrel turns on, 1.5 × 1.2 units.</summary>
    public static Sprite LauncherBase() =>
        ArtLibrary.Get("game-launcher-base", 192, 154, (c, w, h) =>
        {
            // This gradient runs from left to right; the hub is filled with the same paint, so its
            // shading matches the base.
            using var metal = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                    [new SKColor(0x2C, 0x33, 0x52), new SKColor(0x4E, 0x5A, 0x86), new SKColor(0x22, 0x28, 0x42)], SKShaderTileMode.Clamp),
            };
            using var path = new SKPath();
            // The base's top edge is at y 40, the height of the hub's centre, so the hub drawn
            // later hides most of it.
            path.MoveTo(w * 0.5f - 34, 40);
            path.LineTo(w * 0.5f + 34, 40);
            path.LineTo(w - 14, h - 34);
            path.LineTo(14, h - 34);
            path.Close();
            c.DrawPath(path, metal);
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0x10, 0x12, 0x20) };
            c.DrawPath(path, edge);
            using var wheel = new SKPaint { IsAntialias = true, Color = new SKColor(0x1A, 0x1C, 0x2A) };
            using var hubCap = new SKPaint { IsAntialias = true, Color = new SKColor(0xF2, 0x7A, 0x1A) };
            // Wheels are centred at y 126 with radius 24 and reach 150, inside the picture's 154.
            // They go over the base, whose lower edge is at 120.
            foreach (var x in new[] { 40f, w - 40f })
            {
                c.DrawCircle(x, h - 28, 24, wheel);
                c.DrawCircle(x, h - 28, 9, hubCap);
            }
            // The hub the barrel turns on.
            c.DrawCircle(w / 2f, 40, 30, metal);
            c.DrawCircle(w / 2f, 40, 30, edge);
            // The pivot below is this circle's centre: 40 pixels down of 154 is 1 - 40/154, about
            // 0.74 from the bottom. Move the hub or change the height and the pivot must follow,
            // or the barrel will not turn about the hub.
            c.DrawCircle(w / 2f, 40, 12, hubCap);
        }, pivot: new Vector2(0.5f, 1f - 40f / 154f));

    /// <summary>The hoop's front rim as seen from slightly above: 1 unit wide.</summary>
    public static Sprite RimFront() =>
        ArtLibrary.Get("game-rim-front", 128, 24, (c, w, h) =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = 7,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(0xFF, 0x8A, 0x3A), new SKColor(0xC8, 0x3A, 0x0C)], SKShaderTileMode.Clamp),
            };
            using var arc = new SKPath();
            // Most of the oval lies above the picture: it spans y -18 to 20, and 0 to 180 degrees
            // is its lower half, from y 1 down to 20. With the 7-pixel stroke the lowest point is
            // 23.5, just inside the height of 24.
            arc.AddArc(new SKRect(5, -h + 6, w - 5, h - 4), 0, 180);
            c.DrawPath(arc, p);
        }, pivot: new Vector2(0.5f, 0.85f));

    /// <summary>The hoop's back rim, drawn behind the ball.</summary>
    public static Sprite RimBack() =>
        ArtLibrary.Get("game-rim-back", 128, 24, (c, w, h) =>
        {
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = new SKColor(0x9A, 0x2E, 0x08) };
            using var arc = new SKPath();
            // The counterpart of RimFront: the oval spans y 4 to 42 and 180 to 360 degrees is its
            // upper half, ending at y 23. The pivots, 0.85 in front and 0.15 here, put both halves
            // round one point: drawn there together, their ends overlap by about 5 pixels and
            // close the ring.
            arc.AddArc(new SKRect(5, 4, w - 5, h * 2 - 6), 180, 180);
            c.DrawPath(arc, p);
        }, pivot: new Vector2(0.5f, 0.15f));

    /// <summary>The net: a tapering mesh of 1 × 0.62 units hanging from the rim.</summary>
    public static Sprite Net() =>
        ArtLibrary.Get("game-net", 128, 80, (c, w, h) =>
        {
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.4f, Color = new SKColor(255, 255, 255, 225) };
            float topL = 8, topR = w - 8, botL = 26, botR = w - 26;
            const int Strands = 6;
            for (int i = 0; i <= Strands; i++)
            {
                float a = topL + (topR - topL) * i / Strands;
                // Even strands lean one place to the right and odd ones one to the left, so they
                // cross in pairs: strand 0 ends at place 1 (x 38.7) and strand 1 at place 0 (x
                // 26). Strand 6 would aim at place 7, outside the net; the clamp holds it at the
                // right edge, x 102.
                float b = botL + (botR - botL) * Math.Clamp((i + (i % 2 == 0 ? 1 : -1)) / (float)Strands, 0f, 1f);
                c.DrawLine(a, 2, b, h - 2, p);
            }
            for (int row = 1; row <= 3; row++)
            {
                // Dividing by 3.2 and not 3 keeps the last row off the bottom: the rows fall at y
                // 25.75, 49.5 and 73.25, while the strands end at 78.
                float t = row / 3.2f;
                float y = 2 + (h - 4) * t;
                // The row's ends follow the same taper as the strands, so it meets the net's
                // sides: the first row starts at x 13.6, between 8 at the top and 26 at the
                // bottom.
                float l = topL + (botL - topL) * t, r = topR + (botR - topR) * t;
                using var wave = new SKPath();
                wave.MoveTo(l, y);
                // Odd points sit 3 pixels lower than even ones, which makes the row a zigzag that
                // starts and ends at the height y.
                for (int k = 1; k <= 6; k++) wave.LineTo(l + (r - l) * k / 6f, y + (k % 2 == 0 ? 0 : 3));
                c.DrawPath(wave, p);
            }
        }, pivot: new Vector2(0.5f, 1f));

    /// <summary>The backboard: 0.17 × 1.3 units, glassy with an orange frame and the shooter's square just above the rim.</summary>
    public static Sprite Board() =>
        ArtLibrary.Get("game-board", 22, 166, (c, w, h) =>
        {
            using var glass = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                    [new SKColor(0xE8, 0xF2, 0xFF), new SKColor(0x9C, 0xB4, 0xD8)], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), 5, 5, glass);
            using var frame = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0xF2, 0x7A, 0x1A) };
            // Inset by 2 with a stroke of 3, the frame covers 0.5 to 3.5 pixels from the edge, so
            // none of it is cut off.
            c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 5, 5, frame);
            using var square = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0xD8, 0x44, 0x10) };
            // In a picture 166 high the square spans about y 30 to 83, that is, the board's upper
            // half.
            c.DrawRect(new SKRect(5, h * 0.18f, w - 5, h * 0.5f), square);
        });

    /// <summary>The pole's arm: a steel beam 4 units long and 0.16 high, reaching from the board to the side.</summary>
    public static Sprite Arm() =>
        ArtLibrary.Get("game-arm", 512, 22, (c, w, h) =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(0xB4, 0xBC, 0xCC), new SKColor(0x5A, 0x62, 0x76), new SKColor(0x30, 0x36, 0x48)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(new SKRect(0, 2, w, h - 2), 6, 6, p);
            using var bolt = new SKPaint { IsAntialias = true, Color = new SKColor(0x22, 0x26, 0x34) };
            // Eleven bolts, from x 16 to 496; the last is 16 pixels from the right end, like the
            // first from the left. Another width or step would break that symmetry.
            for (float x = 16; x < w; x += 48) c.DrawCircle(x, h / 2f, 2.5f, bolt);
        });

    /// <summary>The guard plate under a net: 1.15 × 0.1 units of dark steel with an orange edge.</summary>
    public static Sprite Guard() =>
        ArtLibrary.Get("game-guard", 148, 13, (c, w, h) =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(0x8A, 0x94, 0xAC), new SKColor(0x3A, 0x40, 0x56)], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(new SKRect(0, 0, w, h), 5, 5, p);
            using var edge = new SKPaint { IsAntialias = true, Color = new SKColor(0xF2, 0x7A, 0x1A) };
            // The inset of 4 at each end keeps the strip away from the plate's rounded corners,
            // where it would stick out.
            c.DrawRect(new SKRect(4, 0, w - 4, 3), edge);
        });

    /// <summary>A five-pointed gold star, 0.5 units across, with a soft glow.</summary>
    public static Sprite Star() =>
        ArtLibrary.Get("game-star", 64, 64, (c, w, h) =>
        {
            using var glow = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
                    [new SKColor(255, 230, 120, 140), new SKColor(255, 230, 120, 0)], SKShaderTileMode.Clamp),
            };
            // The glow fills the picture to its 32-pixel edge and must be painted first; the
            // star's points reach only 25.6, so light shows all round them.
            c.DrawCircle(w / 2f, h / 2f, w / 2f, glow);
            using var star = StarPath(w / 2f, h / 2f, w * 0.4f, w * 0.17f);
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(0xFF, 0xF0, 0x90), new SKColor(0xFF, 0xAA, 0x10)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(star, fill);
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0xB0, 0x60, 0x00) };
            c.DrawPath(star, edge);
        });

    /// <summary>
    /// Gives a closed outline with one point straight up. Ten corners, 36 degrees apart, alternate
    /// between the outer and inner radius. With Star's values, centre 32, radii 25.6 and 10.88, the
    /// first corner is (32, 6.4) and the second about (38.4, 23.2). The caller owns the path and
    /// has to dispose it, as Star and SmallStar do with using.
    /// </summary>
    public static SKPath StarPath(float cx, float cy, float outer, float inner)
    {
        var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts at minus 90 degrees, which is up because canvas y grows downwards.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    // ------------------------------------------------------------------ particle shapes (white, tinted by the emitter)

    public static Sprite Flame() =>
        ArtLibrary.Get("fx-flame", 32, 32, (c, w, h) =>
        {
            // The light's centre is low, at y 19.2, with radius 16. The tip at y 1 is about 18
            // away and fades out completely, so the flame has a soft point and a bright belly.
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.6f), w * 0.5f,
                    [SKColors.White, SKColors.White.WithAlpha(160), SKColors.White.WithAlpha(0)], [0f, 0.4f, 1f], SKShaderTileMode.Clamp),
            };
            using var tongue = new SKPath();
            tongue.MoveTo(w / 2f, 1);
            // The two curves mirror each other about the middle; change them together or the flame
            // leans.
            tongue.CubicTo(w * 0.95f, h * 0.45f, w * 0.85f, h - 2, w / 2f, h - 2);
            tongue.CubicTo(w * 0.15f, h - 2, w * 0.05f, h * 0.45f, w / 2f, 1);
            c.DrawPath(tongue, p);
        });

    public static Sprite Sparkle() =>
        ArtLibrary.Get("fx-sparkle", 32, 32, (c, w, h) =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var path = new SKPath();
            float cx = w / 2f, cy = h / 2f;
            path.MoveTo(cx, 0);
            // The control points lie only 3 pixels from the centre on each axis, which pulls the
            // sides in and leaves four thin points touching the picture's edges. Larger offsets
            // make a fatter shape.
            path.QuadTo(cx + 3, cy - 3, w, cy);
            path.QuadTo(cx + 3, cy + 3, cx, h);
            path.QuadTo(cx - 3, cy + 3, 0, cy);
            path.QuadTo(cx - 3, cy - 3, cx, 0);
            c.DrawPath(path, p);
        });

    public static Sprite Bubble() =>
        ArtLibrary.Get("fx-bubble", 32, 32, (c, w, h) =>
        {
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColors.White };
            c.DrawCircle(w / 2f, h / 2f, w / 2f - 3, ring);
            using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(70) };
            // The ring covers radii 11.5 to 14.5; a fill of radius 12 reaches just under it, so no
            // clear gap shows between them.
            c.DrawCircle(w / 2f, h / 2f, w / 2f - 4, fill);
            using var dot = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawCircle(w * 0.36f, h * 0.36f, 3, dot);
        });

    public static Sprite SmallStar() =>
        ArtLibrary.Get("fx-star", 32, 32, (c, w, h) =>
        {
            // Star's outline without glow or border. The points reach 15.36 of the 16 pixels
            // available, leaving a little room for smoothing.
            using var path = StarPath(w / 2f, h / 2f, w * 0.48f, w * 0.2f);
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawPath(path, p);
        });

    public static Sprite Heart() =>
        ArtLibrary.Get("fx-heart", 32, 32, (c, w, h) =>
        {
            using var path = new SKPath();
            path.MoveTo(w / 2f, h - 4);
            // The control points at x -2 here and w + 2 below lie outside the picture, but they
            // only pull the curve: the left side itself comes no nearer than about x 5, so nothing
            // is cut off.
            path.CubicTo(-2, h * 0.5f, w * 0.15f, 0, w / 2f, h * 0.3f);
            path.CubicTo(w * 0.85f, 0, w + 2, h * 0.5f, w / 2f, h - 4);
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawPath(path, p);
        });

    public static Sprite Bolt() =>
        ArtLibrary.Get("fx-bolt", 32, 32, (c, w, h) =>
        {
            using var path = new SKPath();
            path.MoveTo(w * 0.6f, 0);
            path.LineTo(w * 0.2f, h * 0.55f);
            // The sideways steps at 0.55 and 0.4 of the height give the zigzag: the outline runs
            // down the left side to the lower tip and back up the right.
            path.LineTo(w * 0.5f, h * 0.55f);
            path.LineTo(w * 0.35f, h);
            path.LineTo(w * 0.85f, h * 0.4f);
            path.LineTo(w * 0.55f, h * 0.4f);
            path.Close();
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawPath(path, p);
        });

    public static Sprite Coin() =>
        ArtLibrary.Get("fx-coin", 32, 32, (c, w, h) =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
            // An upright oval, 20 wide and 28 high, looks like a coin turned partly away.
            c.DrawOval(new SKRect(6, 2, w - 6, h - 2), p);
            using var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = SKColors.White.WithAlpha(120) };
            c.DrawOval(new SKRect(10, 6, w - 10, h - 6), inner);
        });

    /// <summary>A rounded bar for the progress gauge's track and fill.</summary>
    public static Sprite Pill(string name, SKColor top, SKColor bottom) =>
        ArtLibrary.Get("ui-pill-" + name, 256, 40, (c, w, h) =>
        {
            // The colours are not part of the name handed to Get, so each pair of colours needs
            // its own name to stay a separate picture in ArtCache.
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [top, bottom], SKShaderTileMode.Clamp),
            };
            // A corner radius of half the height, 20 pixels, turns both ends into half circles.
            c.DrawRoundRect(new SKRect(0, 0, w, h), h / 2f, h / 2f, p);
        });

    /// <summary>A trophy for the best score.</summary>
    public static Sprite Trophy() =>
        ArtLibrary.Get("ui-trophy", 64, 64, (c, w, h) =>
        {
            using var gold = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(0xFF, 0xE8, 0x80), new SKColor(0xE0, 0x90, 0x10)], SKShaderTileMode.Clamp),
            };
            using var cup = new SKPath();
            // Unlike most pictures here, this one uses plain pixel positions and not fractions of
            // w and h, so they fit only a 64 by 64 picture. The second curve ends where the
            // outline began, which closes the cup.
            cup.MoveTo(14, 8);
            cup.LineTo(50, 8);
            cup.CubicTo(50, 34, 40, 40, 32, 40);
            cup.CubicTo(24, 40, 14, 34, 14, 8);
            c.DrawPath(cup, gold);
            using var handle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0xE8, 0xA0, 0x20) };
            // Each handle is a full ring that reaches 6 pixels in past the cup's top corner; drawn
            // after the cup, it looks attached to it.
            c.DrawOval(new SKRect(4, 12, 20, 28), handle);
            c.DrawOval(new SKRect(44, 12, 60, 28), handle);
            // The stem starts at y 40, the cup's lowest point, and ends at 50, where the foot
            // begins; shifting one part means shifting its neighbours.
            c.DrawRect(new SKRect(28, 40, 36, 50), gold);
            c.DrawRoundRect(new SKRect(18, 50, 46, 58), 3, 3, gold);
        });
}
