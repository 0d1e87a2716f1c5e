using System.Buffers.Binary;

namespace HoopSwing.Desktop.Text;

/// <summary>
/// The rasteriser reads single fonts only, while the usual CJK fonts ship as collections (.ttc) of several regional
/// fonts that share tables; this copies one member out as a standalone font.
/// </summary>
public static class FontCollection
{
    private const uint Collection = 0x74746366; // 'ttcf'

    /// <summary>
    /// Reads the font at <paramref name="path"/>, or only member <paramref name="index"/> of a collection: a CJK
    /// collection is tens of megabytes, of which one member needs a little more than half, and reading the whole
    /// file first would leave the rest as garbage on the large-object heap for the whole session.
    /// </summary>
    public static byte[] ReadSingle(string path, int index = 0)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        long fileLength = RandomAccess.GetLength(file);
        Span<byte> head = stackalloc byte[12];
        if (fileLength < 12 || RandomAccess.Read(file, head, 0) < 12 || BinaryPrimitives.ReadUInt32BigEndian(head) != Collection)
            return File.ReadAllBytes(path);

        uint count = BinaryPrimitives.ReadUInt32BigEndian(head[8..]);
        if (index < 0 || index >= count) throw new InvalidDataException($"the collection holds {count} fonts, not {index + 1}");
        Span<byte> offset = stackalloc byte[4];
        ReadExactly(file, offset, 12 + 4L * index, fileLength);
        long start = BinaryPrimitives.ReadUInt32BigEndian(offset);
        Span<byte> offsetTable = stackalloc byte[12];
        ReadExactly(file, offsetTable, start, fileLength);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(offsetTable[4..]);
        int header = 12 + 16 * tables;
        var directory = new byte[header];
        ReadExactly(file, directory, start, fileLength);

        long size = header;
        for (int i = 0; i < tables; i++)
        {
            var record = directory.AsSpan(12 + 16 * i);
            long tableOffset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (tableOffset + length > fileLength)
                throw new InvalidDataException($"the font's table {i + 1} runs past the end of the file");
            size += (length + 3) & ~3L;
        }
        var font = new byte[checked((int)size)];
        directory.CopyTo(font, 0);
        int at = header;
        for (int i = 0; i < tables; i++)
        {
            var record = font.AsSpan(12 + 16 * i);
            long tableOffset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            ReadExactly(file, font.AsSpan(at, length), tableOffset, fileLength);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            at += (length + 3) & ~3;
        }
        return font;
    }

    private static void ReadExactly(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long at, long fileLength)
    {
        if (at < 0 || at + into.Length > fileLength) throw new InvalidDataException("the font collection points past the end of the file");
        while (!into.IsEmpty)
        {
            int n = RandomAccess.Read(file, into, at);
            if (n <= 0) throw new InvalidDataException("the font collection points past the end of the file");
            into = into[n..];
            at += n;
        }
    }

    /// <summary>The font itself, or member <paramref name="index"/> of a collection as a font of its own.</summary>
    public static byte[] OneFont(byte[] data, int index = 0)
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
