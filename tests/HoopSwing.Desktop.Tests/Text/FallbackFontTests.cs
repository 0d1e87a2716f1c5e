/*
 * Tests how fallback fonts are chosen and how one font is taken out of a font collection.
 * FontLocator.FindFallbacks is given a lookup function in place of the system's, so a dictionary
 * decides which file answers which pattern. For collections, a minimal font is wrapped by hand
 * into a collection of one, then extracted both from memory with OneFont and from disk with
 * ReadSingle, and the two results must be equal byte for byte.
 */
using System.Buffers.Binary;
using HoopSwing.Desktop.Text;

namespace HoopSwing.Desktop.Tests.Text;

public class FallbackFontTests
{
    [Fact]
    public void Fallbacks_come_in_pattern_order_without_the_main_font_repeats_or_missing_files()
    {
        using var dir = new TempDir();
        // Writes a real file, because a candidate whose path does not exist is dropped from the
        // result.
        string Font(string name)
        {
            var path = Path.Combine(dir.Path, name);
            File.WriteAllBytes(path, FontFileCheckTests.MinimalFont());
            return path;
        }
        string main = Font("Main.ttf"), cjk = Font("Cjk.ttc"), emoji = Font("Emoji.ttf");
        var answers = new Dictionary<string, string?>
        {
            [":lang=zh-cn"] = cjk,
            [":lang=ja"] = cjk,
            [":lang=ko"] = main,
            [":lang=zh-tw"] = Path.Combine(dir.Path, "gone.ttf"),
            [FontLocator.EmojiPattern] = emoji,
        };
        // Five answers shrink to two: the Japanese one repeats cjk, the Korean one is the main
        // font, and the zh-tw file was never written.
        Assert.Equal([cjk, emoji], FontLocator.FindFallbacks(main, p => answers.GetValueOrDefault(p)));
        Assert.Empty(FontLocator.FindFallbacks(main, _ => null));
    }

    [Fact]
    public void A_member_of_a_font_collection_becomes_a_font_the_rasteriser_reads()
    {
        var single = FontFileCheckTests.MinimalFont();
        // Data that is already a single font comes back as the same array, without a copy.
        Assert.Same(single, FontCollection.OneFont(single));

        // A collection of one: its header, then the single font's tables moved along by the header's size.
        var ttc = new byte[16 + single.Length];
        BinaryPrimitives.WriteUInt32BigEndian(ttc, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        // The member starts at byte 16, right after this header of four 4-byte fields.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 16);
        single.CopyTo(ttc, 16);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(single.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // Table offsets count from the start of the whole file, so each grows by 16. The field
            // sits past the collection header (16), the font's own header (12) and the earlier
            // records (16 each), 8 bytes into its record: byte 36 for the first table, 52 for the
            // second.
            var offset = ttc.AsSpan(16 + 12 + 16 * i + 8);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + 16);
        }

        var member = FontCollection.OneFont(ttc);
        Assert.Null(FontFileCheck.Problem(member));
        Assert.NotEqual(0x74746366u, BinaryPrimitives.ReadUInt32BigEndian(member));
        // Member indexes start at 0, so 1 is already past the end of a collection of one.
        Assert.Throws<InvalidDataException>(() => FontCollection.OneFont(ttc, 1));

        const string Noto = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        if (File.Exists(Noto)) Assert.Null(FontFileCheck.Problem(FontCollection.OneFont(File.ReadAllBytes(Noto))));

        // Read from the file, only the member's tables are read, and the result is the same font.
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "one.ttc");
        File.WriteAllBytes(file, ttc);
        Assert.Equal(member, FontCollection.ReadSingle(file));
        Assert.Throws<InvalidDataException>(() => FontCollection.ReadSingle(file, 1));
        File.WriteAllBytes(file, ttc[..^8]); // the last table cut short
        Assert.Throws<InvalidDataException>(() => FontCollection.ReadSingle(file));
        var plain = Path.Combine(dir.Path, "plain.ttf");
        File.WriteAllBytes(plain, single);
        Assert.Equal(single, FontCollection.ReadSingle(plain));
        if (File.Exists(Noto)) Assert.Equal(FontCollection.OneFont(File.ReadAllBytes(Noto)), FontCollection.ReadSingle(Noto));
    }
}
