using System.Text.Json;

namespace HoopSwing.Engine;

/// <summary>
/// The persistent key-value preferences of one device: integer values, written to <c>prefs.json</c> in the device
/// folder. Saving writes a temporary file and renames it over the old one, so a crash mid-save leaves either the
/// old or the new file, never half of one. A file that cannot be read is kept aside (never deleted) and the game
/// starts from defaults.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private bool _dirty;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferencesStore() { }

    public PreferencesStore(string deviceFolder)
    {
        Directory.CreateDirectory(deviceFolder);
        _path = Path.Combine(deviceFolder, FileName);
        Load();
    }

    public string? FilePath => _path;

    public bool HasUnsavedChanges => _dirty;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);

    public void Save()
    {
        if (_path is null || !_dirty) return;
        var tmp = _path + ".tmp";
        var json = JsonSerializer.SerializeToUtf8Bytes(_values, new JsonSerializerOptions { WriteIndented = true });
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(json);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, _path, overwrite: true);
        _dirty = false;
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            var values = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes)
                ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in values)
                if (!string.IsNullOrEmpty(k)) _values[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            var aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(_path, aside, overwrite: true);
            _values.Clear();
            Log.Warning($"Preferences file {_path} could not be read ({ex.Message}); kept it as {aside} and started with defaults.");
        }
    }
}

/// <summary>Static access to the running game's preferences.</summary>
public static class Prefs
{
    private static PreferencesStore Store => GameRuntime.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}
