/*
 * Draws the same scenes through SpriteBatchSurface, which packs pictures and glyphs into a
 * TextureAtlas, and through SeparateTextures, a plain reference, and compares the pixels read
 * back. Tests hand their drawing to GpuThread.Run, which supplies the graphics device. The Render
 * overload that takes a factory builds a surface, draws twice and reports the second frame with
 * its draw calls; the other draws one frame on a surface the test owns, for tests that look into
 * the atlas or need its state to last. Further tests cover re-upload, release of pixels, page
 * growth and reuse of freed places.
 */
using System.Runtime.CompilerServices;
using FontStashSharp;
using HoopSwing.Desktop.Text;
using HoopSwing.Desktop.Window;
using HoopSwing.Engine;
using Microsoft.Xna.Framework.Graphics;
using Texture = HoopSwing.Engine.Texture;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace HoopSwing.Desktop.Tests;

/// <summary>The atlas surface against one texture per picture, on a real GL device.</summary>
public class AtlasDrawingTests
{
    /// <summary>
    /// Side of the square target in pixels. Read-back pixels are indexed y * Size + x with row 0 at
    /// the top, whereas draw positions count y upwards; at y = 80, half of 160, both agree.
    /// </summary>
    private const int Size = 160;

    [GpuFact]
    public void A_scene_drawn_through_the_atlas_matches_one_drawn_with_a_texture_per_picture()
    {
        var scene = new FixtureScene();
        var (atlas, _) = GpuThread.Run(d => Render(d, fonts => new SpriteBatchSurface(d, fonts), scene.Draw));
        var (separate, _) = GpuThread.Run(d => Render(d, fonts => new SeparateTextures(d, fonts), scene.Draw));

        // The worst pixel is kept rather than the first, so a failure points at the clearest spot.
        int worst = 0, at = -1;
        for (int i = 0; i < atlas.Length; i++)
        {
            // A pixel's difference is that of its worst channel, so an error in one channel is not
            // averaged away by the other three.
            int diff = Math.Max(Math.Max(Math.Abs(atlas[i].R - separate[i].R), Math.Abs(atlas[i].G - separate[i].G)),
                Math.Max(Math.Abs(atlas[i].B - separate[i].B), Math.Abs(atlas[i].A - separate[i].A)));
            if (diff > worst) (worst, at) = (diff, i);
        }
        // One step of 255 is allowed for rounding. The message is built even when the test passes,
        // and at is still -1 if no pixel differs, hence the Math.Max before indexing.
        Assert.True(worst <= 1, $"pixel ({at % Size}, {at / Size}) is {atlas[Math.Max(at, 0)]} through the atlas, " +
                                $"{separate[Math.Max(at, 0)]} with a texture per picture");
    }

    [GpuFact]
    public void Opaque_pictures_a_frame_starts_with_are_drawn_unblended_and_the_picture_is_the_same()
    {
        var scene = new FixtureScene();
        // Solid gives alpha 255 throughout, which is what lets this picture count as opaque.
        var backdrop = Solid("backdrop", 8, 8, 90, 60, 160);
        var mid = new Vector2(0.5f, 0.5f);
        void Draw(IDrawSurface s)
        {
            // Turned, so the clear shows at its corners; then a flat colour, still opaque; then the blended rest,
            // an opaque picture among it and one faded by its tint.
            s.DrawTexture(backdrop, new RectInt(0, 0, 8, 8), new Vector2(80, 80), new Vector2(170, 150), mid, 7f, Color.White);
            s.DrawTexture(Texture.White, new RectInt(0, 0, 1, 1), new Vector2(40, 120), new Vector2(30, 20), mid, 0f, new Color(1f, 0.2f, 0.1f, 1f));
            scene.Draw(s);
            s.DrawTexture(backdrop, new RectInt(0, 0, 8, 8), new Vector2(120, 40), new Vector2(20, 20), mid, 0f, Color.White);
            // The pixels are opaque but the tint's alpha of 0.5 is not, so this one has to be
            // blended.
            s.DrawTexture(backdrop, new RectInt(0, 0, 8, 8), new Vector2(130, 50), new Vector2(20, 20), mid, 0f, new Color(1f, 1f, 1f, 0.5f));
        }
        var (atlas, calls) = GpuThread.Run(d => Render(d, fonts => new SpriteBatchSurface(d, fonts), Draw));
        var (separate, _) = GpuThread.Run(d => Render(d, fonts => new SeparateTextures(d, fonts), Draw));

        // One call for the opaque run at the start and one for the blended rest. The opaque
        // picture later in the frame must stay in the second call, because moving it forward would
        // put it under what it should cover.
        Assert.Equal(2, calls);
        for (int i = 0; i < atlas.Length; i++)
            Assert.True(Math.Abs(atlas[i].R - separate[i].R) <= 1 && Math.Abs(atlas[i].G - separate[i].G) <= 1
                        && Math.Abs(atlas[i].B - separate[i].B) <= 1 && Math.Abs(atlas[i].A - separate[i].A) <= 1,
                $"pixel ({i % Size}, {i / Size}) is {atlas[i]} through the atlas, {separate[i]} blended with a texture per picture");
    }

