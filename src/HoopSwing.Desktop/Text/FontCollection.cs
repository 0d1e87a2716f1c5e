using System.Buffers.Binary;

namespace HoopSwing.Desktop.Text;

/// <summary>
/// The rasteriser reads single fonts only, while the usual CJK fonts ship as collections (.ttc) of several regional
/// fonts that share tables; this copies one member out as a standalone font.
/// </summary>
public static class FontCollection
{
    private const uint Collection = 0x74746366; // 'ttcf'

    /// <summary>The font itself, or member <paramref name="index"/> of a collection as a font of its own.</summary>
    public static byte[] Single(byte[] data, int index = 0)
    {
        if (data.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(data) != Collection) return data;
        int count = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)));
        if (index < 0 || index >= count) throw new InvalidDataException($"the collection holds {count} fonts, not {index + 1}");
        int start = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index)));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + 4));
        int header = 12 + 16 * tables;
        long size = header;
        for (int i = 0; i < tables; i++)
            size += (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(start + 12 + 16 * i + 12)) + 3) & ~3u;
        var font = new byte[checked((int)size)];
        data.AsSpan(start, header).CopyTo(font);
        int at = header;
        for (int i = 0; i < tables; i++)
        {
            var record = font.AsSpan(12 + 16 * i);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            data.AsSpan(offset, length).CopyTo(font.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            at += (length + 3) & ~3;
        }
        return font;
    }
}
