/*
 * Checks that pictures written to a folder on disk come back byte for byte, and that a wrong name,
 * size, generator or damaged file gives null. Each test works in its own temporary folder, with
 * Picture supplying known bytes. The last test goes through the static ArtLibrary instead, so it
 * must attach its cache first and detach it at the end.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Art;

namespace HoopSwing.Desktop.Tests;

public class ArtCacheTests
{
    private static Texture Picture(string name, byte seed)
    {
        var pixels = new byte[4 * 3 * 4];
        // Consecutive values make a shifted or reordered pixel show up in the comparison.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(seed + i);
        return new Texture(name, 4, 3, pixels);
    }

    [Fact]
    public void A_stored_picture_comes_back_only_for_the_same_name_size_and_generator()
    {
        using var dir = new TempDir();
        var cache = new ArtCache(dir.Path, "v1");
        var ball = Picture("ball-#ff000000/odd:name", 7);
        cache.Store(ball);

        var back = cache.TryLoad(ball.Name, 4, 3);
        Assert.NotNull(back);
        Assert.Equal(ball.Pixels, back.Pixels);
        // 3 by 4 needs the same 48 bytes as 4 by 3, so a check of the data length alone would not
        // catch this.
        Assert.Null(cache.TryLoad(ball.Name, 3, 4));
        Assert.Null(cache.TryLoad("another", 4, 3));
        Assert.Null(new ArtCache(dir.Path, "v2").TryLoad(ball.Name, 4, 3)); // another build's art is drawn anew
        Assert.Single(Directory.GetFiles(dir.Path)); // and no temporary file is left behind
    }

    public static TheoryData<string> Damage => new() { "flip", "cut", "empty", "garbage" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_not_trusted_and_the_next_store_mends_it(string damage)
    {
        using var dir = new TempDir();
        var cache = new ArtCache(dir.Path, "v1");
        var icon = Picture("icon", 1);
        cache.Store(icon);
        var path = cache.PathOf(icon.Name);
        var bytes = File.ReadAllBytes(path);
        // "flip" keeps the length and changes one bit of the last byte, while "cut" drops five
        // bytes, so neither a length check nor a content check is enough alone.
        byte[] broken = damage switch
        {
            "flip" => [.. bytes[..^1], (byte)(bytes[^1] ^ 0x40)],
            "cut" => bytes[..^5],
            "empty" => [],
            _ => "not a picture at all"u8.ToArray(),
        };
        File.WriteAllBytes(path, broken);

        Assert.Null(cache.TryLoad(icon.Name, 4, 3));
        cache.Store(icon);
        Assert.Equal(icon.Pixels, cache.TryLoad(icon.Name, 4, 3)!.Pixels);
    }

    [Fact]
    public void What_the_library_draws_is_stored_for_the_next_start()
    {
        using var dir = new TempDir();
        var cache = new ArtCache(dir.Path, "test-" + Guid.NewGuid().ToString("N"));
        ArtLibrary.UseCache(cache);
        try
        {
            int draws = 0;
            var name = "cache-test-" + Guid.NewGuid().ToString("N");
            var drawn = ArtLibrary.Get(name, 8, 8, (c, w, h) =>
            {
                draws++;
                c.Clear(new SkiaSharp.SKColor(10, 20, 30, 255));
            });
            Assert.Equal(1, draws);
            var stored = cache.TryLoad(name, 8, 8);
            Assert.NotNull(stored);
            Assert.Equal(drawn.Texture.Pixels, stored.Pixels);
            Assert.Equal([10, 20, 30, 255], stored.Pixels[..4]);
        }
        finally
        {
            // The library is shared by the process; left attached, it would go on using a cache
            // whose folder is gone.
            ArtLibrary.UseCache(null);
        }
    }
}
