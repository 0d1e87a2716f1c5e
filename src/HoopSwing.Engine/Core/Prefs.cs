using System.Text.Json;
using System.Text.Json.Serialization;

namespace HoopSwing.Engine;

/// <summary>
/// The persistent key-value preferences of one device: integer values, written to <c>prefs.json</c> in the device
/// folder. A change is written behind, <see cref="WriteBehindDelay"/> after the first change since the last write,
/// on a timer thread, so a crash loses at most that much and the frame never waits for the disk; <see cref="Save"/>
/// writes at once, for the keys that must not wait and on quit. Every write goes to a temporary file that is then
/// renamed over the old one, so a crash mid-save leaves either the old or the new file, never half of one. A file
/// that cannot be read is kept aside (never deleted) and the game starts from defaults.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    public const string FileName = "prefs.json";

    /// <summary>How long a change waits before it is written behind.</summary>
    public static readonly TimeSpan WriteBehindDelay = TimeSpan.FromMilliseconds(500);

    /// <summary>How long a failed write-behind waits before it tries again.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    // Values are read and changed on the main thread and written from the timer thread.
    private readonly Lock _gate = new();
    // One writer at a time: the timer's write and an explicit save must not share the temporary file.
    private readonly Lock _writeGate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly TimeProvider _time;
    private ITimer? _timer;
    private bool _timerArmed;
    private long _version;
    private long _savedVersion;
    private bool _failing;
    private bool _disposed;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferencesStore()
    {
        _time = TimeProvider.System;
    }

    public PreferencesStore(string deviceFolder, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        Directory.CreateDirectory(deviceFolder);
        _path = Path.Combine(deviceFolder, FileName);
        Load();
    }

    public string? FilePath => _path;

    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _version != _savedVersion; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            Changed();
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
            if (_values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            Changed();
        }
    }

    public IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (_gate) return new Dictionary<string, int>(_values);
    }

    /// <summary>
    /// Writes the values now. Returns false when the write failed; the failure is logged once per run of failures,
    /// the values stay in memory and the write-behind keeps trying.
    /// </summary>
    public bool Save() => Write(rearmOnFailure: true);

    /// <summary>Writes what is left and stops the write-behind.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Write(rearmOnFailure: false);
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
            _timerArmed = false;
        }
    }

    // Called under _gate.
    private void Changed()
    {
        _version++;
        // The first change arms the timer and later ones ride along, so a stream of changes cannot put the write
        // off for ever.
        if (_path is not null && !_timerArmed) Arm(WriteBehindDelay);
    }

    // Called under _gate.
    private void Arm(TimeSpan delay)
    {
        if (_disposed) return;
        _timer ??= _time.CreateTimer(static s => ((PreferencesStore)s!).OnTimer(), this, Timeout.InfiniteTimeSpan,
            Timeout.InfiniteTimeSpan);
        _timerArmed = true;
        _timer.Change(delay, Timeout.InfiniteTimeSpan);
    }

    private void OnTimer()
    {
        lock (_gate) _timerArmed = false;
        Write(rearmOnFailure: true);
    }

    private bool Write(bool rearmOnFailure)
    {
        if (_path is null) return true;
        lock (_writeGate)
        {
            byte[] json;
            long version;
            lock (_gate)
            {
                if (_version == _savedVersion) return true;
                version = _version;
                json = JsonSerializer.SerializeToUtf8Bytes(_values, PrefsJson.Default.DictionaryStringInt32);
            }
            try
            {
                var tmp = _path + ".tmp";
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(json);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, _path, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                bool first;
                lock (_gate)
                {
                    first = !_failing;
                    _failing = true;
                    if (rearmOnFailure && !_timerArmed) Arm(RetryDelay);
                }
                // Once per run of failures: a disk that stays full must not fill the console, and the player's
                // switches are still in memory.
                if (first)
                    Log.Error($"Preferences could not be saved to {_path}: {ex.Message} They are kept in memory and saved again when the disk allows.");
                return false;
            }
            bool recovered;
            lock (_gate)
            {
                _savedVersion = version;
                recovered = _failing;
                _failing = false;
                if (_timerArmed && _version == _savedVersion)
                {
                    _timer!.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                    _timerArmed = false;
                }
            }
            if (recovered) Log.Info($"Preferences saved to {_path} again.");
            return true;
        }
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            var values = JsonSerializer.Deserialize(bytes, PrefsJson.Default.DictionaryStringInt32)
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

/// <summary>
/// The file's shape, compiled ahead: the reflection-based serializer builds its converters with emitted code on
/// first use, which cost the window's start tens of milliseconds on the main thread.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PrefsJson : JsonSerializerContext;

/// <summary>Static access to the running game's preferences.</summary>
public static class Prefs
{
    private static PreferencesStore Store => GameRuntime.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static bool Save() => Store.Save();
}
