using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using HoopSwing.Engine;

namespace HoopSwing.Game.Art;

/// <summary>
/// Keeps the drawn pictures on disk, so a start renders nothing the last one already drew. A file holds one
/// picture as straight-alpha RGBA behind a header with the generator's version, the size and a checksum of the
/// pixels; any file that does not match all of them (another build's art, a cut-off write, flipped bits) is
/// ignored and drawn and written again.
/// </summary>
public sealed class ArtCache
{
    private static readonly byte[] Magic = "HSART\u0001\0\0"u8.ToArray();
    private const int KeyLength = 32;
    private const int HashLength = 32;
    private const int HeaderLength = 8 + KeyLength + 4 + 4 + HashLength;

    private readonly string _folder;
    private readonly string? _version;

    /// <param name="version">The generator's version; by default the build of the drawing code and of its rasteriser.</param>
    public ArtCache(string folder, string? version = null)
    {
        _folder = Path.GetFullPath(folder);
        _version = version;
    }

    /// <summary>
    /// The drawing code is this assembly (its module id changes with every change of the code, builds being
    /// deterministic) and the rasteriser is SkiaSharp: either changing means the pictures may differ.
    /// </summary>
    public static string GeneratorVersion => Generator.Version;

    // Worked out on first use, by whoever reads the first picture (the read-ahead worker on a window's start),
    // not by the main thread that makes the cache: it loads the rasteriser's assembly to ask its version.
    private static class Generator
    {
        public static readonly string Version =
            $"{typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId:N}/{typeof(SkiaSharp.SKCanvas).Assembly.GetName().Version}";
    }

    public string Folder => _folder;

