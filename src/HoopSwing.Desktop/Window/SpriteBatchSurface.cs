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
/// edges from growing dark fringes.
/// </summary>
public sealed class SpriteBatchSurface : IDrawSurface, IDisposable
{
    private const int SweepEveryFrames = 300;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly FontSystem _fonts;
    private readonly Dictionary<int, Upload> _textures = new();
    private readonly List<int> _dead = new();
    private byte[] _staging = [];
    private int _framesSinceSweep;

    public SpriteBatchSurface(GraphicsDevice device, FontSystem fonts)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _fonts = fonts;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public int UploadedTextures => _textures.Count;

    /// <summary>Starts drawing a picture of the given size into the current render target.</summary>
    public void Begin(int width, int height)
    {
        Width = width;
        Height = height;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            RasterizerState.CullNone);
    }

    public void End()
    {
        _batch.End();
        if (++_framesSinceSweep >= SweepEveryFrames) Sweep();
    }

    public void DrawTexture(Texture texture, RectInt source, System.Numerics.Vector2 position, System.Numerics.Vector2 size,
        System.Numerics.Vector2 pivot, float rotationDegrees, Engine.Color tint, bool flipX = false, bool flipY = false)
    {
        if (source.Width <= 0 || source.Height <= 0 || size.X == 0f || size.Y == 0f || tint.A <= 0f) return;
        var gpu = GpuTexture(texture);
        // SpriteBatch flips the texels but not the origin, so a flipped sprite mirrors about its pivot only when
        // the pivot is mirrored too (as a negative scale would).
        float px = flipX ? 1f - pivot.X : pivot.X;
        float py = flipY ? 1f - pivot.Y : pivot.Y;
        var origin = new XVector2(px * source.Width, (1f - py) * source.Height);
        var scale = new XVector2(size.X / source.Width, size.Y / source.Height);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None)
                      | (flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        // y up in the game, y down in the batch: positions flip, and counter-clockwise becomes a negative angle.
        _batch.Draw(gpu, new XVector2(position.X, Height - position.Y),
            new XRectangle(source.X, source.Y, source.Width, source.Height), Premultiplied(tint),
            -rotationDegrees * (MathF.PI / 180f), origin, scale, effects, 0f);
    }

    public void DrawText(string text, float fontSize, System.Numerics.Vector2 topLeft, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        var font = Font(fontSize);
        font.DrawText(_batch, text, new XVector2(topLeft.X, Height - topLeft.Y), Premultiplied(color));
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

    private Texture2D GpuTexture(Texture texture)
    {
        if (_textures.TryGetValue(texture.Id, out var up))
        {
            if (up.Version == texture.Version) return up.Gpu;
            Fill(up.Gpu, texture);
            _textures[texture.Id] = up with { Version = texture.Version };
            return up.Gpu;
        }
        var gpu = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        Fill(gpu, texture);
        _textures[texture.Id] = new Upload(gpu, texture.Version, new WeakReference<Texture>(texture));
        return gpu;
    }

    private void Fill(Texture2D gpu, Texture texture)
    {
        var src = texture.Pixels;
        if (_staging.Length < src.Length) _staging = new byte[src.Length];
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            _staging[i] = (byte)((src[i] * a + 127) / 255);
            _staging[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            _staging[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            _staging[i + 3] = (byte)a;
        }
        gpu.SetData(_staging, 0, src.Length);
    }

    /// <summary>Frees the GPU copies of textures the game no longer holds.</summary>
    private void Sweep()
    {
        _framesSinceSweep = 0;
        _dead.Clear();
        foreach (var (id, up) in _textures)
            if (!up.Source.TryGetTarget(out _)) _dead.Add(id);
        foreach (var id in _dead)
        {
            _textures[id].Gpu.Dispose();
            _textures.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var up in _textures.Values) up.Gpu.Dispose();
        _textures.Clear();
        _batch.Dispose();
    }

    private readonly record struct Upload(Texture2D Gpu, int Version, WeakReference<Texture> Source);
}
