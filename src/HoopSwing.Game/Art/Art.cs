using HoopSwing.Engine;
using SkiaSharp;

namespace HoopSwing.Game.Art;

/// <summary>
/// The game's pictures, drawn as vector art on first use and kept for the whole run. Every picture is designed at
/// 128 pixels per world unit (UI art at its own size in those pixels) so that sprites stay crisp on a full-HD
/// portrait window; a smaller window shows most of them shrunk, and a software rasteriser pays for every texel it
/// skips over. So the window tells the library how big each picture is seen (<see cref="Texture.NoteShown"/>), and
/// a picture seen smaller is drawn again at that density, in eighths of its design and never above it: texels about
/// one a pixel. Sprites keep their design size whatever the density, so layouts and physics never move. With a
/// cache the drawing happens once per build of the art and density: later starts read the pixels back, at the
/// density the last run at that window size settled on.
/// </summary>
public static class ArtLibrary
{
    public const float PixelsPerUnit = 128f;

    /// <summary>Densities are whole eighths of the design: few enough to cache, fine enough to stay near 1:1.</summary>
    public const int DensitySteps = 8;

    /// <summary>How often the window's notes of what it drew are looked at.</summary>
    public const int FrameBetweenChecks = 30;

    // A picture seen bigger is drawn again at once; one seen smaller only after it stayed smaller this many checks
    // in a row (about four seconds), so a pulse or a pop-in does not redraw it back and forth.
    private const int ShrinkAfterChecks = 8;

    private static readonly Dictionary<string, Entry> Cache = new();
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

    // The densities pictures settled on, by window size: a start at a size seen before draws them so at once.
    private static Dictionary<(int Width, int Height), Dictionary<string, int>> _fits = new();
    private static (int Width, int Height) _screen;
    private static bool _applyFits;
    private static bool _fitsChanged;
    private static Task _fitsWritten = Task.CompletedTask;
    private static int _frames;
    private static int _ready;
    // One worker draws the pictures that change density, one after another.
    private static Task _refits = Task.CompletedTask;

    /// <summary>Keeps drawn pictures in that folder from now on; null draws everything each run.</summary>
    public static void UseCache(ArtCache? cache)
    {
        lock (Gate)
        {
            _disk = cache;
            _aheadFor = null;
            Ahead.Clear();
            _asked = cache is null ? null : [];
            _fits = new();
            _fitsChanged = false;
            _frames = 0;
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
            var fits = disk.ReadFits();
            lock (Gate)
            {
                if (_disk != disk) return;
                foreach (var (size, names) in fits)
                {
                    if (!_fits.TryGetValue(size, out var known)) _fits[size] = known = new();
                    foreach (var (name, steps) in names) known.TryAdd(name, steps);
                }
                _applyFits = true;
            }
            foreach (var (name, width, height) in disk.ReadFirstPictures(start))
            {
                lock (Gate)
                {
                    if (_aheadFor != disk) return;
                    if (Ahead.ContainsKey(name)) continue;
                }
                if (disk.TryLoad(name, width, height) is not { } texture) continue;
                lock (Gate)
                    if (_aheadFor == disk) Ahead.TryAdd(name, texture);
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
            if (Cache.TryGetValue(name, out var known)) return known.Sprite;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            int steps = FitOf(name);
            var art = new Entry(name, width, height, draw, steps);
            var texture = Produce(art, steps, _disk, fromAhead: true);
            _ticks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            art.Sprite = new Sprite(name, texture, new Vector2(width, height), PixelsPerUnit, pivot);
            Cache[name] = art;
            return art.Sprite;
        }
    }

    /// <summary>
    /// Called by the window every frame with its picture's size: pictures drawn again at another density take their
    /// place between frames, and every <see cref="FrameBetweenChecks"/> frames the sizes the pictures were seen at
    /// decide which to draw again. Allocates nothing unless a picture changes.
    /// </summary>
    public static void FitToScreen(int width, int height)
    {
        lock (Gate)
        {
            if (_screen != (width, height))
            {
                _screen = (width, height);
                _applyFits = true;
            }
            if (_ready > 0) TakeReady();
            if (_applyFits) ApplyFits();
            if (++_frames < FrameBetweenChecks) return;
            _frames = 0;
            foreach (var art in Cache.Values) Check(art);
            if (_fitsChanged && _fitsWritten.IsCompleted && _disk is { } disk) WriteFits(disk);
        }
    }

    /// <summary>Waits for the pictures being drawn again at another density (tests and tools; never a frame).</summary>
    public static Task Refits
    {
        get
        {
            lock (Gate) return Task.WhenAll(_refits, _fitsWritten);
        }
    }

    /// <summary>The density a picture is drawn at now, in eighths of its design.</summary>
    public static int DensityOf(string name)
    {
        lock (Gate) return Cache.TryGetValue(name, out var art) ? art.Steps : DensitySteps;
    }

    /// <summary>The cache's name for a picture at a density: the design's own name, or the name with its eighths.</summary>
    public static string CacheName(string name, int steps) =>
        steps == DensitySteps ? name : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name}@{steps}/{DensitySteps}");

