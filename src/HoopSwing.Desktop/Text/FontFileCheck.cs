using System.Buffers.Binary;

namespace HoopSwing.Desktop.Text;

/// <summary>
/// A look at a font file's table directory before the rasteriser sees it. The rasteriser trusts the offsets in
/// the file and reads past the end of a truncated or foreign one, which takes the whole process down instead of
/// throwing, so a damaged file must be turned away here.
/// </summary>
public static class FontFileCheck
{
    private const uint TrueType = 0x00010000;
    private const uint AppleTrueType = 0x74727565; // 'true'
    private const uint OpenTypeCff = 0x4F54544F;   // 'OTTO'
    private const uint Collection = 0x74746366;    // 'ttcf'

    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx"];

    /// <summary>Why the bytes are not a usable TrueType/OpenType font, or null when they look like one.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "the file is too short to be a font";
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        int offset = 0;
        if (tag == Collection)
        {
            if (data.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(data[8..]) == 0) return "the font collection is empty";
            uint first = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
            if (first > data.Length - 12) return "the font collection points past the end of the file";
            offset = (int)first;
            tag = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
        }
        if (tag is not (TrueType or AppleTrueType or OpenTypeCff)) return "the file is not a TrueType or OpenType font";

        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        long directoryEnd = offset + 12L + 16L * tables;
        if (tables == 0 || directoryEnd > data.Length) return "the font's table directory is cut off";

        var found = new HashSet<string>(StringComparer.Ordinal);
        bool glyphOutlines = false, glyphLocations = false, compactOutlines = false;
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(offset + 12 + 16 * i, 16);
            string name = System.Text.Encoding.ASCII.GetString(record[..4]);
            long start = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (start + length > data.Length) return $"the font's '{name.Trim()}' table runs past the end of the file";
            found.Add(name);
            glyphOutlines |= name == "glyf";
            glyphLocations |= name == "loca";
            compactOutlines |= name is "CFF " or "CFF2";
        }
        foreach (var name in Required)
            if (!found.Contains(name)) return $"the font has no '{name}' table";
        if (!(glyphOutlines && glyphLocations) && !compactOutlines) return "the font has no glyph outlines";
        return null;
    }
}
