using System.Buffers.Binary;
using FontStashSharp.Interfaces;
using HoopSwing.Engine;

namespace HoopSwing.Desktop.Text;

/// <summary>
/// A fallback font known by the characters it covers and read only when one of them is drawn. The CJK fonts
/// behind the main one are tens of megabytes each, held for the whole session once read, while most sessions
/// never draw a character the main font lacks.
/// </summary>
public sealed class FallbackFont
{
    private readonly (int First, int Last)[] _ranges;

    public FallbackFont(string path, IReadOnlyList<(int First, int Last)> ranges, (int Ascender, int Descender, int LineGap) metrics)
    {
        Path = path;
        _ranges = [.. ranges.OrderBy(r => r.First)];
        Metrics = metrics;
    }

    public string Path { get; }

    /// <summary>The vertical metrics of the 'hhea' table, in font units.</summary>
    public (int Ascender, int Descender, int LineGap) Metrics { get; }

    /// <summary>Reads the character map and the metrics only (a few hundred kilobytes at most); throws for a file that is no font.</summary>
    public static FallbackFont Read(string path)
    {
        var (ranges, metrics) = CharacterMap.Read(path);
        return new FallbackFont(path, ranges, metrics);
    }

    /// <summary>What the rasteriser reports for a size: heights scaled so that ascender to descender is the size.</summary>
    public (int Ascent, int Descent, int LineHeight) MetricsForSize(float fontSize)
    {
        var (ascender, descender, lineGap) = Metrics;
        float height = ascender - descender;
        if (height <= 0) return (0, 0, 0);
        return ((int)(fontSize * (ascender / height) + 0.5f), (int)(fontSize * (descender / height) - 0.5f),
            (int)(fontSize * ((height + lineGap) / height) + 0.5f));
    }

    /// <summary>Whether the font's character map lists the character (a superset: the font has the final say).</summary>
    public bool MayCover(int codepoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (codepoint < _ranges[mid].First) hi = mid - 1;
            else if (codepoint > _ranges[mid].Last) lo = mid + 1;
            else return true;
        }
        return false;
    }
}

/// <summary>
/// Hands the text system a stand-in for every fallback font registered here, and the usual rasteriser's source
/// for anything else.
/// </summary>
public sealed class DeferredFontLoader(IFontLoader inner, Func<string, byte[]>? read = null) : IFontLoader
{
    private readonly Dictionary<byte[], FallbackFont> _pending = new(ReferenceEqualityComparer.Instance);
    private readonly Func<string, byte[]> _read = read ?? (path => FontCollection.ReadSingle(path));

    /// <summary>What to pass to the text system's AddFont for <paramref name="font"/>.</summary>
    public byte[] Register(FallbackFont font)
    {
        var token = new byte[1];
        _pending[token] = font;
        return token;
    }

    public IFontSource Load(byte[] data) =>
        _pending.Remove(data, out var font) ? new DeferredFontSource(font, inner, _read) : inner.Load(data);
}

/// <summary>Answers "not here" from the character map until a character of the font is asked for, then reads it.</summary>
public sealed class DeferredFontSource(FallbackFont font, IFontLoader inner, Func<string, byte[]> read) : IFontSource
{
    private IFontSource? _source;
    private bool _failed;

    public bool IsLoaded => _source is not null;

    private IFontSource? Source(int codepoint = -1)
    {
        if (_source is not null || _failed) return _source;
        try
        {
            var data = read(font.Path);
            // The rasteriser trusts the file's offsets; a file that changed since the start must be checked again.
            if (FontFileCheck.Problem(data) is { } problem) throw new InvalidDataException(problem);
            _source = inner.Load(data);
            Log.Info(codepoint >= 0
                ? $"Read the fallback font {font.Path} for U+{codepoint:X4}, which the main font lacks."
                : $"Read the fallback font {font.Path}.");
        }
        // The rasteriser is stricter than the header check and says so in exceptions of its own; a font it refuses
        // only leaves its characters out, as it did when fonts were read at start-up.
        catch (Exception e)
        {
            _failed = true;
            Log.Warning($"The fallback font {font.Path} cannot be read ({e.Message}); its characters are left out.");
        }
        return _source;
    }

    public int? GetGlyphId(int codepoint)
    {
        if (_source is null && (_failed || !font.MayCover(codepoint))) return null;
        return Source(codepoint)?.GetGlyphId(codepoint);
    }

