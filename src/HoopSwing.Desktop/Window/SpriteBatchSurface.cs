using FontStashSharp;
using HoopSwing.Engine;
using Microsoft.Xna.Framework.Graphics;
using Texture = HoopSwing.Engine.Texture;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace HoopSwing.Desktop.Window;

/// <summary>
/// The game's drawing surface over a SpriteBatch. The game hands over straight-alpha pixels and colours; the GPU
/// side is premultiplied throughout (textures at upload, tints and text colours per call), which is what
/// <see cref="BlendState.AlphaBlend"/> and FontStashSharp's glyph atlases expect, and what keeps scaled sprite
/// edges from growing dark fringes. Textures and glyphs share atlas pages (<see cref="TextureAtlas"/>), so a
/// picture of images and text in any order is one draw call as long as everything fits the first page.
/// </summary>
public sealed class SpriteBatchSurface : IDrawSurface, IDisposable
{
    private const int SweepEveryFrames = 300;

    private readonly SpriteBatch _batch;
    private readonly FontSystem _fonts;
    private readonly TextureAtlas _atlas;
    private int _framesSinceSweep;
    // The page the batch drew from last: flat colours take its white texel, so they never switch textures.
    private int _page;
    // Which batch is open: none yet this picture, the leading opaque pictures without blending, or the blended rest.
    private BatchState _state;

    public SpriteBatchSurface(GraphicsDevice device, FontSystem fonts)
    {
        _batch = new SpriteBatch(device);
        _fonts = fonts;
        _atlas = new TextureAtlas(device, fonts);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public int UploadedTextures => _atlas.Count;
    internal TextureAtlas Atlas => _atlas;

    /// <summary>Starts drawing a picture of the given size into the current render target.</summary>
    public void Begin(int width, int height)
    {
        Width = width;
        Height = height;
        _page = 0;
        _state = BatchState.None;
    }

    /// <summary>
    /// Opens the batch a draw needs. The opaque pictures a frame starts with (a full-screen backdrop, nearly every
    /// pixel of the picture) are drawn without blending: the same pixels, but a software rasteriser then neither
    /// reads back nor mixes what is under them. The first picture that needs blending ends that batch for good.
    /// </summary>
    private void Need(bool opaque)
    {
        if (_state == BatchState.Blended || (opaque && _state == BatchState.Opaque)) return;
        if (_state == BatchState.Opaque) _batch.End();
        _state = opaque ? BatchState.Opaque : BatchState.Blended;
        _batch.Begin(SpriteSortMode.Deferred, opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.LinearClamp,
            DepthStencilState.None, RasterizerState.CullNone);
    }

    public void End()
    {
        if (_state != BatchState.None) _batch.End();
        _state = BatchState.None;
        _atlas.EndFrame();
        if (++_framesSinceSweep >= SweepEveryFrames) Sweep();
    }

    public void DrawTexture(Texture texture, RectInt source, System.Numerics.Vector2 position, System.Numerics.Vector2 size,
        System.Numerics.Vector2 pivot, float rotationDegrees, Engine.Color tint, bool flipX = false, bool flipY = false)
    {
        if (source.Width <= 0 || source.Height <= 0 || size.X == 0f || size.Y == 0f || tint.A <= 0f) return;
        AtlasImage image;
        if (ReferenceEquals(texture, Texture.White)) image = _atlas.White(_page);
        else
        {
            image = _atlas.Get(texture);
            if (image.Page >= 0) _page = image.Page;
            // How big the art is seen decides the density it is drawn at (ArtLibrary): texels a pixel is what
            // software GL samples cheapest.
            texture.NoteShown(MathF.Max(MathF.Abs(size.X) / source.Width, MathF.Abs(size.Y) / source.Height));
        }
        // SpriteBatch flips the texels but not the origin, so a flipped sprite mirrors about its pivot only when
        // the pivot is mirrored too (as a negative scale would).
        float px = flipX ? 1f - pivot.X : pivot.X;
        float py = flipY ? 1f - pivot.Y : pivot.Y;
        var origin = new XVector2(px * source.Width, (1f - py) * source.Height);
        var scale = new XVector2(size.X / source.Width, size.Y / source.Height);
        Need(image.Opaque && tint.A >= 1f);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None)
                      | (flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        // y up in the game, y down in the batch: positions flip, and counter-clockwise becomes a negative angle.
        var src = ReferenceEquals(texture, Texture.White)
            ? image.Bounds
            : new XRectangle(image.Bounds.X + source.X, image.Bounds.Y + source.Y, source.Width, source.Height);
        _batch.Draw(image.Gpu, new XVector2(position.X, Height - position.Y), src, Premultiplied(tint),
            -rotationDegrees * (MathF.PI / 180f), origin, scale, effects, 0f);
    }

    public void DrawText(string text, float fontSize, System.Numerics.Vector2 topLeft, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        var font = Font(fontSize);
        Need(opaque: false);
        font.DrawText(_batch, text, new XVector2(topLeft.X, Height - topLeft.Y), Premultiplied(color));
        // Glyphs live on the first page (until they outgrow it).
        _page = 0;
    }

    public System.Numerics.Vector2 MeasureText(string text, float fontSize)
    {
        var font = Font(fontSize);
        float width = string.IsNullOrEmpty(text) ? 0f : font.MeasureString(text).X;
        return new System.Numerics.Vector2(width, font.LineHeight);
    }

    // Whole pixel sizes only: a UI that scales with the window would otherwise fill the glyph cache with near
    // duplicates on every resize step.
    private DynamicSpriteFont Font(float size) => _fonts.GetFont(Math.Max(1f, MathF.Round(size)));

    internal static XColor Premultiplied(Engine.Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>Frees the GPU places of textures the game no longer holds.</summary>
    private void Sweep()
    {
        _framesSinceSweep = 0;
        _atlas.Sweep();
    }

    private enum BatchState { None, Opaque, Blended }

    public void Dispose()
    {
        _atlas.Dispose();
        _batch.Dispose();
    }
}
