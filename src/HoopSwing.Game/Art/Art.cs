using HoopSwing.Engine;
using SkiaSharp;

namespace HoopSwing.Game.Art;

/// <summary>
/// The game's pictures, drawn as vector art on first use and kept for the whole run. Everything is drawn at
/// 128 pixels per world unit so that sprites stay crisp on a full-HD portrait window. With a cache the drawing
/// happens once per build of the art: later starts read the pixels back.
/// </summary>
public static class ArtLibrary
{
    public const float PixelsPerUnit = 128f;

    private static readonly Dictionary<string, Sprite> Cache = new();
    private static readonly Lock Gate = new();
    private static ArtCache? _disk;
    // Pictures read on a worker before the scene asked for them, and the ones a start asked for, in order.
    private static readonly Dictionary<string, Texture> Ahead = new();
    private static List<(string Name, int Width, int Height)>? _asked;
    // The cache a read-ahead still fills; none once the first frame is drawn, so a late read is not kept for nothing.
    private static ArtCache? _aheadFor;
    private static int _drawn;
    private static int _read;
    private static long _ticks;

    /// <summary>Keeps drawn pictures in that folder from now on; null draws everything each run.</summary>
    public static void UseCache(ArtCache? cache)
    {
        lock (Gate)
        {
            _disk = cache;
            _aheadFor = null;
            Ahead.Clear();
            _asked = cache is null ? null : [];
        }
    }

    /// <summary>
    /// Reads, on a worker, the cached pictures the last start of <paramref name="start"/> asked for first, so the
    /// scene finds them in memory instead of reading and checking each file on the main thread.
    /// </summary>
    public static Task ReadAhead(string start)
    {
        ArtCache? disk;
        lock (Gate) _aheadFor = disk = _disk;
        if (disk is null) return Task.CompletedTask;
        return Task.Run(() =>
        {
            foreach (var (name, width, height) in disk.ReadFirstPictures(start))
            {
                lock (Gate)
                {
                    if (_aheadFor != disk) return;
                    if (Cache.ContainsKey(name) || Ahead.ContainsKey(name)) continue;
                }
                if (disk.TryLoad(name, width, height) is not { } texture) continue;
                lock (Gate)
                    if (_aheadFor == disk && !Cache.ContainsKey(name)) Ahead.TryAdd(name, texture);
            }
        });
    }

    /// <summary>
    /// Keeps the pictures asked for so far as the ones <paramref name="start"/> needs first (written on a worker),
    /// and lets go of any read ahead that the start did not ask for.
    /// </summary>
    public static Task RememberFirstPictures(string start)
    {
        ArtCache? disk;
        List<(string, int, int)>? asked;
        lock (Gate)
        {
            disk = _disk;
            asked = _asked;
            _asked = null;
            _aheadFor = null;
            Ahead.Clear();
        }
        if (disk is null || asked is null) return Task.CompletedTask;
        return Task.Run(() => disk.WriteFirstPictures(start, asked));
    }

    /// <summary>How many pictures were drawn and read from the cache so far, and the time both took.</summary>
    public static (int Drawn, int FromCache, TimeSpan Time) Stats
    {
        get
        {
            lock (Gate) return (_drawn, _read, System.Diagnostics.Stopwatch.GetElapsedTime(0, _ticks));
        }
    }

