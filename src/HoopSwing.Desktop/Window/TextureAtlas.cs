using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Texture = HoopSwing.Engine.Texture;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace HoopSwing.Desktop.Window;

/// <summary>Where an engine texture lives on the GPU: a texture and the place of its pixels in it.</summary>
internal readonly record struct AtlasImage(Texture2D Gpu, XRectangle Bounds, int Page);

/// <summary>
/// The GPU copies of the game's textures, packed into a few large pages so that a frame binds one texture and the
/// sprite batch draws it in one call. The first page is shared with the font system: its upper part holds art, its
/// lower part the glyphs, so images and the text over them need no texture switch either. Every page keeps a white
/// texel for flat colours. A texture too big for a page gets a GPU texture of its own.
/// Pixels arrive straight-alpha and are stored premultiplied, as the sprite batch's blend state and the glyphs expect.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>Rows of the first page that art may use; the rest are the glyphs'.</summary>
    public const int SharedPageArtRows = 1024;
    public const int Padding = 1;

    private readonly GraphicsDevice _device;
    private readonly List<Page> _pages = new();
    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _dead = new();
    private XColor[] _staging = [];

    public TextureAtlas(GraphicsDevice device, FontSystem? fonts)
    {
        _device = device;
        var shared = AddPage(fonts is null ? PageSize : SharedPageArtRows);
        if (fonts is not null)
        {
            // Glyphs go below the art; when they fill their part the font system opens a texture of its own.
            var glyphs = new FontAtlas(PageSize, PageSize, 256, shared.Gpu);
            if (!glyphs.AddSkylineLevel(0, 0, 0, PageSize, SharedPageArtRows))
                throw new InvalidOperationException("The glyph part of the first atlas page could not be set aside.");
            fonts.SetFontAtlas(glyphs);
        }
    }

    public int PageCount => _pages.Count;
    public Texture2D FirstPage => _pages[0].Gpu;

    /// <summary>Textures with a GPU copy (in a page or on their own).</summary>
    public int Count => _entries.Count;

    /// <summary>Textures that did not fit a page and have a GPU texture of their own.</summary>
    public int OwnTextures { get; private set; }

    /// <summary>The white texel of a page, for flat colours drawn between images of that page.</summary>
    public AtlasImage White(int page) => new(_pages[page].Gpu, _pages[page].White, page);

    /// <summary>The GPU copy of a texture, uploaded on first use and again whenever its pixels changed.</summary>
    public AtlasImage Get(Texture texture)
    {
        if (_entries.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                Upload(entry.Image, texture);
                _entries[texture.Id] = entry with { Version = texture.Version };
            }
            return entry.Image;
        }
        var image = Place(texture);
        Upload(image, texture);
        _entries[texture.Id] = new Entry(image, texture.Version, new WeakReference<Texture>(texture));
        return image;
    }

    /// <summary>Gives back the places and textures of engine textures nobody holds any more.</summary>
    public int Sweep()
    {
        _dead.Clear();
        foreach (var (id, entry) in _entries)
            if (!entry.Source.TryGetTarget(out _)) _dead.Add(id);
        foreach (var id in _dead)
        {
            var image = _entries[id].Image;
            if (image.Page < 0)
            {
                image.Gpu.Dispose();
                OwnTextures--;
            }
            else
            {
                var b = image.Bounds;
                _pages[image.Page].Packer.Free(new AtlasSlot(b.X, b.Y, b.Width, b.Height));
            }
            _entries.Remove(id);
        }
        return _dead.Count;
    }

    private AtlasImage Place(Texture texture)
    {
        for (int i = 0; i < _pages.Count; i++)
            if (_pages[i].Packer.TryAllocate(texture.Width, texture.Height, out var slot))
                return new AtlasImage(_pages[i].Gpu, Bounds(slot), i);
        var probe = new SkylinePacker(PageSize, PageSize, Padding);
        if (probe.CanEverHold(texture.Width, texture.Height))
        {
            var page = AddPage(PageSize);
            if (page.Packer.TryAllocate(texture.Width, texture.Height, out var slot))
                return new AtlasImage(page.Gpu, Bounds(slot), _pages.Count - 1);
        }
        OwnTextures++;
        var own = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        return new AtlasImage(own, new XRectangle(0, 0, texture.Width, texture.Height), -1);
    }

    private Page AddPage(int artRows)
    {
        var gpu = new Texture2D(_device, PageSize, PageSize, false, SurfaceFormat.Color);
        var packer = new SkylinePacker(PageSize, artRows, Padding);
        packer.TryAllocate(1, 1, out var white);
        var page = new Page(gpu, packer, Bounds(white));
        _pages.Add(page);
        Upload(new AtlasImage(gpu, page.White, _pages.Count - 1), Texture.White);
        return page;
    }

    private static XRectangle Bounds(AtlasSlot s) => new(s.X, s.Y, s.Width, s.Height);

    /// <summary>Writes the picture premultiplied, with its edge pixels repeated into the border of a page.</summary>
    private void Upload(AtlasImage image, Texture texture)
    {
        int pad = image.Page < 0 ? 0 : Padding;
        int w = texture.Width, h = texture.Height;
        int ow = w + 2 * pad, oh = h + 2 * pad;
        if (_staging.Length < ow * oh) _staging = new XColor[ow * oh];
        var src = texture.Pixels;
        for (int oy = 0; oy < oh; oy++)
        {
            int sy = Math.Clamp(oy - pad, 0, h - 1);
            int row = oy * ow;
            for (int ox = 0; ox < ow; ox++)
            {
                int sx = Math.Clamp(ox - pad, 0, w - 1);
                int i = (sy * w + sx) * 4;
                int a = src[i + 3];
                _staging[row + ox] = new XColor((src[i] * a + 127) / 255, (src[i + 1] * a + 127) / 255,
                    (src[i + 2] * a + 127) / 255, a);
            }
        }
        var b0 = image.Bounds;
        image.Gpu.SetData(0, new XRectangle(b0.X - pad, b0.Y - pad, ow, oh), _staging, 0, ow * oh);
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Image.Page < 0) entry.Image.Gpu.Dispose();
        _entries.Clear();
        OwnTextures = 0;
        foreach (var page in _pages) page.Gpu.Dispose();
        _pages.Clear();
    }

    private sealed record Page(Texture2D Gpu, SkylinePacker Packer, XRectangle White);

    private readonly record struct Entry(AtlasImage Image, int Version, WeakReference<Texture> Source);
}
