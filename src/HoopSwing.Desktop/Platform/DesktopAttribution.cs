using System.Text;
using System.Text.Json;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Platform;

/// <summary>
/// The desktop's attribution service: each event becomes one JSON line in the device folder's attribution.jsonl,
/// where the operator tool sums the revenue. Lines are written behind the game on a pool thread, in order; the
/// process's normal exit waits for the last of them, and a line the disk refused is kept and tried again with the
/// next event.
/// </summary>
public sealed class DesktopAttribution : IAttribution, IDisposable
{
    public const string FileName = "attribution.jsonl";
    public const string LogTag = "[Attribution] ";

    private readonly Lock _gate = new();
    private readonly Queue<string> _pending = new();
    private readonly Func<DateTimeOffset> _clock;
    private bool _writing;
    private bool _failureReported;
    private string? _customUserId;
    private readonly ManualResetEventSlim _idle = new(true);

    private DesktopAttribution(string path, bool initialized, Func<DateTimeOffset>? clock)
    {
        Path = path;
        IsInitialized = initialized;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>Starts the service for one device folder; with attribution turned off in the settings it never starts.</summary>
    public static DesktopAttribution Start(string deviceFolder, DesktopPlatformSettings settings, Func<DateTimeOffset>? clock = null)
    {
        var attribution = new DesktopAttribution(System.IO.Path.Combine(deviceFolder, FileName), settings.Ads.AttributionEnabled, clock);
        if (attribution.IsInitialized) attribution.Append("init", null);
        return attribution;
    }

    public string Path { get; }

    public bool IsInitialized { get; }

    public void SetCustomUserId(string customUserId)
    {
        if (!IsInitialized) return;
        lock (_gate)
        {
            // The service keeps the id; a line is worth writing only when it changes.
            if (customUserId == _customUserId) return;
            _customUserId = customUserId;
        }
        Append("custom_user_id", w => w.WriteString("customUserId", customUserId));
    }

    public void AdRevenue(string adPlatform, string currency, double amount)
    {
        if (!IsInitialized) return;
        if (!double.IsFinite(amount))
        {
            Log.Warning($"{LogTag}Dropped an ad revenue of {amount} {currency}: not an amount of money.");
            return;
        }
        string? user;
        lock (_gate) user = _customUserId;
        Append("ad_revenue", w =>
        {
            w.WriteString("platform", adPlatform);
            w.WriteString("currency", currency);
            w.WriteNumber("amount", amount);
            if (user is not null) w.WriteString("customUserId", user);
        });
    }

    private void Append(string eventName, Action<Utf8JsonWriter>? fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", _clock().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            fields?.Invoke(w);
            w.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(buffer.ToArray());
        lock (_gate)
        {
            _pending.Enqueue(line);
            if (_writing) return;
            _writing = true;
            _idle.Reset();
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    private void Drain()
    {
        while (true)
        {
            string[] batch;
            lock (_gate)
            {
                if (_pending.Count == 0)
                {
                    _writing = false;
                    _idle.Set();
                    return;
                }
                batch = _pending.ToArray();
            }
            try
            {
                WriteLines(batch);
                lock (_gate)
                {
                    for (int i = 0; i < batch.Length; i++) _pending.Dequeue();
                    _failureReported = false;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                bool report;
                lock (_gate)
                {
                    report = !_failureReported;
                    _failureReported = true;
                    _writing = false;
                    _idle.Set();
                }
                if (report) Log.Error($"{LogTag}Could not write to {Path}; {batch.Length} event(s) kept for the next try: {ex.Message}");
                return;
            }
        }
    }

    private void WriteLines(string[] lines)
    {
        using var stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        // A line cut short by a crash must not swallow the next one: start on a line of our own.
        bool needsBreak = false;
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            needsBreak = stream.ReadByte() != '\n';
        }
        stream.Seek(0, SeekOrigin.End);
        var text = new StringBuilder();
        if (needsBreak) text.Append('\n');
        foreach (var line in lines) text.Append(line).Append('\n');
        stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
        stream.Flush(flushToDisk: false);
    }

    /// <summary>Waits until every event so far is on disk or has failed to be written; false when the wait timed out.</summary>
    public bool Flush(TimeSpan timeout) => _idle.Wait(timeout);

    /// <summary>Events not written yet (kept after a failed write).</summary>
    public int Pending
    {
        get { lock (_gate) return _pending.Count; }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush(TimeSpan.FromSeconds(3));

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        Flush(TimeSpan.FromSeconds(3));
    }
}
