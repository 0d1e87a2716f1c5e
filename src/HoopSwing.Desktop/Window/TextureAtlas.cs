using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Texture = HoopSwing.Engine.Texture;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace HoopSwing.Desktop.Window;

/// <summary>Where an engine texture lives on the GPU: a texture and the place of its pixels in it.</summary>
internal readonly record struct AtlasImage(Texture2D Gpu, XRectangle Bounds, int Page)
{
    /// <summary>Every texel fully opaque: drawn untinted by alpha it covers what is under it, with or without blending.</summary>
    public bool Opaque { get; init; }
}

/// <summary>
/// The GPU copies of the game's textures, packed into a few pages so that a frame binds one texture and the sprite
/// batch draws it in one call. The first page is shared with the font system: its upper three quarters hold art, the
/// rest the glyphs, so images and the text over them need no texture switch either. Every page keeps a white texel
/// for flat colours. Pages start small and grow (taller, then wider, up to <see cref="MaxPageSize"/>) when what
/// they hold no longer fits, so memory follows what the game shows; only a full page of the largest size makes a
/// new page, and a texture too big for any page gets a GPU texture of its own.
/// Pixels arrive straight-alpha and are stored premultiplied, as the sprite batch's blend state and the glyphs expect.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    public const int MaxPageSize = 2048;
    /// <summary>
    /// The shared page's first size: the home screen's art (at the density a 540 x 960 window shows it, two thirds
    /// of a 1024 x 384 art part; the title alone is wider than 512) and its text fit in it, and half a square page is
    /// 2 MB less to hold.
    /// </summary>
    public const int FirstPageWidth = 1024, FirstPageHeight = 512;
    /// <summary>The smallest page made for art alone.</summary>
    public const int MinPageSize = 256;

    /// <summary>The rows of a shared page of that height that art may use; a screen's glyphs need far fewer.</summary>
    public static int SharedArtRows(int height) => height / 4 * 3;
    public const int Padding = 1;

    private readonly GraphicsDevice _device;
    private readonly FontSystem? _fonts;
    private readonly List<Page> _pages = new();
    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _dead = new();
    // Pages replaced by a larger copy this frame: sprites already batched still read from them until the batch ends.
    private readonly List<Texture2D> _retired = new();
    private XColor[] _staging = [];

    public TextureAtlas(GraphicsDevice device, FontSystem? fonts)
    {
        _device = device;
        _fonts = fonts;
        var shared = AddPage(FirstPageWidth, FirstPageHeight, shared: fonts is not null);
        if (fonts is not null) GiveGlyphs(shared);
    }

    public int PageCount => _pages.Count;
    public Texture2D FirstPage => _pages[0].Gpu;

    /// <summary>The size of a page's texture.</summary>
    public (int Width, int Height) PageSizeOf(int page) => (_pages[page].Gpu.Width, _pages[page].Gpu.Height);

    /// <summary>Texels of a page's art part taken by pictures (padding included), and that part's size.</summary>
    public (int Used, int Width, int Height) ArtUseOf(int page) =>
        (_pages[page].Packer.UsedArea, _pages[page].Packer.Width, _pages[page].Packer.Height);

    /// <summary>Textures with a GPU copy (in a page or on their own).</summary>
    public int Count => _entries.Count;

    /// <summary>Textures that did not fit a page and have a GPU texture of their own.</summary>
    public int OwnTextures { get; private set; }

    /// <summary>The white texel of a page, for flat colours drawn between images of that page.</summary>
    public AtlasImage White(int page) => new(_pages[page].Gpu, _pages[page].White, page) { Opaque = true };

    /// <summary>The GPU copy of a texture, uploaded on first use and again whenever its pixels changed.</summary>
    public AtlasImage Get(Texture texture)
    {
        if (_entries.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                var again = entry.Image with { Opaque = Upload(entry.Image, texture) };
                _entries[texture.Id] = entry with { Image = again, Version = texture.Version };
                return again;
            }
            return entry.Image;
        }
        var image = Place(texture);
        image = image with { Opaque = Upload(image, texture) };
        // The GPU copy is the one drawn from now on; a picture that can be read back needs no second copy here.
        texture.ReleasePixels();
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

    /// <summary>
    /// Drops every glyph the font system drew, so that each is drawn again when next needed (after fonts were added).
    /// Only between frames: the glyphs' places are reused at once.
    /// </summary>
    public void ForgetGlyphs()
    {
        if (_fonts is not null) GiveGlyphs(_pages[0]);
    }

    /// <summary>Called once the frame's batch has been drawn: pages replaced during it are no longer read.</summary>
    public void EndFrame()
    {
        foreach (var old in _retired) old.Dispose();
        _retired.Clear();
    }

    private AtlasImage Place(Texture texture)
    {
        for (int i = 0; i < _pages.Count; i++)
            if (_pages[i].Packer.TryAllocate(texture.Width, texture.Height, out var slot))
                return new AtlasImage(_pages[i].Gpu, Bounds(slot), i);
        // Growing a page keeps the frame on the textures it already binds; a new page would add a switch.
        for (int i = 0; i < _pages.Count; i++)
            while (Grow(i))
                if (_pages[i].Packer.TryAllocate(texture.Width, texture.Height, out var slot))
                    return new AtlasImage(_pages[i].Gpu, Bounds(slot), i);
        if (new SkylinePacker(MaxPageSize, MaxPageSize, Padding).CanEverHold(texture.Width, texture.Height))
        {
            int side = MinPageSize;
            while (side < MaxPageSize && !new SkylinePacker(side, side, Padding).CanEverHold(texture.Width, texture.Height)) side *= 2;
            var page = AddPage(side, side, shared: false);
            while (true)
            {
                if (page.Packer.TryAllocate(texture.Width, texture.Height, out var slot))
                    return new AtlasImage(page.Gpu, Bounds(slot), _pages.Count - 1);
                if (!Grow(_pages.Count - 1)) break;
            }
        }
        OwnTextures++;
        var own = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        return new AtlasImage(own, new XRectangle(0, 0, texture.Width, texture.Height), -1);
    }

    private Page AddPage(int width, int height, bool shared)
    {
        var gpu = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        var packer = new SkylinePacker(width, shared ? SharedArtRows(height) : height, Padding);
        packer.TryAllocate(1, 1, out var white);
        var page = new Page(gpu, packer, Bounds(white), shared);
        _pages.Add(page);
        Upload(new AtlasImage(gpu, page.White, _pages.Count - 1), Texture.White);
        return page;
    }

    /// <summary>
    /// Replaces a page by one twice as tall (or, once it is square, twice as wide) with its art where it was; false
    /// when the page is already of the largest size. The glyphs of the shared page are drawn again as they are
    /// next needed, into the new page's glyph part.
    /// </summary>
    private bool Grow(int index)
    {
        var page = _pages[index];
        int w = page.Gpu.Width, h = page.Gpu.Height;
        (int nw, int nh) = h <= w && h < MaxPageSize ? (w, h * 2) : w < MaxPageSize ? (w * 2, h) : (w, h);
        if ((nw, nh) == (w, h)) return false;
        int artRows = page.Packer.Height;
        var gpu = new Texture2D(_device, nw, nh, false, SurfaceFormat.Color);
        int n = w * artRows;
        if (_staging.Length < n) _staging = new XColor[n];
        var art = new XRectangle(0, 0, w, artRows);
        page.Gpu.GetData(0, art, _staging, 0, n);
        gpu.SetData(0, art, _staging, 0, n);
        _retired.Add(page.Gpu);
        page.Gpu = gpu;
        page.Packer.Grow(nw, page.Shared ? SharedArtRows(nh) : nh);
        foreach (var (id, entry) in _entries.ToArray())
            if (entry.Image.Page == index) _entries[id] = entry with { Image = entry.Image with { Gpu = gpu } };
        if (page.Shared) GiveGlyphs(page);
        return true;
    }

    /// <summary>Hands the glyph part of the shared page to the font system, forgetting the glyphs it drew before.</summary>
    private void GiveGlyphs(Page shared)
    {
        var fonts = _fonts!;
        int w = shared.Gpu.Width, h = shared.Gpu.Height, artRows = shared.Packer.Height;
        // Glyphs go below the art; when they fill their part the font system opens a texture of its own.
        fonts.Reset();
        var glyphs = new FontAtlas(w, h, 256, shared.Gpu);
        if (!glyphs.AddSkylineLevel(0, 0, 0, w, artRows))
            throw new InvalidOperationException("The glyph part of the first atlas page could not be set aside.");
        fonts.SetFontAtlas(glyphs);
    }

    private static XRectangle Bounds(AtlasSlot s) => new(s.X, s.Y, s.Width, s.Height);

    /// <summary>
    /// Writes the picture premultiplied, with its edge pixels repeated into the border of a page; true when every
    /// texel of it is opaque.
    /// </summary>
    private bool Upload(AtlasImage image, Texture texture)
    {
        int minAlpha = 255;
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
                minAlpha = Math.Min(minAlpha, a);
                _staging[row + ox] = new XColor((src[i] * a + 127) / 255, (src[i + 1] * a + 127) / 255,
                    (src[i + 2] * a + 127) / 255, a);
            }
        }
        var b0 = image.Bounds;
        image.Gpu.SetData(0, new XRectangle(b0.X - pad, b0.Y - pad, ow, oh), _staging, 0, ow * oh);
        return minAlpha == 255;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Image.Page < 0) entry.Image.Gpu.Dispose();
        _entries.Clear();
        OwnTextures = 0;
        foreach (var page in _pages) page.Gpu.Dispose();
        _pages.Clear();
        EndFrame();
    }

    private sealed class Page(Texture2D gpu, SkylinePacker packer, XRectangle white, bool shared)
    {
        public Texture2D Gpu { get; set; } = gpu;
        public SkylinePacker Packer { get; } = packer;
        public XRectangle White { get; } = white;
        /// <summary>Whether its lowest rows are the font system's.</summary>
        public bool Shared { get; } = shared;
    }

    private readonly record struct Entry(AtlasImage Image, int Version, WeakReference<Texture> Source);
}