    /// <summary>Texels across a design length at a density: rounded up, so a picture is never seen magnified by it.</summary>
    public static int TexelsAt(int length, int steps) =>
        steps == DensitySteps ? length : Math.Max(1, (length * steps + DensitySteps - 1) / DensitySteps);

    /// <summary>The eighths of the design that show a picture seen at that many design pixels per pixel ~1:1.</summary>
    public static int StepsFor(float designScale)
    {
        if (!(designScale > 0f)) return DensitySteps;
        // A hair of slack, so a picture shown at exactly three quarters is not rounded up to seven eighths.
        return Math.Clamp((int)MathF.Ceiling(designScale * DensitySteps - 0.05f), 1, DensitySteps);
    }

    private static int FitOf(string name) =>
        _fits.TryGetValue(_screen, out var known) && known.TryGetValue(name, out int steps) ? steps : DensitySteps;

    private static void Check(Entry art)
    {
        if (art.Busy) return;
        float shown = art.Sprite.Texture.TakeShown();
        if (shown <= 0f) return;
        int need = StepsFor(shown * art.Steps / DensitySteps);
        art.Recent = Math.Max(art.Recent, need);
        if (need > art.Steps) Refit(art, need);
        else if (++art.Checks >= ShrinkAfterChecks)
        {
            if (art.Recent < art.Steps) Refit(art, art.Recent);
            else Settle(art, art.Steps);
            art.Recent = 0;
            art.Checks = 0;
        }
    }

    private static void ApplyFits()
    {
        _applyFits = false;
        foreach (var art in Cache.Values)
        {
            art.Recent = 0;
            art.Checks = 0;
            int steps = FitOf(art.Name);
            if (!art.Busy && steps != art.Steps) Refit(art, steps);
        }
    }