    /// <summary>A sprite by name, drawn on first use.</summary>
    public static Sprite Get(string name, int width, int height, Action<SKCanvas, int, int> draw, Vector2? pivot = null)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            _asked?.Add((name, width, height));
            var texture = Ahead.Remove(name, out var ahead) && ahead.Width == width && ahead.Height == height
                ? ahead
                : _disk?.TryLoad(name, width, height);
            if (texture is not null) _read++;
            else
            {
                texture = Render(name, width, height, draw);
                _drawn++;
                _disk?.Store(texture);
            }
            _ticks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            // The window keeps the picture on the GPU and lets the pixels go; they come back from the cache (or
            // are drawn again) only if another device ever needs them.
            var disk = _disk;
            texture = new Texture(name, width, height, texture.Pixels,
                () => (disk?.TryLoad(name, width, height) ?? Render(name, width, height, draw)).Pixels);
            s = new Sprite(name, texture, PixelsPerUnit, pivot);
            Cache[name] = s;
            return s;
        }
    }

    /// <summary>Draws onto a transparent canvas and returns straight-alpha RGBA pixels.</summary>
    public static Texture Render(string name, int width, int height, Action<SKCanvas, int, int> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas, width, height);
            canvas.Flush();
        }
        return new Texture(name, width, height, bitmap.Bytes);
    }

    public static Sprite Ball(SKColor body, SKColor seam) =>
        Get($"ball-{body}-{seam}", 64, 64, (c, w, h) =>
        {
            float r = w / 2f - 1f;
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.38f, h * 0.35f), r * 1.3f,
                    [Lighten(body, 0.35f), body, Darken(body, 0.35f)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(w / 2f, h / 2f, r, fill);
            using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.2f, Color = seam };
            c.DrawLine(w / 2f, 1, w / 2f, h - 1, line);
            c.DrawLine(1, h / 2f, w - 1, h / 2f, line);
            using var path = new SKPath();
            path.AddArc(new SKRect(-w * 0.35f, h * 0.12f, w * 0.35f, h * 0.88f), -70, 140);
            path.AddArc(new SKRect(w * 0.65f, h * 0.12f, w * 1.35f, h * 0.88f), 110, 140);
            c.Save();
            using var clip = CirclePath(w / 2f, h / 2f, r);
            c.ClipPath(clip);
            c.DrawPath(path, line);
            c.Restore();
        });

    public static readonly SKColor Orange = new(0xF2, 0x7A, 0x1A);
    public static readonly SKColor Seam = new(0x3A, 0x1E, 0x0C);

    /// <summary>A vertical metal pole, one unit wide.</summary>
    public static Sprite Pole() =>
        Get("pole", 24, 256, (c, w, h) =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                    [new SKColor(0x6B, 0x72, 0x80), new SKColor(0xD8, 0xDE, 0xE8), new SKColor(0x55, 0x5B, 0x66)],
                    [0f, 0.4f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(new SKRect(2, 0, w - 2, h), 6, 6, p);
        });

    /// <summary>A plain rounded block for walls and floors.</summary>
    public static Sprite Block(SKColor color) =>
        Get($"block-{color}", 64, 64, (c, w, h) =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = color };
            c.DrawRoundRect(new SKRect(0, 0, w, h), 8, 8, p);
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Lighten(color, 0.25f) };
            c.DrawRoundRect(new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f), 8, 8, edge);
        });

    /// <summary>A soft round dot for particles.</summary>
    public static Sprite Spark() =>
        Get("spark", 32, 32, (c, w, h) =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
                    [SKColors.White, new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(w / 2f, h / 2f, w / 2f, p);
        });

    /// <summary>The night-court backdrop: a vertical gradient with a faint court arc.</summary>
    public static Sprite Backdrop() =>
        Get("backdrop", 90, 160, (c, w, h) =>
        {
            using var p = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(0x14, 0x1B, 0x3A), new SKColor(0x2B, 0x1F, 0x4F), new SKColor(0x5A, 0x2D, 0x50)],
                    [0f, 0.6f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, w, h, p);
            using var arc = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f, Color = new SKColor(255, 255, 255, 28) };
            c.DrawCircle(w / 2f, h * 1.05f, w * 0.45f, arc);
            c.DrawLine(0, h * 0.8f, w, h * 0.8f, arc);
        });

    private static SKPath CirclePath(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKColor Lighten(SKColor c, float k) =>
        new((byte)(c.Red + (255 - c.Red) * k), (byte)(c.Green + (255 - c.Green) * k), (byte)(c.Blue + (255 - c.Blue) * k), c.Alpha);

    public static SKColor Darken(SKColor c, float k) =>
        new((byte)(c.Red * (1 - k)), (byte)(c.Green * (1 - k)), (byte)(c.Blue * (1 - k)), c.Alpha);
}
