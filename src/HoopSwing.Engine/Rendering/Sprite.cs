namespace HoopSwing.Engine;

/// <summary>
/// Pixels in memory (RGBA, straight alpha, rows top to bottom). Hosts upload them once and key the upload on
/// <see cref="Id"/>; bump <see cref="Version"/> after changing the pixels.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// A picture that can be had again from where it came from (the art cache, or drawing it anew), so whoever
    /// has copied it to the GPU may let go of the pixels here: <see cref="Pixels"/> reads them back if asked.
    /// </summary>
    public Texture(string name, int width, int height, byte[] rgba, Func<byte[]> reload) : this(name, width, height, rgba)
    {
        _reload = reload;
    }

    private byte[]? _pixels;
    private Func<byte[]>? _reload;

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Straight-alpha RGBA, row by row; read back from the source of a released picture.</summary>
    public byte[] Pixels
    {
        get
        {
            var pixels = Volatile.Read(ref _pixels);
            if (pixels is not null) return pixels;
            pixels = _reload!();
            if (pixels.Length != Width * Height * 4)
                throw new InvalidOperationException($"Texture '{Name}' read back {pixels.Length} bytes instead of {Width * Height * 4}.");
            Volatile.Write(ref _pixels, pixels);
            return pixels;
        }
    }

    public int Version { get; private set; }

    private float _shown;

    /// <summary>
    /// Keeps the largest number of screen pixels per texel the texture was drawn at since <see cref="TakeShown"/>,
    /// so whoever drew the picture can draw it again at the density it is seen at.
    /// </summary>
    public void NoteShown(float pixelsPerTexel)
    {
        if (pixelsPerTexel > _shown) _shown = pixelsPerTexel;
    }

    /// <summary>The largest pixels per texel noted since the last call (0 when it was not drawn), starting again.</summary>
    public float TakeShown()
    {
        float shown = _shown;
        _shown = 0f;
        return shown;
    }

    /// <summary>True while the pixels are held here (always, for a texture that cannot read them back).</summary>
    public bool HoldsPixels => Volatile.Read(ref _pixels) is not null;

    /// <summary>Lets go of the pixels of a picture that can read them back; false (and kept) for any other.</summary>
    public bool ReleasePixels()
    {
        if (_reload is null) return false;
        Volatile.Write(ref _pixels, null);
        return true;
    }

    /// <summary>The pixels were changed in place: they are the texture's own now, never released or read back.</summary>
    public void MarkChanged()
    {
        _ = Pixels;
        _reload = null;
        Version++;
    }

    /// <summary>A 1 × 1 texture of one colour, handy for panels and bars.</summary>
    public static Texture Solid(string name, Color c) =>
        new(name, 1, 1, [(byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255)]);

    private static Texture? _white;
    public static Texture White => _white ??= Solid("white", Color.White);
}

/// <summary>A region of a texture with a pivot and a pixels-per-unit scale for world drawing.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, float pixelsPerUnit = 100f, Vector2? pivot = null)
        : this(name, texture, new RectInt(0, 0, texture.Width, texture.Height), pixelsPerUnit, pivot) { }

    public Sprite(string name, Texture texture, RectInt region, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        Name = name;
        Texture = texture;
        Region = region;
        Size = new Vector2(region.Width, region.Height);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>A sprite of the whole texture that stands for a picture designed at <paramref name="size"/> pixels.</summary>
    public Sprite(string name, Texture texture, Vector2 size, float pixelsPerUnit, Vector2? pivot = null)
        : this(name, texture, pixelsPerUnit, pivot)
    {
        Size = size.X > 0f && size.Y > 0f ? size : throw new ArgumentOutOfRangeException(nameof(size), size, "A sprite needs a positive size.");
    }

    public string Name { get; }
    public Texture Texture { get; private set; }
    /// <summary>Pixel region, origin at the top left of the texture.</summary>
    public RectInt Region { get; private set; }
    public float PixelsPerUnit { get; }
    /// <summary>Pivot within the region, (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>
    /// The size the sprite was designed at, in its pixels. It stays put when the picture is drawn again at another
    /// density (<see cref="Resample"/>), so layouts and physics built from the sprite do not move with the window.
    /// </summary>
    public Vector2 Size { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Size.X / PixelsPerUnit, Size.Y / PixelsPerUnit);

    /// <summary>
    /// Shows the same picture from a texture of another density: the whole of <paramref name="texture"/> stands for
    /// the sprite's <see cref="Size"/> from now on. Main thread only, between frames.
    /// </summary>
    public void Resample(Texture texture)
    {
        Texture = texture;
        Region = new RectInt(0, 0, texture.Width, texture.Height);
    }

    public override string ToString() => $"Sprite({Name})";
}

public readonly record struct RectInt(int X, int Y, int Width, int Height);
