using System.Buffers.Binary;

namespace HoopSwing.Icons;

/// <summary>
/// The two icon containers the other desktops read, both holding PNG pictures as they stand: Windows takes PNG
/// entries in an .ico since Vista, and macOS has read PNG in every .icns slot it still uses for years.
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes of a Windows icon: Explorer's views, the taskbar and the title bar pick from these.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The sizes a freedesktop launcher looks up in the hicolor theme.</summary>
    public static readonly int[] HicolorSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The .icns slots and their pixel sizes; the @2x slots are the Retina pictures of the size below.</summary>
    public static readonly (string Type, int Size)[] IcnsSlots =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>An .ico file of square PNG pictures, one entry per picture in the order given.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        if (pictures.Count is 0 or > ushort.MaxValue) throw new ArgumentException("An icon holds 1 to 65535 pictures.", nameof(pictures));
        const int HeaderLength = 6, EntryLength = 16;
        int offset = HeaderLength + EntryLength * pictures.Count;
        var file = new byte[offset + pictures.Sum(p => p.Png.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // 1: an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pictures.Count);
        for (int i = 0; i < pictures.Count; i++)
        {
            var (size, png) = pictures[i];
            CheckPng(size, png);
            if (size > 256) throw new ArgumentException($"An .ico picture is at most 256 pixels, not {size}.", nameof(pictures));
            var entry = span.Slice(HeaderLength + EntryLength * i, EntryLength);
            // A width or height of 256 does not fit the byte and is written as 0.
            entry[0] = (byte)(size == 256 ? 0 : size);
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return file;
    }

    /// <summary>An .icns file: the 'icns' header and one block per slot, every length big-endian and counting its header.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, int Size, byte[] Png)> slots)
    {
        if (slots.Count == 0) throw new ArgumentException("An .icns file holds at least one picture.", nameof(slots));
        var file = new byte[8 + slots.Sum(s => 8 + s.Png.Length)];
        var span = file.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)file.Length);
        int offset = 8;
        foreach (var (type, size, png) in slots)
        {
            if (type.Length != 4 || type.Any(ch => ch > 0x7F)) throw new ArgumentException($"'{type}' is not a four-letter .icns type.", nameof(slots));
            CheckPng(size, png);
            for (int k = 0; k < 4; k++) span[offset + k] = (byte)type[k];
            BinaryPrimitives.WriteUInt32BigEndian(span[(offset + 4)..], (uint)(8 + png.Length));
            png.CopyTo(span[(offset + 8)..]);
            offset += 8 + png.Length;
        }
        return file;
    }

    /// <summary>The width and height a PNG's header gives.</summary>
    public static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || !png[..8].SequenceEqual(PngSignature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new ArgumentException("Not a PNG file.", nameof(png));
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    // A container that names one size and holds another picture shows a blurred or cropped icon without any error.
    private static void CheckPng(int size, byte[] png)
    {
        var (w, h) = PngSize(png);
        if (w != size || h != size) throw new ArgumentException($"The picture for {size}x{size} is {w}x{h}.");
    }
}