    /// <summary>Draws (or reads) the picture at another density on the worker; it takes the old one's place between frames.</summary>
    private static void Refit(Entry art, int steps)
    {
        art.Busy = true;
        art.Recent = 0;
        art.Checks = 0;
        var disk = _disk;
        _refits = _refits.ContinueWith(_ =>
        {
            Texture? texture = null;
            try
            {
                texture = Produce(art, steps, disk, fromAhead: false);
            }
            catch (Exception e)
            {
                // The picture stays at the density it has; only the texels it is sampled from are more than needed.
                Log.Warning($"The picture '{art.Name}' could not be drawn at {steps}/{DensitySteps} of its size ({e.Message}).");
            }
            lock (Gate)
            {
                if (texture is null) art.Busy = false;
                else
                {
                    art.Ready = texture;
                    art.ReadySteps = steps;
                    _ready++;
                }
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static void TakeReady()
    {
        foreach (var art in Cache.Values)
        {
            if (art.Ready is not { } texture) continue;
            art.Sprite.Resample(texture);
            art.Steps = art.ReadySteps;
            art.Ready = null;
            art.Busy = false;
            Settle(art, art.Steps);
        }
        _ready = 0;
    }

    /// <summary>Remembers the density a picture is drawn at for this window size, for the next start at it.</summary>
    private static void Settle(Entry art, int steps)
    {
        if (!_fits.TryGetValue(_screen, out var known))
        {
            if (steps == DensitySteps) return;
            _fits[_screen] = known = new();
        }
        if (known.TryGetValue(art.Name, out int was) ? was == steps : steps == DensitySteps) return;
        known[art.Name] = steps;
        _fitsChanged = true;
    }

    private static void WriteFits(ArtCache disk)
    {
        _fitsChanged = false;
        var lines = new List<(int, int, int, string)>();
        foreach (var (size, names) in _fits)
            foreach (var (name, steps) in names)
                lines.Add((size.Width, size.Height, steps, name));
        _fitsWritten = Task.Run(() => disk.WriteFits(lines));
    }

    /// <summary>The picture at a density: read ahead, from the cache, or drawn (and cached). Under the gate or on the worker.</summary>
    private static Texture Produce(Entry art, int steps, ArtCache? disk, bool fromAhead)
    {
        string key = CacheName(art.Name, steps);
        int w = TexelsAt(art.Width, steps), h = TexelsAt(art.Height, steps);
        Texture? texture = null;
        if (fromAhead)
        {
            _asked?.Add((key, w, h));
            if (Ahead.Remove(key, out var ahead) && ahead.Width == w && ahead.Height == h) texture = ahead;
        }
        texture ??= disk?.TryLoad(key, w, h);
        if (texture is not null) Interlocked.Increment(ref _read);
        else
        {
            texture = Render(key, w, h, art.Width, art.Height, art.Draw);
            Interlocked.Increment(ref _drawn);
            disk?.Store(texture);
        }
        // The window keeps the picture on the GPU and lets the pixels go; they come back from the cache (or are
        // drawn again) only if another device ever needs them.
        var draw = art.Draw;
        int dw = art.Width, dh = art.Height;
        return new Texture(key, w, h, texture.Pixels, () => (disk?.TryLoad(key, w, h) ?? Render(key, w, h, dw, dh, draw)).Pixels);
    }

    /// <summary>Draws onto a transparent canvas and returns straight-alpha RGBA pixels.</summary>
    public static Texture Render(string name, int width, int height, Action<SKCanvas, int, int> draw) =>
        Render(name, width, height, width, height, draw);

    /// <summary>Draws a picture designed at <paramref name="designWidth"/> x <paramref name="designHeight"/> into that many texels.</summary>
    private static Texture Render(string name, int width, int height, int designWidth, int designHeight, Action<SKCanvas, int, int> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            if (width != designWidth || height != designHeight) canvas.Scale(width / (float)designWidth, height / (float)designHeight);
            draw(canvas, designWidth, designHeight);
            canvas.Flush();
        }
        return new Texture(name, width, height, bitmap.Bytes);
    }

    private sealed class Entry(string name, int width, int height, Action<SKCanvas, int, int> draw, int steps)
    {
        public string Name { get; } = name;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public Action<SKCanvas, int, int> Draw { get; } = draw;
        public Sprite Sprite { get; set; } = null!;
        /// <summary>The density drawn now, in eighths of the design.</summary>
        public int Steps { get; set; } = steps;
        /// <summary>The highest density needed over the checks since the last decision, and how many there were.</summary>
        public int Recent { get; set; }
        public int Checks { get; set; }
        /// <summary>Being drawn again on the worker; <see cref="Ready"/> once done, until it takes the old one's place.</summary>
        public bool Busy { get; set; }
        public Texture? Ready { get; set; }
        public int ReadySteps { get; set; }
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