    [GpuFact]
    public void Ten_images_between_ten_strings_cost_at_most_two_draw_calls()
    {
        var scene = new FixtureScene();
        void Interleaved(IDrawSurface s)
        {
            for (int i = 0; i < 10; i++)
            {
                // Neighbouring pictures always differ: i = 0 to 3 gives gradient, framed, tint,
                // white, and then the cycle starts again. Along with the strings in between, this
                // is the worst order for a surface that switches textures.
                var tex = (i % 4) switch { 0 => scene.Gradient, 1 => scene.Framed, 2 => scene.Tint, _ => Texture.White };
                s.DrawTexture(tex, new RectInt(0, 0, tex.Width, tex.Height), new Vector2(10 + 14 * i, 20 + 12 * i),
                    new Vector2(30, 30), new Vector2(0.5f, 0.5f), 0f, Color.White);
                s.DrawText($"line {i}", 14, new Vector2(4 + 10 * i, 150 - 12 * i), Color.White);
            }
        }
        var (_, atlasCalls) = GpuThread.Run(d => Render(d, fonts => new SpriteBatchSurface(d, fonts), Interleaved));
        var (_, separateCalls) = GpuThread.Run(d => Render(d, fonts => new SeparateTextures(d, fonts), Interleaved));

        // Guards the test itself: if the reference did not need many calls, a low count through
        // the atlas would prove nothing.
        Assert.True(separateCalls >= 10, $"the fixture should switch textures at every element ({separateCalls} calls)");
        Assert.True(atlasCalls <= 2, $"{atlasCalls} draw calls through the atlas");
    }

    [GpuFact]
    public void Changed_pixels_are_uploaded_again_and_a_texture_larger_than_a_page_still_draws()
    {
        var changing = Solid("changing", 4, 4, 255, 0, 0);
        // Eight texels wider than the largest page, so no page can take it and it needs a texture
        // of its own.
        var huge = Solid("huge", TextureAtlas.MaxPageSize + 8, 4, 0, 255, 0);
        void Draw(IDrawSurface s)
        {
            s.DrawTexture(changing, new RectInt(0, 0, 4, 4), new Vector2(40, 80), new Vector2(40, 40), new Vector2(0.5f, 0.5f), 0f, Color.White);
            s.DrawTexture(huge, new RectInt(0, 0, huge.Width, 4), new Vector2(120, 80), new Vector2(40, 40), new Vector2(0.5f, 0.5f), 0f, Color.White);
        }

        // One surface serves both frames. A new surface for the second would upload everything
        // afresh and hide a missed change.
        GpuThread.Run(d =>
        {
            using var fonts = Fonts();
            using var surface = new SpriteBatchSurface(d, fonts);
            var first = Render(d, surface, Draw);
            // Index 80 * 160 + 40 is the centre of the first 40-pixel square, well away from its
            // filtered edges.
            Assert.Equal(new XColor(255, 0, 0, 255), first[80 * Size + 40]);
            Assert.Equal(new XColor(0, 255, 0, 255), first[80 * Size + 120]);
            Assert.Equal(1, surface.Atlas.OwnTextures);

            // Turns red into blue by setting bytes 0 and 2 of each pixel; green and alpha stay.
            // The array is edited in place, so MarkChanged is what tells the surface that its
            // uploaded copy is out of date.
            for (int i = 0; i < changing.Pixels.Length; i += 4) (changing.Pixels[i], changing.Pixels[i + 2]) = (0, 255);
            changing.MarkChanged();
            var second = Render(d, surface, Draw);
            Assert.Equal(new XColor(0, 0, 255, 255), second[80 * Size + 40]);
        });
    }

