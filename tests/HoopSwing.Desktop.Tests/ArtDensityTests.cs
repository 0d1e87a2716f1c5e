using HoopSwing.Engine;
using HoopSwing.Game.Art;

namespace HoopSwing.Desktop.Tests;

[Collection(nameof(ArtLibraryCollection))]
public class ArtDensityTests
{
    [Theory]
    [InlineData(1.0f, 8)]
    [InlineData(0.75f, 6)] // exactly three quarters is not rounded up to seven eighths
    [InlineData(0.76f, 7)] // but a hair more is: texels are never fewer than the pixels they cover
    [InlineData(0.3f, 3)]
    [InlineData(2.5f, 8)] // seen magnified, a picture stays at its design: there is no finer detail to draw
    [InlineData(0.01f, 1)]
    [InlineData(0f, 8)]
    public void The_density_is_the_eighth_at_or_above_how_big_a_picture_is_seen(float designScale, int steps) =>
        Assert.Equal(steps, ArtLibrary.StepsFor(designScale));

    [Fact]
    public async Task A_picture_seen_smaller_is_drawn_again_at_that_density_and_back_when_it_is_seen_bigger()
    {
        using var dir = new TempDir();
        var cache = new ArtCache(dir.Path, "test-" + Guid.NewGuid().ToString("N"));
        string name = "density-" + Guid.NewGuid().ToString("N");
        var drawnAt = new List<int>();
        try
        {
            ArtLibrary.UseCache(cache);
            var sprite = ArtLibrary.Get(name, 40, 20, (c, w, h) =>
            {
                drawnAt.Add(c.TotalMatrix.ScaleX == 1f ? 8 : (int)MathF.Round(c.TotalMatrix.ScaleX * 8));
                Assert.Equal((40, 20), (w, h)); // the drawing code always sees its design size
                c.Clear(new SkiaSharp.SKColor(200, 40, 40, 255));
            });
            var worldSize = sprite.WorldSize;

            // Seen at 0.7 of its texels: the shrink waits until it has held for a while.
            Frames(sprite, ArtLibrary.FrameBetweenChecks * 7, 0.7f);
            await ArtLibrary.Refits;
            Frames(sprite, 1, 0.7f);
            Assert.Equal(8, ArtLibrary.DensityOf(name));
            Frames(sprite, ArtLibrary.FrameBetweenChecks, 0.7f);
            await ArtLibrary.Refits;
            Frames(sprite, 1, 0f);

            Assert.Equal(6, ArtLibrary.DensityOf(name));
            Assert.Equal((30, 15), (sprite.Texture.Width, sprite.Texture.Height));
            Assert.Equal(sprite.Region, new RectInt(0, 0, 30, 15));
            Assert.Equal(new System.Numerics.Vector2(40, 20), sprite.Size);
            Assert.Equal(worldSize, sprite.WorldSize); // layouts and bodies built from the sprite do not move
            Assert.Equal([8, 6], drawnAt);
            Assert.NotNull(cache.TryLoad(name, 40, 20)); // both densities are kept, each under its own name
            Assert.NotNull(cache.TryLoad(ArtLibrary.CacheName(name, 6), 30, 15));

            // The density is remembered for this window size once a check has passed.
            Frames(sprite, ArtLibrary.FrameBetweenChecks, 0f);
            await ArtLibrary.Refits;
            Assert.Equal(6, cache.ReadFits()[(540, 960)][name]);

            // Seen bigger (a pop-in, a larger window), it is drawn finer at the next check.
            Frames(sprite, ArtLibrary.FrameBetweenChecks, 1.3f);
            await ArtLibrary.Refits;
            Frames(sprite, 1, 0f);
            Assert.Equal(8, ArtLibrary.DensityOf(name));
            Assert.Equal((40, 20), (sprite.Texture.Width, sprite.Texture.Height));
            Assert.Equal([8, 6], drawnAt); // the design density came back from the cache, not drawn again
        }
        finally
        {
            ArtLibrary.UseCache(null);
        }
    }

    [Fact]
    public void The_densities_file_keeps_every_window_size_and_skips_lines_that_do_not_read()
    {
        using var dir = new TempDir();
        var cache = new ArtCache(dir.Path, "v1");
        cache.WriteFits([(540, 960, 6, "game-ball-7"), (540, 960, 3, "name with spaces"), (1080, 1920, 8, "game-ball-7")]);
        File.AppendAllText(cache.FitsPath, "540 960 9 too-fine\n540 960 0 none\nx 960 4 bad\n540 960 4\n\n");

        var fits = cache.ReadFits();
        Assert.Equal(2, fits.Count);
        Assert.Equal(new Dictionary<string, int> { ["game-ball-7"] = 6, ["name with spaces"] = 3 }, fits[(540, 960)]);
        Assert.Equal(8, fits[(1080, 1920)]["game-ball-7"]);
    }

    private static void Frames(Sprite sprite, int count, float shown)
    {
        for (int i = 0; i < count; i++)
        {
            if (shown > 0f) sprite.Texture.NoteShown(shown);
            ArtLibrary.FitToScreen(540, 960);
        }
    }
}
