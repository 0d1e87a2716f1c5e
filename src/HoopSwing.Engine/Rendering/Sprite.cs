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
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Pixel region, origin at the top left of the texture.</summary>
    public RectInt Region { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Pivot within the region, (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    public override string ToString() => $"Sprite({Name})";
}

public readonly record struct RectInt(int X, int Y, int Width, int Height);