    [GpuFact]
    public void A_picture_that_can_be_read_back_lets_its_pixels_go_once_on_the_gpu_and_a_second_device_reads_them_back()
    {
        // Kept apart as the master copy. Both the constructor and the read callback get clones, so
        // the edit to art.Pixels further down cannot alter what a later read returns.
        var red = Solid("red", 4, 4, 255, 0, 0).Pixels;
        int reads = 0;
        // The callback is what allows the pixels to be dropped, since it can bring them back;
        // plain has none and must go on holding its own.
        var art = new Texture("art", 4, 4, (byte[])red.Clone(), () => { reads++; return (byte[])red.Clone(); });
        var plain = Solid("plain", 4, 4, 0, 255, 0);
        void Draw(IDrawSurface s)
        {
            s.DrawTexture(art, new RectInt(0, 0, 4, 4), new Vector2(40, 80), new Vector2(40, 40), new Vector2(0.5f, 0.5f), 0f, Color.White);
            s.DrawTexture(plain, new RectInt(0, 0, 4, 4), new Vector2(120, 80), new Vector2(40, 40), new Vector2(0.5f, 0.5f), 0f, Color.White);
        }

        var (first, _) = GpuThread.Run(d => Render(d, fonts => new SpriteBatchSurface(d, fonts), Draw));
        // After the first upload art has let its pixels go, plain has not, and nothing has been
        // read back yet.
        Assert.Equal((false, true, 0), (art.HoldsPixels, plain.HoldsPixels, reads));
        // A new surface starts with no uploads, so it has to ask for the dropped pixels. It draws
        // two frames but reads once, as the second frame finds the picture already uploaded.
        var (second, _) = GpuThread.Run(d => Render(d, fonts => new SpriteBatchSurface(d, fonts), Draw));
        Assert.Equal(1, reads);
        foreach (var picture in new[] { first, second })
            Assert.Equal((new XColor(255, 0, 0, 255), new XColor(0, 255, 0, 255)), (picture[80 * Size + 40], picture[80 * Size + 120]));

        // Changed in place, the pixels are the texture's own: never let go again.
        art.Pixels[0] = 1;
        art.MarkChanged();
        // Reading back would return the old 255 for the first byte and lose the edit, so the
        // release has to be refused.
        Assert.False(art.ReleasePixels());
        Assert.Equal(1, art.Pixels[0]);
    }

    [GpuFact]
    public void A_first_page_that_fills_grows_in_the_middle_of_a_frame_and_everything_drawn_that_frame_still_shows()
    {
        // The large picture leaves 20 columns and 20 rows of the art part free, and 30 fits in
        // neither, so the two cannot share the page at its first size.
        var small = Solid("small", 30, 30, 200, 40, 40);
        // Beside the small one it no longer fits the art part of the first page as it starts.
        var large = Solid("large", TextureAtlas.FirstPageWidth - 20, TextureAtlas.SharedArtRows(TextureAtlas.FirstPageHeight) - 20, 40, 200, 40);
        var mid = new Vector2(0.5f, 0.5f);
        void Draw(IDrawSurface s)
        {
            // Text and the small picture are placed before the large one forces the growth, so
            // they show whether earlier places survive it. The last string then adds new glyphs to
            // the grown page.
            s.DrawText("before 123", 18, new Vector2(4, 150), Color.White);
            s.DrawTexture(small, new RectInt(0, 0, 30, 30), new Vector2(40, 70), new Vector2(40, 40), mid, 0f, Color.White);
            s.DrawTexture(large, new RectInt(0, 0, large.Width, large.Height), new Vector2(110, 70), new Vector2(60, 40), mid, 0f, Color.White);
            s.DrawText("after gq", 22, new Vector2(4, 40), Color.White);
        }

        var (grown, before, after, pages) = GpuThread.Run(d =>
        {
            using var fonts = Fonts();
            using var surface = new SpriteBatchSurface(d, fonts);
            // Read before anything is drawn, as the growth happens during the first frame.
            var startSize = surface.Atlas.PageSizeOf(0);
            // This overload draws a single frame, so the pixels come from the very frame in which
            // the page grows. The two-frame overload would return the next one, where a loss might
            // no longer show.
            var pixels = Render(d, surface, Draw);
            return (pixels, startSize, surface.Atlas.PageSizeOf(0), surface.Atlas.PageCount);
        });
        var (separate, _) = GpuThread.Run(d => Render(d, fonts => new SeparateTextures(d, fonts), Draw));

        Assert.Equal((TextureAtlas.FirstPageWidth, TextureAtlas.FirstPageHeight), before);
        // The page doubles in height and keeps its width, and the page count below stays at one:
        // it grew instead of gaining a neighbour.
        Assert.Equal((TextureAtlas.FirstPageWidth, 2 * TextureAtlas.FirstPageHeight), after);
        Assert.Equal(1, pages);
        for (int i = 0; i < grown.Length; i++)
            Assert.True(Math.Abs(grown[i].R - separate[i].R) <= 1 && Math.Abs(grown[i].G - separate[i].G) <= 1
                        && Math.Abs(grown[i].B - separate[i].B) <= 1,
                $"pixel ({i % Size}, {i / Size}) is {grown[i]} through the grown atlas, {separate[i]} with a texture per picture");
    }