    /// <summary>Where the picture of that name lives; the name itself may hold characters no file name can.</summary>
    public string PathOf(string name) =>
        Path.Combine(_folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)).AsSpan(0, 16)) + ".rgba");

    /// <summary>The cached picture, or null when there is none that can be trusted.</summary>
    public Texture? TryLoad(string name, int width, int height)
    {
        var path = PathOf(name);
        byte[] file;
        try
        {
            if (!File.Exists(path)) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The cached picture {path} cannot be read ({e.Message}); it is drawn again.");
            return null;
        }
        long pixels = (long)width * height * 4;
        var span = file.AsSpan();
        bool sameVersion = file.Length >= 8 + KeyLength && span[..8].SequenceEqual(Magic) && span.Slice(8, KeyLength).SequenceEqual(Key(name, width, height));
        // Another build's art is expected after an update and is simply replaced; anything else is damage.
        if (!sameVersion) return null;
        if (file.Length != HeaderLength + pixels
            || BinaryPrimitives.ReadInt32LittleEndian(span[(8 + KeyLength)..]) != width
            || BinaryPrimitives.ReadInt32LittleEndian(span[(12 + KeyLength)..]) != height
            || !SHA256.HashData(span[HeaderLength..]).AsSpan().SequenceEqual(span.Slice(16 + KeyLength, HashLength)))
        {
            Log.Warning($"The cached picture {path} of '{name}' is damaged; it is drawn again.");
            return null;
        }
        return new Texture(name, width, height, span[HeaderLength..].ToArray());
    }

    /// <summary>Writes the picture beside its place and renames it there, so a reader never sees half a file.</summary>
    public void Store(Texture texture)
    {
        var path = PathOf(texture.Name);
        var tmp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            var header = new byte[HeaderLength];
            Magic.CopyTo(header, 0);
            Key(texture.Name, texture.Width, texture.Height).CopyTo(header, 8);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8 + KeyLength), texture.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12 + KeyLength), texture.Height);
            SHA256.HashData(texture.Pixels).CopyTo(header, 16 + KeyLength);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(header);
                stream.Write(texture.Pixels);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The picture is drawn and in use; without the cache the next start only draws it again.
            Log.Warning($"The picture '{texture.Name}' could not be cached at {path} ({e.Message}).");
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Where the names of the pictures a start asks for first are kept.</summary>
    public string FirstPicturesPathOf(string start) =>
        Path.Combine(_folder, "first-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(start)).AsSpan(0, 16)) + ".list");

    /// <summary>
    /// The pictures the last start of <paramref name="start"/> asked for first, one "width height name" a line;
    /// none when there is no list. A line that does not read is skipped: the list only saves time.
    /// </summary>
    public IReadOnlyList<(string Name, int Width, int Height)> ReadFirstPictures(string start)
    {
        string[] lines;
        try
        {
            var path = FirstPicturesPathOf(start);
            if (!File.Exists(path)) return [];
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        var pictures = new List<(string, int, int)>(lines.Length);
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 3);
            if (parts.Length == 3 && int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out int w)
                && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0 && parts[2].Length > 0)
                pictures.Add((parts[2], w, h));
        }
        return pictures;
    }

    /// <summary>Replaces the list of <paramref name="start"/> when it changed, atomically like the pictures.</summary>
    public void WriteFirstPictures(string start, IEnumerable<(string Name, int Width, int Height)> pictures)
    {
        var text = new StringBuilder();
        foreach (var (name, w, h) in pictures)
            if (!name.Contains('\n', StringComparison.Ordinal) && !name.Contains('\r', StringComparison.Ordinal))
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{w} {h} {name}\n");
        // Without the list the next start reads its pictures on the main thread, as before.
        ReplaceText(FirstPicturesPathOf(start), text.ToString(), "The list of the first pictures", onlyIfChanged: true);
    }

    /// <summary>Where the densities the pictures settled on, by window size, are kept.</summary>
    public string FitsPath => Path.Combine(_folder, "fits.list");

    /// <summary>
    /// The densities (in eighths of the design) the pictures settled on at each window size, one "width height
    /// eighths name" a line; a line that does not read is skipped: a picture without one starts at its design size.
    /// </summary>
    public Dictionary<(int Width, int Height), Dictionary<string, int>> ReadFits()
    {
        var fits = new Dictionary<(int, int), Dictionary<string, int>>();
        string[] lines;
        try
        {
            if (!File.Exists(FitsPath)) return fits;
            lines = File.ReadAllLines(FitsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return fits;
        }
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 4);
            if (parts.Length == 4 && int.TryParse(parts[0], culture, out int w) && int.TryParse(parts[1], culture, out int h)
                && int.TryParse(parts[2], culture, out int steps) && w > 0 && h > 0 && steps is >= 1 and <= ArtLibrary.DensitySteps
                && parts[3].Length > 0)
            {
                if (!fits.TryGetValue((w, h), out var names)) fits[(w, h)] = names = new();
                names[parts[3]] = steps;
            }
        }
        return fits;
    }

    /// <summary>Replaces the densities, atomically like the pictures.</summary>
    public void WriteFits(IEnumerable<(int Width, int Height, int Steps, string Name)> fits)
    {
        var text = new StringBuilder();
        foreach (var (w, h, steps, name) in fits)
            if (!name.Contains('\n', StringComparison.Ordinal) && !name.Contains('\r', StringComparison.Ordinal))
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{w} {h} {steps} {name}\n");
        // Without them the next start draws its pictures at their design size first and fits them again.
        ReplaceText(FitsPath, text.ToString(), "The pictures' densities", onlyIfChanged: false);
    }

    /// <summary>
    /// Writes a list file next to the pictures through a file of this process's own, moved into place, so a reader
    /// never sees half of it; a failure is logged as "<paramref name="what"/> could not be written" and left behind.
    /// </summary>
    private void ReplaceText(string path, string text, string what, bool onlyIfChanged)
    {
        var tmp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            if (onlyIfChanged && File.Exists(path) && File.ReadAllText(path) == text) return;
            Directory.CreateDirectory(_folder);
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} could not be written to {path} ({e.Message}).");
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    private byte[] Key(string name, int width, int height) =>
        SHA256.HashData(Encoding.UTF8.GetBytes($"{_version ?? GeneratorVersion}\n{name}\n{width}x{height}"));
}
