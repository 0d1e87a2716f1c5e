using System.Text.Json;

namespace HoopSwing.Desktop.Window;

/// <summary>
/// Keeps the window's geometry in <c>window.json</c> in the device folder, so the next start opens where the player
/// left it. The file is only a convenience: a missing one is nothing, a damaged one is reported and ignored, and a
/// failure to write it never stops the game from closing.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.json";

    /// <summary>Sizes outside this range are not a window anyone left behind.</summary>
    public const int MinSize = 90, MaxSize = 16384;

    /// <summary>Positions further out than this are damage, not a desktop.</summary>
    private const int MaxCoordinate = 1 << 20;

    public static string PathIn(string deviceFolder) => Path.Combine(deviceFolder, FileName);

    /// <summary>The remembered geometry, or null (with a warning when the file exists but cannot be used).</summary>
    public static WindowGeometry? Read(string deviceFolder, out string? warning)
    {
        warning = null;
        var path = PathIn(deviceFolder);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warning = $"The window's size and position could not be read from {path} ({ex.Message}); it opens at its default size.";
            return null;
        }
        if (Parse(bytes) is { } geometry) return geometry;
        warning = $"The window's size and position in {path} are damaged and were ignored; it opens at its default size.";
        return null;
    }

    /// <summary>The geometry in a file's bytes, or null when they are not one.</summary>
    internal static WindowGeometry? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            int? Field(string name) =>
                root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;
            if (Field("x") is not { } x || Field("y") is not { } y || Field("width") is not { } w || Field("height") is not { } h)
                return null;
            if (w is < MinSize or > MaxSize || h is < MinSize or > MaxSize) return null;
            if (Math.Abs(x) > MaxCoordinate || Math.Abs(y) > MaxCoordinate) return null;
            return new WindowGeometry(x, y, w, h);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Writes the geometry beside the file and renames it over, so a crash never leaves half a file.</summary>
    /// <returns>Null when written, else what went wrong.</returns>
    public static string? Write(string deviceFolder, WindowGeometry geometry)
    {
        var path = PathIn(deviceFolder);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(deviceFolder);
            using (var stream = File.Create(tmp))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("x", geometry.X);
                json.WriteNumber("y", geometry.Y);
                json.WriteNumber("width", geometry.Width);
                json.WriteNumber("height", geometry.Height);
                json.WriteEndObject();
            }
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return $"The window's size and position could not be saved to {path}: {ex.Message}";
        }
    }
}