    [GpuFact]
    public void The_place_of_a_texture_the_game_dropped_goes_to_the_next_one()
    {
        GpuThread.Run(d =>
        {
            using var fonts = Fonts();
            using var atlas = new TextureAtlas(d, fonts);
            var keptTexture = Solid("kept", 30, 30, 1, 2, 3);
            var kept = atlas.Get(keptTexture);
            // Only the rectangle comes back, so this method holds no reference to the dropped
            // texture.
            var dropped = UploadAndForget(atlas);
            // The order matters: the texture must be collected and pending finalizers finished
            // before Sweep can find that its owner is gone.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Exactly one place is freed. Two would mean that the kept texture was lost as well.
            Assert.Equal(1, atlas.Sweep());
            // The same 30 by 30 size as the dropped one, so the freed place fits it exactly and
            // the bounds can be compared for equality.
            var next = atlas.Get(Solid("next", 30, 30, 4, 5, 6));
            Assert.Equal(dropped, next.Bounds);
            Assert.NotEqual(kept.Bounds, next.Bounds);
            Assert.Equal(1, atlas.PageCount);
            // Without this the runtime may treat keptTexture as dead after its last use above, and
            // the collection could take it too.
            GC.KeepAlive(keptTexture);
        });
    }

    /// <summary>
    /// Inlined, the texture's reference could linger in the caller's frame and keep it alive
    /// through the collection, so the sweep would find nothing to free.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Microsoft.Xna.Framework.Rectangle UploadAndForget(TextureAtlas atlas) =>
        atlas.Get(Solid("dropped", 30, 30, 7, 8, 9)).Bounds;

    /// <summary>
    /// Returns the second frame's pixels and the draw calls it took. The surface is built and
    /// disposed here, before the font system it draws with.
    /// </summary>
    private static (XColor[] Pixels, long DrawCalls) Render(GraphicsDevice d, Func<FontSystem, IDrawSurface> make,
        Action<IDrawSurface> draw)
    {
        using var fonts = Fonts();
        var surface = make(fonts);
        try
        {
            // Once to upload everything, then the frame that counts.
            Render(d, surface, draw);
            // The device's counter already includes the first frame, so the cost of the second is
            // the difference.
            long before = d.Metrics.DrawCount;
            var pixels = Render(d, surface, draw);
            return (pixels, d.Metrics.DrawCount - before);
        }
        finally { ((IDisposable)surface).Dispose(); }
    }

    /// <summary>
    /// Draws one frame into an off-screen target of its own and returns its pixels. The caller
    /// keeps ownership of the surface.
    /// </summary>
    private static XColor[] Render(GraphicsDevice d, IDrawSurface surface, Action<IDrawSurface> draw)
    {
        using var target = new RenderTarget2D(d, Size, Size, false, SurfaceFormat.Color, DepthFormat.None);
        d.SetRenderTarget(target);
        d.Clear(new XColor(20, 30, 60, 255));
        // Begin and End are called on the concrete types. A further kind of surface needs its own
        // case here; without one nothing is drawn and the result is just the clear colour.
        switch (surface)
        {
            case SpriteBatchSurface s: s.Begin(Size, Size); draw(s); s.End(); break;
            case SeparateTextures s: s.Begin(Size, Size); draw(s); s.End(); break;
        }
        // The target is unbound before its pixels are read.
        d.SetRenderTarget(null);
        var pixels = new XColor[Size * Size];
        target.GetData(pixels);
        return pixels;
    }

