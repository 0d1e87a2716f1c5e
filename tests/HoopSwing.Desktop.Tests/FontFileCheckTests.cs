/*
 * Tries FontFileCheck.Problem, which gives null for a usable font file and a reason otherwise, on
 * small files built in memory. MinimalFont makes a file that passes, and Damaged cuts it short or
 * leaves tables out so that different checks are reached. The last test uses a real font from the
 * machine.
 */
using System.Buffers.Binary;
using System.Text;
using HoopSwing.Desktop.Text;

namespace HoopSwing.Desktop.Tests;

public class FontFileCheckTests
{
    /// <summary>The smallest file with a TrueType table directory whose tables all lie inside it.</summary>
    internal static byte[] MinimalFont(string[]? tables = null, uint version = 0x00010000, int tableLength = 4)
    {
        tables ??= ["cmap", "glyf", "head", "hhea", "hmtx", "loca"];
        // A 12-byte header and 16 bytes per table: the six default tables give 108, and with 4
        // bytes of data each the file is 132 bytes long.
        int directory = 12 + 16 * tables.Length;
        var data = new byte[directory + tables.Length * tableLength];
        BinaryPrimitives.WriteUInt32BigEndian(data, version);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            // A record holds the tag, a checksum left at zero, the offset from the start of the
            // file and the length, all big-endian. The second default table lies at 108 + 4 = 112.
            var record = data.AsSpan(12 + 16 * i, 16);
            Encoding.ASCII.GetBytes(tables[i].PadRight(4), record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)(directory + i * tableLength));
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tableLength);
        }
        return data;
    }

    [Fact]
    public void A_well_formed_directory_passes()
    {
        Assert.Null(FontFileCheck.Problem(MinimalFont()));
        Assert.Null(FontFileCheck.Problem(MinimalFont(["CFF ", "cmap", "head", "hhea", "hmtx"], version: 0x4F54544F)));
    }

    public static TheoryData<byte[], string> Damaged()
    {
        // Twenty bytes end inside the first record; dropping one byte leaves only the last table,
        // at 128 to 132, too long for the file.
        var font = MinimalFont();
        return new TheoryData<byte[], string>
        {
            { [], "too short" },
            { [0], "too short" },
            { new byte[1000], "not a TrueType" },
            { Encoding.ASCII.GetBytes("<html><body>404 Not Found</body></html>"), "not a TrueType" },
            { font[..20], "table directory is cut off" },
            { font[..(font.Length - 1)], "runs past the end" },
            { MinimalFont(["cmap", "glyf", "hhea", "hmtx", "loca"]), "no 'head' table" },
            { MinimalFont(["cmap", "head", "hhea", "hmtx"]), "no glyph outlines" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_foreign_files_are_turned_away_before_the_rasteriser_reads_them(byte[] data, string reason)
    {
        var problem = FontFileCheck.Problem(data);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void The_system_font_passes_when_the_machine_has_one()
    {
        var path = FontLocator.ForSettings(null).Find();
        // Without a system font there is nothing to check, and the test passes.
        if (path is null) return;
        Assert.Null(FontFileCheck.Problem(File.ReadAllBytes(path)));
    }
}
