/*
 * Tests fallback fonts that are registered by their character map and metrics and whose file is
 * read later. FallbackFont.Read takes the map and metrics, Register turns them into data that Load
 * accepts, and the resulting source calls the reader delegate once a covered character is looked
 * up. The tests pass their own delegate to count the reads or to make them fail. Those that need a
 * system font skip that part when its file is absent, so on such a machine they pass without
 * checking it.
 */
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using HoopSwing.Desktop.Text;

namespace HoopSwing.Desktop.Tests.Text;

public class DeferredFontTests
{
    private const string Noto = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static IFontLoader Rasteriser() => new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());

    [Fact]
    public void A_fallback_is_read_only_when_a_character_it_covers_is_asked_for()
    {
        if (!File.Exists(Noto)) return;
        int reads = 0;
        // The reader is injected so that the test can count how often the font file is really
        // opened.
        var loader = new DeferredFontLoader(Rasteriser(), path =>
        {
            reads++;
            return FontCollection.ReadSingle(path);
        });
        using var source = loader.Load(loader.Register(FallbackFont.Read(Noto)));
        var deferred = Assert.IsType<DeferredFontSource>(source);

        // Metrics are asked for before the first check of the counter, so the zero below covers
        // them as well as the uncovered character.
        source.GetMetricsForSize(32, out _, out _, out _);
        Assert.Null(source.GetGlyphId(0x1F600)); // an emoji: not in the map, nothing read
        Assert.False(deferred.IsLoaded);
        Assert.Equal(0, reads);

        Assert.NotNull(source.GetGlyphId('\u6F22')); // 漢
        Assert.True(deferred.IsLoaded);
        // A second covered character must come from the font that is already loaded, which is why
        // the count stays at 1.
        Assert.NotNull(source.GetGlyphId('\uD55C' /* 한 */));
        Assert.Equal(1, reads);
    }

    [Fact]
    public void Before_the_font_is_read_its_metrics_are_the_rasterisers_own()
    {
        foreach (var path in new[] { Noto, DejaVu })
        {
            if (!File.Exists(path)) continue;
            var fallback = FallbackFont.Read(path);
            using var real = Rasteriser().Load(FontCollection.ReadSingle(path));
            foreach (var size in new[] { 9f, 14f, 27f, 34f, 52f, 84f, 120f })
            {
                // The comparison is exact, in whole pixels: line layout done before the font is
                // read must not shift once the real rasteriser takes over.
                real.GetMetricsForSize(size, out int ascent, out int descent, out int lineHeight);
                Assert.Equal((ascent, descent, lineHeight), fallback.MetricsForSize(size));
            }
        }
    }

    [Fact]
    public void A_fallback_that_cannot_be_read_when_needed_leaves_its_characters_out()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "gone.ttf");
        var loader = new DeferredFontLoader(Rasteriser(), _ => throw new FileNotFoundException("gone", path));
        using var source = loader.Load(loader.Register(new FallbackFont(path, [(0x4E00, 0x9FFF)], (880, -120, 0))));
        // 0x6F22 lies inside the registered range 0x4E00 to 0x9FFF, so the lookup reaches the
        // throwing reader, and the exception has to come out as a missing glyph.
        Assert.Null(source.GetGlyphId(0x6F22));
        // A lookup after the failed read must also return null, not throw.
        Assert.Null(source.GetGlyphId(0x6F23));
        // With no font behind the source, metrics for a glyph id must still be answered, here with
        // no advance.
        source.GetGlyphMetrics(1, 20, out int advance, out _, out _, out _, out _);
        Assert.Equal(0, advance);
    }

    [Fact]
    public void The_character_map_is_read_from_format_4_and_12_subtables_and_a_font_without_one_is_refused()
    {
        if (File.Exists(DejaVu))
        {
            var ranges = CharacterMap.Ranges(DejaVu);
            Assert.Contains(ranges, r => r.First <= 'A' && 'A' <= r.Last);
            // The Latin font must not claim a CJK character, or a lookup would stop at a font that
            // cannot draw it.
            Assert.DoesNotContain(ranges, r => r.First <= 0x6F22 && 0x6F22 <= r.Last);
        }
        Assert.Throws<InvalidDataException>(() => CharacterMap.Parse([0, 0, 0, 0]));
        using var dir = new TempDir();
        var junk = Path.Combine(dir.Path, "junk.ttf");
        File.WriteAllBytes(junk, "not a font, not at all"u8.ToArray());
        Assert.Throws<InvalidDataException>(() => FallbackFont.Read(junk));
    }
}

public class DeferredFontSystemTests
{
    [Fact]
    public void Text_the_main_font_lacks_is_measured_with_the_fallback_read_on_demand()
    {
        const string Noto = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (!File.Exists(Noto) || !File.Exists(Dejavu)) return;
        var settings = new FontStashSharp.FontSystemSettings();
        var loader = new DeferredFontLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(
            new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings()));
        // Both fonts below go through this one loader: DejaVu as plain bytes that were never
        // registered, Noto as registered data.
        settings.FontLoader = loader;
        using var fonts = new FontStashSharp.FontSystem(settings);
        fonts.AddFont(File.ReadAllBytes(Dejavu));
        fonts.AddFont(loader.Register(FallbackFont.Read(Noto)));
        var font = fonts.GetFont(30);
        float latin = font.MeasureString("Bench").X;
        float withCjk = font.MeasureString("Bench \u738B\u5C0F\u660E").X;
        // The added text is a space and three characters at size 30, so 60 means about 20 pixels
        // per character; the margin fails if they measure as nothing.
        Assert.True(withCjk > latin + 60, $"{withCjk} vs {latin}");
    }
}