    private static FontSystem Fonts()
    {
        // Fails loudly when no font is found, since the text in the scenes could not be drawn.
        // Both surfaces in a comparison load their font through here, so their glyphs match.
        var file = FontLocator.ForSettings(null).Find() ?? throw new InvalidOperationException("The text fixture needs a system font (DejaVu Sans).");
        var fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(file));
        return fonts;
    }

    private static Texture Solid(string name, int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return new Texture(name, w, h, px);
    }

    /// <summary>
    /// Pictures whose edges differ from their neighbours', drawn scaled, turned, flipped and at fractions of a pixel,
    /// where a missing or wrong border in the atlas shows as a bleed.
    /// </summary>
    private sealed class FixtureScene
    {
        public readonly Texture Gradient;
        public readonly Texture Framed;
        /// <summary>
        /// A single half-transparent texel. Stretched to 50 by 20 pixels it is filtered with
        /// whatever lies around it, so it depends almost wholly on its border.
        /// </summary>
        public readonly Texture Tint = new("tint", 1, 1, [40, 200, 90, 128]);

        public FixtureScene()
        {
            // The fixed seed gives the same noise for each scene built, and the noise in blue
            // makes neighbouring texels differ sharply.
            var rng = new System.Random(5);
            var g = new byte[24 * 16 * 4];
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 24; x++)
                {
                    // The largest values are 23 * 10 = 230, 15 * 15 = 225 and 60 + 23 * 8 = 244,
                    // so no cast wraps and no texel is fully opaque.
                    int i = (y * 24 + x) * 4;
                    (g[i], g[i + 1], g[i + 2], g[i + 3]) = ((byte)(x * 10), (byte)(y * 15), (byte)rng.Next(256), (byte)(60 + x * 8));
                }
            Gradient = new Texture("gradient", 24, 16, g);
            var f = new byte[9 * 9 * 4];
            for (int y = 0; y < 9; y++)
                for (int x = 0; x < 9; x++)
                {
                    int i = (y * 9 + x) * 4;
                    // A red rim one texel wide around blue: a neighbour leaking in, or a rim
                    // sampled from the wrong side, changes a strong flat colour.
                    bool edge = x == 0 || y == 0 || x == 8 || y == 8;
                    (f[i], f[i + 1], f[i + 2], f[i + 3]) = edge ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255);
                }
            Framed = new Texture("framed", 9, 9, f);
        }

        public void Draw(IDrawSurface s)
        {
            var mid = new Vector2(0.5f, 0.5f);
            s.DrawTexture(Texture.White, new RectInt(0, 0, 1, 1), new Vector2(80, 80), new Vector2(150, 150), mid, 0f, new Color(0.9f, 0.9f, 0.8f, 0.5f));
            s.DrawTexture(Gradient, new RectInt(0, 0, 24, 16), new Vector2(40.3f, 120.6f), new Vector2(60, 40), mid, 30f, Color.White);
            s.DrawTexture(Framed, new RectInt(0, 0, 9, 9), new Vector2(115.5f, 115.25f), new Vector2(29.7f, 29.7f), mid, 0f, Color.White);
            // Nine texels squeezed into 3.6 pixels, so the rim is thinner than a pixel and
            // filtering decides the result.
            s.DrawTexture(Framed, new RectInt(0, 0, 9, 9), new Vector2(140.2f, 140.7f), new Vector2(3.6f, 3.6f), mid, 10f, Color.White);
            s.DrawText("Atlas 123", 20, new Vector2(20, 100), new Color(1f, 1f, 1f, 0.8f));
            // The source is a part of the picture, so filtering at its edge reaches the picture's
            // own next texels on both surfaces, not a border.
            s.DrawTexture(Gradient, new RectInt(4, 4, 8, 8), new Vector2(50, 50), new Vector2(37, 37), mid, 0f,
                new Color(1f, 0.8f, 0.6f, 0.9f), flipX: true);
            s.DrawTexture(Tint, new RectInt(0, 0, 1, 1), new Vector2(110, 40), new Vector2(50, 20), mid, -15f, Color.White);
            s.DrawTexture(Framed, new RectInt(0, 0, 9, 9), new Vector2(30, 30), new Vector2(45, 18), new Vector2(0f, 1f), 0f,
                Color.White, flipY: true);
            s.DrawText("gq|", 31, new Vector2(90, 70), new Color(0.2f, 0.1f, 0f, 1f));
        }
    }

    /// <summary>A texture of its own for every picture and the font system's own glyph atlas: the yardstick.</summary>
    private sealed class SeparateTextures(GraphicsDevice device, FontSystem fonts) : IDrawSurface, IDisposable
    {
        private readonly SpriteBatch _batch = new(device);
        /// <summary>
        /// Keyed by texture and filled on first use. Later changes to the pixels are not looked at,
        /// so this surface suits pictures that stay the same.
        /// </summary>
        private readonly Dictionary<Texture, Texture2D> _gpu = new();

        public int Width { get; private set; }
        public int Height { get; private set; }

        public void Begin(int width, int height)
        {
            (Width, Height) = (width, height);
            // Deferred sorting keeps the drawing order and starts a new draw call when the texture
            // changes. AlphaBlend expects premultiplied colours, which is why pixels and tints are
            // both multiplied by alpha.
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
                RasterizerState.CullNone);
        }

        public void End() => _batch.End();

        public void DrawTexture(Texture texture, RectInt source, Vector2 position, Vector2 size, Vector2 pivot,
            float rotationDegrees, Color tint, bool flipX = false, bool flipY = false)
        {
            if (!_gpu.TryGetValue(texture, out var gpu))
            {
                gpu = new Texture2D(device, texture.Width, texture.Height);
                var px = new XColor[texture.Width * texture.Height];
                for (int i = 0; i < px.Length; i++)
                {
                    var p = texture.Pixels.AsSpan(i * 4, 4);
                    // Adding 127 before the division rounds to the nearest value. For the tint
                    // picture, 40 at alpha 128 gives (5120 + 127) / 255 = 20.
                    px[i] = new XColor((p[0] * p[3] + 127) / 255, (p[1] * p[3] + 127) / 255, (p[2] * p[3] + 127) / 255, p[3]);
                }
                gpu.SetData(px);
                _gpu[texture] = gpu;
            }
            // SpriteBatch flips the image but not its origin, so the pivot is mirrored here to
            // turn the picture over about its position. With pivot (0, 1) and flipY, py0 is 0 and
            // the origin of a nine-texel picture is 9, which puts it above the position instead of
            // below.
            float px0 = flipX ? 1f - pivot.X : pivot.X, py0 = flipY ? 1f - pivot.Y : pivot.Y;
            var effects = (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0);
            // Positions count y from the bottom and SpriteBatch from the top: 120.6 becomes 160 -
            // 120.6 = 39.4. The angle is negated for the same reason, and the pivot's y is turned
            // over in the origin.
            _batch.Draw(gpu, new Microsoft.Xna.Framework.Vector2(position.X, Height - position.Y),
                new Microsoft.Xna.Framework.Rectangle(source.X, source.Y, source.Width, source.Height),
                SpriteBatchSurface.Premultiplied(tint), -rotationDegrees * (MathF.PI / 180f),
                new Microsoft.Xna.Framework.Vector2(px0 * source.Width, (1f - py0) * source.Height),
                new Microsoft.Xna.Framework.Vector2(size.X / source.Width, size.Y / source.Height), effects, 0f);
        }

        public void DrawText(string text, float fontSize, Vector2 topLeft, Color color) =>
            fonts.GetFont(MathF.Round(fontSize)).DrawText(_batch, text,
                new Microsoft.Xna.Framework.Vector2(topLeft.X, Height - topLeft.Y), SpriteBatchSurface.Premultiplied(color));

        /// <summary>
        /// The scenes here never measure text, so zero is enough.
        /// </summary>
        public Vector2 MeasureText(string text, float fontSize) => Vector2.Zero;

        /// <summary>
        /// Frees the textures and the batch it made; the device and font system belong to the
        /// caller.
        /// </summary>
        public void Dispose()
        {
            foreach (var t in _gpu.Values) t.Dispose();
            _batch.Dispose();
        }
    }
}