    // Asked of every font whenever a new size is first used: answered from the metrics read with the map, so
    // that alone reads nothing.
    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        if (_source is { } s) s.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);
        else (ascent, descent, lineHeight) = font.MetricsForSize(fontSize);
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        if (Source() is { } s) s.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);
        else (advance, x0, y0, x1, y1) = (0, 0, 0, 0, 0);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
        Source()?.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
        Source()?.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize) ?? 0;

    public void Dispose() => _source?.Dispose();
}

/// <summary>The characters a font's 'cmap' table lists, as ranges, read without reading the rest of the font.</summary>
public static class CharacterMap
{
    private const uint Collection = 0x74746366; // 'ttcf'

    public static IReadOnlyList<(int First, int Last)> Ranges(string path, int index = 0) => Read(path, index).Ranges;

    /// <summary>The character ranges and the 'hhea' ascender, descender and line gap.</summary>
    public static (IReadOnlyList<(int First, int Last)> Ranges, (int Ascender, int Descender, int LineGap) Metrics) Read(string path, int index = 0)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        long length = RandomAccess.GetLength(file);
        byte[] Read(long at, long count)
        {
            if (at < 0 || count < 0 || count > int.MaxValue || at + count > length)
                throw new InvalidDataException("the font's tables run past the end of the file");
            var buffer = new byte[count];
            int done = 0;
            while (done < count)
            {
                int n = RandomAccess.Read(file, buffer.AsSpan(done), at + done);
                if (n <= 0) throw new InvalidDataException("the font file ends early");
                done += n;
            }
            return buffer;
        }

        long start = 0;
        var head = Read(0, 12);
        if (BinaryPrimitives.ReadUInt32BigEndian(head) == Collection)
        {
            if (index >= BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8))) throw new InvalidDataException($"the collection has no font {index + 1}");
            start = BinaryPrimitives.ReadUInt32BigEndian(Read(12 + 4L * index, 4));
            head = Read(start, 12);
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(4));
        var directory = Read(start + 12, 16L * tables);
        byte[]? Table(ReadOnlySpan<byte> tag)
        {
            for (int i = 0; i < tables; i++)
            {
                var record = directory.AsSpan(16 * i);
                if (record[..4].SequenceEqual(tag))
                    return Read(BinaryPrimitives.ReadUInt32BigEndian(record[8..]), BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            }
            return null;
        }
        var cmap = Table("cmap"u8) ?? throw new InvalidDataException("the font has no 'cmap' table");
        var hhea = Table("hhea"u8);
        if (hhea is null || hhea.Length < 10) throw new InvalidDataException("the font has no usable 'hhea' table");
        var metrics = (BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4)), BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6)),
            BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(8)));
        return (Parse(cmap), metrics);
    }

    /// <summary>Every format 4 and format 12 subtable, merged: which one the rasteriser picks, it is in here.</summary>
    internal static IReadOnlyList<(int First, int Last)> Parse(ReadOnlySpan<byte> cmap)
    {
        var ranges = new List<(int, int)>();
        if (cmap.Length < 4) throw new InvalidDataException("the font's 'cmap' table is cut off");
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        for (int i = 0; i < count; i++)
        {
            if (4 + 8 * i + 8 > cmap.Length) break;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * i + 4)..]);
            if (offset + 4 > cmap.Length) continue;
            var sub = cmap[(int)offset..];
            int format = BinaryPrimitives.ReadUInt16BigEndian(sub);
            if (format == 4 && sub.Length >= 14)
            {
                int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
                if (16 + 4 * segments > sub.Length) continue;
                for (int s = 0; s < segments; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(14 + 2 * s)..]);
                    int first = BinaryPrimitives.ReadUInt16BigEndian(sub[(16 + 2 * segments + 2 * s)..]);
                    if (first <= end && first != 0xFFFF) ranges.Add((first, end));
                }
            }
            else if (format == 12 && sub.Length >= 16)
            {
                long groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
                if (16 + 12 * groups > sub.Length) continue;
                for (int g = 0; g < groups; g++)
                {
                    var group = sub[(16 + 12 * g)..];
                    uint first = BinaryPrimitives.ReadUInt32BigEndian(group), last = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
                    if (first <= last && last <= 0x10FFFF) ranges.Add(((int)first, (int)last));
                }
            }
        }
        if (ranges.Count == 0) throw new InvalidDataException("the font's character map lists no characters it can draw");
        return ranges;
    }
}
