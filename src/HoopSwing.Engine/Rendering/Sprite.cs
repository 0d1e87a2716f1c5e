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
        Pixels = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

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
