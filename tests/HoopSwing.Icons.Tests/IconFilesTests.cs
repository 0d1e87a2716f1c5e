/*
 * Checks the drawn app icon and the .ico and .icns containers made from it by reading the bytes
 * back. AppIcon.Png supplies the pictures, IconFiles packs them, and the container tests follow
 * headers, offsets and lengths until they meet the end of the file. Mismatched input must be
 * refused, and Program.Run is tried end to end in a temporary folder.
 */
using System.Buffers.Binary;
using HoopSwing.Game.Art;
using SkiaSharp;

namespace HoopSwing.Icons.Tests;

public class IconFilesTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(22)]
    [InlineData(48)]
    [InlineData(512)]
    public void The_icon_fills_its_size_with_a_real_picture_and_leaves_the_corners_clear(int size)
    {
        using var bitmap = SKBitmap.Decode(AppIcon.Png(size));
        Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
        Assert.Equal(0, bitmap.GetPixel(size - 1, size - 1).Alpha);
        // The ball sits in the upper middle: most of its disc is solid orange, whatever the seams cover at that size.
        float cx = size / 2f, cy = size * 0.40f, r = size * 0.25f * 0.8f;
        int inside = 0, orange = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Adding 0.5 measures from the pixel's centre. At 16 px the circle lies around (8,
                // 6.4) with a radius of 3.2.
                if ((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) > r * r) continue;
                inside++;
                var p = bitmap.GetPixel(x, y);
                // Only fully opaque pixels count, and red must exceed blue by more than 80, so
                // white, grey and black never pass as orange.
                if (p.Alpha == 255 && p.Red > p.Blue + 80) orange++;
            }
        Assert.True(orange * 2 > inside, $"{orange} of the ball's {inside} pixels are orange at {size} px.");
        var colours = new HashSet<SKColor>();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) colours.Add(bitmap.GetPixel(x, y));
        // A flat orange disc would pass the checks above, so a spread of colours is asked for too:
        // at least 64 at 16 px, 88 at 22 px, 192 at 48 px, and 200 at 512 px, where the cap
        // applies.
        Assert.True(colours.Count >= Math.Min(size * 4, 200), $"{colours.Count} colours at {size} px.");
    }

    [Fact]
    public void An_ico_lists_each_picture_with_its_size_and_where_its_png_lies()
    {
        var pictures = IconFiles.IcoSizes.Select(s => (s, AppIcon.Png(s))).ToList();
        var ico = IconFiles.Ico(pictures);

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(pictures.Count, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // Picture data starts after the 6-byte header and one 16-byte entry per picture; three
        // pictures, for example, would start at 54.
        int expectedOffset = 6 + 16 * pictures.Count;
        for (int i = 0; i < pictures.Count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            var (size, png) = pictures[i];
            // A byte holds at most 255, so the format writes a side of 256 as 0.
            int width = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(size, width);
            Assert.Equal(size, entry[1] == 0 ? 256 : entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(expectedOffset, offset);
            Assert.Equal(png, ico.AsSpan(offset, length).ToArray());
            expectedOffset += length;
        }
        // The pictures lie back to back in entry order, so the running offset must end at the
        // file's length, with no gap and no bytes left over.
        Assert.Equal(ico.Length, expectedOffset);
    }

    [Fact]
    public void An_icns_is_a_chain_of_typed_blocks_whose_lengths_add_up_to_the_file()
    {
        var slots = IconFiles.IcnsSlots.Select(s => (s.Type, s.Size, AppIcon.Png(s.Size))).ToList();
        var icns = IconFiles.Icns(slots);

        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        // The magic and the total length take the first 8 bytes; numbers here are big-endian,
        // unlike those of an .ico.
        int offset = 8;
        foreach (var (type, size, _) in slots)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, offset, 4));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(offset + 4));
            // A block's length counts its own 8 bytes of type and length, so the PNG has length -
            // 8 bytes and the next block starts length bytes further on.
            Assert.Equal((size, size), IconFiles.PngSize(icns.AsSpan(offset + 8, length - 8)));
            offset += length;
        }
        Assert.Equal(icns.Length, offset);
    }

    /// <summary>
    /// Held as functions so that each build runs inside Assert.Throws and not while the rows are
    /// being listed.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> RefusedContainers => new()
    {
        { "a 32 px picture in the 16 px slot of an .ico", () => IconFiles.Ico([(16, AppIcon.Png(32))]) },
        { "a 512 px picture in an .ico", () => IconFiles.Ico([(512, AppIcon.Png(512))]) },
        { "bytes that are no PNG", () => IconFiles.Ico([(16, new byte[40])]) },
        { "an empty .ico", () => IconFiles.Ico([]) },
        { "a 64 px picture in the 16 px slot of an .icns", () => IconFiles.Icns([("icp4", 16, AppIcon.Png(64))]) },
        { "a five-letter .icns type", () => IconFiles.Icns([("ic07x", 128, AppIcon.Png(128))]) },
    };

    [Theory]
    [MemberData(nameof(RefusedContainers))]
    public void A_container_that_would_name_the_wrong_picture_is_refused(string what, Func<byte[]> build)
    {
        Assert.NotEmpty(what);
        Assert.Throws<ArgumentException>(() => build());
    }

    [Fact]
    public void The_tool_writes_every_hicolor_size_and_both_containers()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hoopswing-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(0, Program.Run(["--out", folder], output, error));
            Assert.Equal("", error.ToString());
            foreach (int size in IconFiles.HicolorSizes)
                Assert.Equal((size, size), IconFiles.PngSize(File.ReadAllBytes(Path.Combine(folder, $"icon-{size}.png"))));
            Assert.Equal(IconFiles.IcoSizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(File.ReadAllBytes(Path.Combine(folder, "hoopswing.ico")).AsSpan(4)));
            Assert.Equal("icns"u8.ToArray(), File.ReadAllBytes(Path.Combine(folder, "hoopswing.icns"))[..4]);
            // One line of output for each file written: the PNGs plus the two containers.
            Assert.Equal(IconFiles.HicolorSizes.Length + 2, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        }
        finally
        {
            // The folder exists only if the tool got as far as creating it, and a throw here would
            // hide the failure that stopped it.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
