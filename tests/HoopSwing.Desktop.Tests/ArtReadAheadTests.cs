using HoopSwing.Engine;
using HoopSwing.Game.Art;

namespace HoopSwing.Desktop.Tests;

// The library is one per process: these cases must not run beside the other art cases.
[Collection(nameof(ArtLibraryCollection))]
public class ArtReadAheadTests
{

    private static void Paint(SkiaSharp.SKCanvas c, byte shade) => c.Clear(new SkiaSharp.SKColor(shade, 20, 30, 255));

    private static Texture Picture(string name, int width, int height, byte seed)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(seed + i);
        return new Texture(name, width, height, pixels);
    }

    [Fact]
    public async Task The_next_start_finds_its_first_pictures_read_ahead_and_remembers_what_it_asked_for()
    {
        using var dir = new TempDir();
        var cache = new ArtCache(dir.Path, "test-" + Guid.NewGuid().ToString("N"));
        // Names no other case has asked the library for: what it has once given it keeps for the whole process.
        string a = "ahead-a-" + Guid.NewGuid().ToString("N"), b = "ahead-b-" + Guid.NewGuid().ToString("N"), c = "ahead-c-" + Guid.NewGuid().ToString("N");
        var storedA = Picture(a, 8, 8, 10);
        cache.Store(storedA);
        cache.Store(Picture(b, 4, 2, 40));
        cache.WriteFirstPictures("home", [(a, 8, 8), (b, 4, 2)]);
        Assert.Empty(cache.ReadFirstPictures("another start"));
        try
        {
            ArtLibrary.UseCache(cache);
            await ArtLibrary.ReadAhead("home");
            // Read ahead, the pictures no longer need their files.
            foreach (var file in Directory.GetFiles(dir.Path, "*.rgba")) File.Delete(file);
            int draws = 0;
            var gotA = ArtLibrary.Get(a, 8, 8, (canvas, _, _) => { draws++; Paint(canvas, 99); });
            Assert.Equal(0, draws);
            Assert.Equal(storedA.Pixels, gotA.Texture.Pixels);
            // The same name at another size is another picture: what was read ahead does not stand in for it.
            ArtLibrary.Get(b, 2, 4, (canvas, _, _) => { draws++; Paint(canvas, 50); });
            ArtLibrary.Get(c, 3, 3, (canvas, _, _) => { draws++; Paint(canvas, 60); });
            Assert.Equal(2, draws);

            await ArtLibrary.RememberFirstPictures("home");
            Assert.Equal([(a, 8, 8), (b, 2, 4), (c, 3, 3)], cache.ReadFirstPictures("home"));
        }
        finally
        {
            ArtLibrary.UseCache(null);
        }
    }

    [Fact]
    public void A_damaged_list_only_loses_its_bad_lines()
    {
        using var dir = new TempDir();
        var cache = new ArtCache(dir.Path, "v1");
        cache.WriteFirstPictures("home", [("ball", 64, 64), ("name with spaces", 2, 3)]);
        var path = cache.FirstPicturesPathOf("home");
        File.AppendAllText(path, "x 3 bad-width\n0 3 zero\n5 5\n\n7 7 last\n");

        Assert.Equal([("ball", 64, 64), ("name with spaces", 2, 3), ("last", 7, 7)], cache.ReadFirstPictures("home"));
    }
}

[CollectionDefinition(nameof(ArtLibraryCollection), DisableParallelization = true)]
public sealed class ArtLibraryCollection;
